using System.Diagnostics;

namespace Kx.Engine;

/// <summary>One engine's frame clock. <see cref="Time"/> reads the current engine's clock.</summary>
public sealed class FrameClock
{
    private readonly Stopwatch mRealtime = Stopwatch.StartNew();
    private float mTimeScale = 1f;
    private double mLevelLoadTime;
    private long mUnpacedUntil;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of the current frame as the host measured them, before the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier of scaled time; 0 pauses scaled time and scaled waits.</summary>
    public float TimeScale
    {
        get => mTimeScale;
        set => mTimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Upper bound of one frame's scaled delta, so a long stall does not jump the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since the engine started (sum of <see cref="DeltaTime"/>).</summary>
    public double Elapsed { get; private set; }

    /// <summary>Unscaled seconds since the engine started (sum of <see cref="UnscaledDeltaTime"/>).</summary>
    public double UnscaledElapsed { get; private set; }

    /// <summary>Wall-clock seconds since the engine was created, independent of ticks.</summary>
    public double RealtimeSinceStartup => mRealtime.Elapsed.TotalSeconds;

    /// <summary>Scaled seconds since the last single-mode scene load.</summary>
    public double TimeSinceLevelLoad => Elapsed - mLevelLoadTime;

    /// <summary>Number of the frame being ticked; 0 before the first tick.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Whether the host should run frames back to back now rather than at its frame rate (see
    /// <see cref="RunUnpaced"/>). Deltas stay the real time between frames, so nothing jumps.
    /// </summary>
    public bool IsUnpaced => mUnpacedUntil != 0 && Stopwatch.GetTimestamp() < mUnpacedUntil;

    /// <summary>
    /// Asks for frames back to back for at most <paramref name="atMost"/> of wall time, or until
    /// <see cref="EndUnpaced"/>: work that steps once per frame (the boot's routines) then waits
    /// on itself, not on the frame rate. The bound keeps a stuck phase from spinning for good.
    /// </summary>
    public void RunUnpaced(TimeSpan atMost) =>
        mUnpacedUntil = Stopwatch.GetTimestamp() + (long)(Math.Max(atMost.TotalSeconds, 0) * Stopwatch.Frequency);

    /// <summary>Back to the frame rate.</summary>
    public void EndUnpaced() => mUnpacedUntil = 0;

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta))
        {
            unscaledDelta = 0f;
        }

        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * mTimeScale;
        Elapsed += DeltaTime;
        UnscaledElapsed += unscaledDelta;
    }

    internal void MarkLevelLoaded() => mLevelLoadTime = Elapsed;
}
