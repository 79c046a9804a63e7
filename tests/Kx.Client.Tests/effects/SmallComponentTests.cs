/*
 * Exercises four small behaviours on one engine each: moving between two points, turning towards a
 * target, measuring the frame rate and spinning. The tests choose the length of their ticks where
 * the result depends on elapsed time, so expected values follow from simple sums. Where a callback
 * matters, a `ScriptProbe` records it.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Scene;

namespace Kx.Tests.Effects;

public sealed class SmallComponentTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Smooth_movement_covers_sixteen_units_in_two_seconds_and_stays()
    {
        var mover = new SceneObject("mover").AddComponent<SmoothMovement>();
        mover.StartPoint = new Vector3(0f, 0f, 0f);
        mover.EndPoint = new Vector3(16f, 0f, 0f);
        mover.StartMove();

        for (var i = 0; i < 10; i++)
        {
            mEngine.Tick(0.1f);
        }

        // Ten ticks of 0.1 s are half of the two seconds, so the mover is halfway along the 16
        // units.
        Assert.Equal(8f, mover.Transform.Position.X, 3);
        for (var i = 0; i < 10; i++)
        {
            mEngine.Tick(0.1f);
        }

        Assert.Equal(mover.EndPoint, mover.Transform.Position);
        mEngine.TickFrames(30);
        Assert.Equal(mover.EndPoint, mover.Transform.Position);
        // `Move` stays true after arrival, so it cannot be used to detect that the mover has
        // finished.
        Assert.True(mover.Move);
    }

    [Fact]
    public void Look_target_ends_the_frame_after_its_target_is_destroyed()
    {
        var looker = new SceneObject("looker").AddComponent<LookTarget>();
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0f, 0f, 5f);
        using var probe = new ScriptProbe();
        looker.SetLookEnd(probe.Marker("end"));
        // Ten seconds is far more than the test runs, so only the loss of the target can end this
        // look.
        looker.LookTransform(target.Transform, 10f);
        mEngine.TickFrames(3);
        Assert.True(looker.IsLooking);

        EngineObject.Destroy(target);
        mEngine.Tick();
        Assert.False(looker.IsLooking);
        Assert.Single(probe.Marks);

        // The end action stays set for the next look.
        looker.LookPosition(1f, 0f, 0f, 0.05f);
        // Five frames outlast the 0.05 s look, so its end action has fired by the next check.
        mEngine.TickFrames(5);
        Assert.Equal(2, probe.Marks.Count);
        Assert.Equal(1f, looker.Transform.Forward.X, 3);
    }

    [Fact]
    public void Fps_display_reports_once_a_full_window_has_passed()
    {
        var display = new SceneObject("fps").AddComponent<FPSDisplay>();
        var labels = mEngine.GetSystem<Engine.UI.UISystem>().Labels;
        var pending = new List<int>();
        // Notes the number of queued labels each time the canvas hooks run; the end of the test
        // expects exactly one entry per tick.
        mEngine.CanvasHooks.Add(() => pending.Add(labels.PendingCount), order: -1);
        // 1/32 is exact in binary, so 31 ticks add up to 0.96875 without rounding and the next one
        // reaches exactly one second.
        for (var i = 0; i < 31; i++)
        {
            mEngine.Tick(1f / 32f);
        }

        // Just short of the window: nothing measured yet.
        Assert.Equal(0f, display.fps);
        Assert.Equal(31, display.count);
        mEngine.Tick(1f / 32f);
        Assert.Equal(32f, display.fps);
        // 1000 ms divided by 32 frames.
        Assert.Equal(31.25f, display.milliSecond);
        Assert.Equal(0, display.count);

        var frames = 0;
        // The count is 0 on entry, right after a report, so the body must run once before the
        // condition is tested.
        do
        {
            mEngine.Tick(1f / 30f);
            frames++;
        }
        while (display.count != 0 && frames < 40);

        // 1/30 has no exact binary form, so the sum may reach one second on the 30th frame or only
        // on the 31st.
        Assert.InRange(frames, 30, 31);
        Assert.Equal(30f, display.fps, 0);
        Assert.Equal(" 当前每帧渲染间隔：33.3 ms (30 帧每秒)", display.Text);

        // One label queued for every frame's label pass.
        Assert.All(pending, p => Assert.Equal(1, p));
        Assert.Equal(32 + frames, pending.Count);
    }

    [Fact]
    public void Rotate_spins_a_hundred_degrees_per_second_about_world_y()
    {
        var spinner = new SceneObject("spin").AddComponent<Rotate>();
        mEngine.Tick(0.1f);
        // The start angle is read after a first tick, so the difference covers just the five ticks
        // below: 0.5 s at 100 degrees per second is 50.
        var start = spinner.angle.Y;
        for (var i = 0; i < 5; i++)
        {
            mEngine.Tick(0.1f);
        }

        Assert.Equal(start + 50f, spinner.angle.Y, 3);
        Assert.Equal(Engine.Maths.Rotations.Euler(0f, start + 50f, 0f), spinner.Transform.Rotation);
    }
}
