using System.Diagnostics;
using Kx.Engine;

namespace Kx.Desktop.Tests;

public class FramePacerTests
{
    /// <summary>
    /// Headless: frames the clock wants back to back pass on the real time between them, so game
    /// time never runs ahead of the wall clock; a run of a set number of frames keeps the fixed
    /// step whatever the clock asks. Either way the first paced frame after them takes one fixed step.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unpaced_frames_keep_real_time_and_the_pace_comes_back_without_a_jump(bool fixedSteps)
    {
        using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
        var step = engine.Options.FixedStep;
        var pacer = new FramePacer(step, window: null, fixedSteps);
        engine.Clock.RunUnpaced(TimeSpan.FromHours(1));
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < 20; i++)
        {
            pacer.RunFrame(engine);
            Assert.InRange(engine.Clock.UnscaledDeltaTime, 0f, step);
        }

        if (fixedSteps)
        {
            Assert.Equal(20 * step, engine.Clock.UnscaledElapsed, 4);
        }
        else
        {
            // The first frame has no frame before it to measure from: it takes one fixed step.
            Assert.InRange(engine.Clock.UnscaledElapsed, 0, wall.Elapsed.TotalSeconds + step);
        }

        engine.Clock.EndUnpaced();
        pacer.RunFrame(engine);
        Assert.Equal(step, engine.Clock.UnscaledDeltaTime);
    }
}
