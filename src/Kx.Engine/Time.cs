/*
 * Static shorthand for the current engine's clock: each property forwards to it and stores nothing
 * here, and the running totals are cast down to float on the way out.
 */
namespace Kx.Engine;

/// <summary>The current engine's frame clock (see <see cref="FrameClock"/>).</summary>
public static class Time
{
    /// <summary>
    /// Looked up on each access, so a change of current engine shows at once.
    /// </summary>
    private static FrameClock Clock => EngineHost.Current.Clock;

    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>Scaled seconds since start.</summary>
    public static float Elapsed => (float)Clock.Elapsed;

    /// <summary>Unscaled seconds since start.</summary>
    public static float UnscaledElapsed => (float)Clock.UnscaledElapsed;

    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;

    public static float TimeSinceLevelLoad => (float)Clock.TimeSinceLevelLoad;

    public static int FrameCount => Clock.FrameCount;
}
