/*
 * Steps particle systems, trails and lines by known amounts of time and checks their counts,
 * positions and play state. The first test drives one system by hand through Simulate, while the
 * others let engine ticks move everything, so their results depend on frame time.
 */
using System.Numerics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Rendering;

public sealed class ParticleAndLineTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void A_one_shot_system_emits_for_its_duration_after_the_delay_then_runs_out()
    {
        var system = new SceneObject("burst").AddComponent<ParticleSystem>();
        // A playing system ignores a new Duration, as the check further down shows, so it is
        // stopped before being set up.
        system.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        system.Looping = false;
        system.Duration = 1f;
        system.StartDelay = 0.5f;
        system.StartLifetime = 0.2f;
        system.RateOverTime = 20f;
        system.Play();

        system.Simulate(0.5f);
        Assert.Equal(0, system.ParticleCount);
        system.Simulate(0.125f);
        // 0.125 s at 20 per second is 2.5 particles: two appear and the half is carried over.
        // After 0.25 s the total is 5, where dropping the fraction would give 4.
        Assert.Equal(2, system.ParticleCount);
        system.Simulate(0.125f);
        Assert.Equal(5, system.ParticleCount);

        system.Duration = 9f;
        Assert.Equal(1f, system.Duration);

        // Two more seconds outlast both the 1 s duration and the 0.2 s lifetime of the last
        // particle.
        for (var i = 0; i < 20; i++)
        {
            system.Simulate(0.1f);
        }

        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
        Assert.True(system.IsStopped);
    }

    [Fact]
    public void Stopping_with_children_reaches_the_whole_effect()
    {
        var root = new SceneObject("effect");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var systems = new[] { root.AddComponent<ParticleSystem>(), child.AddComponent<ParticleSystem>() };
        mEngine.TickFrames(20);
        Assert.All(systems, s => Assert.True(s.ParticleCount > 0));

        systems[0].Stop(true, ParticleSystemStopBehavior.StopEmitting);
        var left = systems.Select(s => s.ParticleCount).ToArray();
        mEngine.TickFrames(5);
        Assert.All(systems, s => Assert.False(s.IsPlaying));
        // Equal counts show that nothing new was emitted and that StopEmitting left the living
        // particles alone.
        Assert.Equal(left, systems.Select(s => s.ParticleCount));
        systems[0].Clear();
        Assert.All(systems, s => Assert.Equal(0, s.ParticleCount));
    }

    [Fact]
    public void Trail_points_expire_and_lines_keep_points_on_resize()
    {
        var mover = new SceneObject("mover");
        var trail = mover.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        for (var i = 0; i < 10; i++)
        {
            mover.Transform.Position = new Vector3(i, 0f, 0f);
            mEngine.Tick(0.1f);
        }

        // Points are 0.1 s apart and live 0.5 s, so five remain, or six when rounding keeps the
        // one on the limit.
        Assert.InRange(trail.PositionCount, 5, 6);
        Assert.Equal(new Vector3(9f, 0f, 0f), trail.GetPosition(trail.PositionCount - 1));
        mEngine.TickFrames(40);
        // Once the mover rests, the old points expire and a single point is left.
        Assert.Equal(1, trail.PositionCount);

        var line = mover.AddComponent<LineRenderer>();
        line.SetPosition(1, new Vector3(3f, 0f, 0f));
        line.PositionCount = 3;
        // Index 5 is outside the three points, so the call changes nothing and point 2 stays at
        // zero.
        line.SetPosition(5, Vector3.One);
        Assert.Equal(new Vector3(3f, 0f, 0f), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
    }
}
