/*
 * Checks the text FrameLog writes for an engine: a header, then a comma-separated line per tick
 * with the frame number, its milliseconds, the slowest systems if the frame was long and, when
 * asked for, the messages logged in it. The log is attached through engine.FrameLog before the
 * first tick and writes to a StringWriter. Long frames are made by sleeping in Stall.Update or in
 * a present hook, so each delay belongs to a known phase.
 */
using System.Globalization;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests;

public class FrameLogTests
{
    [Fact]
    public void Each_frame_gets_a_line_and_a_long_frame_names_its_slowest_systems()
    {
        using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
        var text = new StringWriter();
        // Far above what a loaded machine takes for a plain frame, so only the stalls below are long.
        var log = new FrameLog(text) { LongFrameMs = 300 };
        engine.FrameLog = log;
        var slow = new SceneObject("slow").AddComponent<Stall>();
        // The hook reads PresentMs afresh in each frame, so the delay can be switched on between
        // ticks.
        engine.PresentHooks.Add(() => Thread.Sleep(slow.PresentMs));
        engine.Tick();
        // Frame 2 sleeps 400 ms in Update and frame 3 sleeps 400 ms in present, both over the 300
        // ms limit; frame 1 sleeps in neither and must name no system.
        slow.UpdateMs = 400;
        engine.Tick();
        slow.UpdateMs = 0;
        slow.PresentMs = 400;
        engine.Tick();
        var lastMs = engine.LastFrameMilliseconds;

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(FrameLog.HEADER, lines[0]);
        var frames = lines[1..].Select(l => l.Split(',')).ToArray();
        Assert.Equal(["1", "2", "3"], frames.Select(f => f[0]));
        Assert.Equal(string.Empty, frames[0][2]);
        Assert.StartsWith("Update Stall=", frames[1][2], StringComparison.Ordinal);
        Assert.StartsWith("present=", frames[2][2], StringComparison.Ordinal);
        Assert.True(double.Parse(frames[1][1], CultureInfo.InvariantCulture) >= 400);
        // The invariant culture keeps the decimal separator a point; a comma would split the
        // column.
        Assert.Equal(lastMs.ToString("F3", CultureInfo.InvariantCulture), frames[2][1]);
    }

    [Fact]
    public void A_copied_log_puts_each_line_in_the_frame_it_was_written_in()
    {
        using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
        var text = new StringWriter();
        // The block closes the log before the last message is written, which must then stay out of
        // the text.
        using (var log = new FrameLog(text, copyLog: true))
        {
            engine.FrameLog = log;
            engine.Tick();
            engine.PresentHooks.Add(() =>
            {
                // The hook runs in frames 2 and 3, so this check keeps the messages to frame 2.
                if (Time.FrameCount == 2)
                {
                    Log.Info("Main loaded, content 2");
                    // Waiting keeps the worker's message inside frame 2. Its line break must come
                    // out as a space, because a frame has only one line.
                    Task.Run(() => Log.Warning("from a worker\nsecond line")).Wait();
                }
            });
            engine.Tick();
            engine.Tick();
        }

        Log.Info("after the log closed");
        // At most four parts, so the comma inside "Main loaded, content 2" stays in the last
        // column.
        var frames = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[1..]
            .Select(l => l.Split(',', 4)).ToArray();

        // Other tests may log meanwhile, so only the lines of this one are looked at.
        var ours = frames.Select(f => f[3].Split(FrameLog.LOG_SEPARATOR).Where(l => l.StartsWith("Main loaded", StringComparison.Ordinal) || l.StartsWith("from a worker", StringComparison.Ordinal) || l.StartsWith("after the log", StringComparison.Ordinal)));
        Assert.Equal([[], ["Main loaded, content 2", "from a worker second line"], []], ours);
    }

    private sealed class Stall : Behaviour
    {
        public int UpdateMs { get; set; }

        public int PresentMs { get; set; }

        protected internal override void Update() => Thread.Sleep(UpdateMs);
    }
}
