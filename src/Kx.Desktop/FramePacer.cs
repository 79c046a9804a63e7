using System.Diagnostics;
using Kx.Engine;
using Kx.Engine.Raylib;

namespace Kx.Desktop;

/// <summary>
/// Spaces the frame loop's frames: at <see cref="FRAME_RATE"/> a second (the window's target
/// rate; headless by sleeping the rest of each fixed step), or back to back while the engine's
/// clock asks for it (<see cref="FrameClock.IsUnpaced"/>: the boot). An unpaced frame's delta is
/// the real time since the last frame, at most a paced frame's, so time neither jumps nor runs
/// ahead of the wall clock when the pace changes. A run of a set number of frames
/// (<paramref name="fixedSteps"/>) gives every frame the fixed step at the frame rate, so its
/// frames always stand for the same time.
/// </summary>
public sealed class FramePacer(float fixedStep, RaylibWindow? window, bool fixedSteps)
{
    public const int FRAME_RATE = 60;

    /// <summary>Unpaced frames still come at most this often, so a boot waiting on the network does not spin a core.</summary>
    public const int UNPACED_FRAME_RATE = 1000;

    /// <summary>The longest delta a window frame passes on, so a stall does not jump the game.</summary>
    public const float MAX_WINDOW_DELTA = 0.1f;

    private long mLastStart;
    private bool mUnpaced;

    public void RunFrame(EngineHost engine)
    {
        var unpaced = !fixedSteps && engine.Clock.IsUnpaced;
        var started = Stopwatch.GetTimestamp();
        if (window != null)
        {
            if (unpaced != mUnpaced)
            {
                window.SetTargetFrameRate(unpaced ? UNPACED_FRAME_RATE : FRAME_RATE);
            }

            engine.Tick(fixedSteps ? fixedStep : Math.Clamp(window.FrameTime, 0f, MAX_WINDOW_DELTA));
        }
        else
        {
            // Headless frames keep real time, so downloads and servers get the time the frames stand for.
            var delta = unpaced && mLastStart != 0 ? MathF.Min((float)Stopwatch.GetElapsedTime(mLastStart, started).TotalSeconds, fixedStep) : fixedStep;
            engine.Tick(delta);
            var took = Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (unpaced)
            {
                if (took < 1.0 / UNPACED_FRAME_RATE)
                {
                    Thread.Sleep(1000 / UNPACED_FRAME_RATE);
                }
            }
            else if (took < fixedStep)
            {
                Thread.Sleep(TimeSpan.FromSeconds(fixedStep - took));
            }
        }

        mUnpaced = unpaced;
        mLastStart = started;
    }
}
