/*
 * Checks battle effect components by building a small object tree, setting a component's fields
 * and ticking a fresh engine. Most tests pass the frame time to Tick, so the expected positions
 * can be worked out from speed, step length and number of ticks. The random parts are either
 * pinned to one value or checked only against a range. Re-timing an alarm and clearing trails act
 * at once, without a further tick.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Tests.Effects;

public sealed class BattleMarkerTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// Children are attached in the order given, so GetChild(0) is the first name passed.
    /// </summary>
    private static SceneObject WithChildren(string name, params string[] children)
    {
        var root = new SceneObject(name);
        foreach (var child in children)
        {
            new SceneObject(child).Transform.SetParent(root.Transform, false);
        }

        return root;
    }

    /// <summary>Flies a number to the middle of its flight and reports where it is relative to the target, and its text.</summary>
    private (Vector3 Offset, Vector3 TextScale, float Alpha) FlyHalfway(float totalScale)
    {
        var root = WithChildren("damage", "text");
        var text = root.Transform.GetChild(0).SceneObject.AddComponent<TextMesh>();
        var damage = root.AddComponent<BattleDamageMono>();
        damage.RandGenRange = new Vector2(0.5f, 0.5f);
        // Returning the upper bound removes chance from the flight, so two flights differ only in
        // their total scale.
        damage.RandomRange = static (min, max) => max;
        damage.ScaleCurve = AnimationCurve.Linear(0f, 1f, 1f, 2f);
        damage.AlphaGradient.SetKeys([new(Engine.Maths.Color.Red, 0f)], [new(1f, 0f), new(0f, 1f)]);
        // The 10, 20 and 2 are the target's x, z and height, which the return line subtracts again
        // as (10, 2, 20).
        damage.ShowDamage(1f, 0f, 10f, 20f, 2f, 1f, totalScale);

        // Two frames of delay, then ten flight frames in exact steps: the last shows t = 0.5625.
        for (var i = 0; i < 12; i++)
        {
            // The first flight frame shows t = 0, so the tenth shows 9 x 0.0625 = 0.5625.
            mEngine.Tick(0.0625f);
        }

        var position = root.Transform.Position;
        return (position - new Vector3(10f, 2f, 20f), text.Transform.LocalScale, text.Color.A);
    }

    [Fact]
    public void Doubling_the_total_scale_doubles_spread_distance_arc_and_size()
    {
        var single = FlyHalfway(1f);
        var doubled = FlyHalfway(2f);

        Assert.Equal(single.Offset.X * 2f, doubled.Offset.X, 3);
        Assert.Equal(single.Offset.Z * 2f, doubled.Offset.Z, 3);
        Assert.Equal(single.Offset.Y * 2f, doubled.Offset.Y, 3);
        Assert.Equal(single.TextScale * 2f, doubled.TextScale);
        Assert.True(single.Offset.Y > 0f && single.Offset.X > 0f);
        // Alpha falls in a straight line from 1 to 0 over the flight, which leaves 0.4375 here.
        Assert.Equal(1f - 0.5625f, single.Alpha, 4);
    }

    [Fact]
    public void Skill_alarm_runs_twice_as_fast_for_a_half_second_cast()
    {
        var root = WithChildren("alarm", "ring", "glow");
        var ring = root.Transform.GetChild(0).SceneObject.AddComponent<ParticleSystem>();
        ring.StartLifetime = 2f;
        ring.StartDelay = 0.4f;
        var glow = root.Transform.GetChild(1).SceneObject.AddComponent<ParticleSystem>();
        glow.StartLifetime = 1f;
        var animator = root.AddComponent<Animator>();
        var alarm = root.AddComponent<SkillAlarmMono>();

        // Speed is 1 divided by the duration, 1 / 0.5 = 2, and lifetimes and delays are divided by
        // it: 2 becomes 1 and 0.4 becomes 0.2. A duration of 2 gives speed 0.5 and so doubles the
        // authored values.
        alarm.ModifyDuration(0.5f);
        Assert.Equal(2f, alarm.Speed);
        Assert.Equal(2f, animator.Speed);
        Assert.Equal((1f, 0.2f), (ring.StartLifetime, ring.StartDelay));
        Assert.Equal((0.5f, 0f), (glow.StartLifetime, glow.StartDelay));

        // Re-timing starts from the authored values, not from the last re-timing.
        alarm.ModifyDuration(2f);
        Assert.Equal((4f, 0.8f), (ring.StartLifetime, ring.StartDelay));
        // A duration of zero has no usable speed, so the 0.5 from the call before is kept.
        alarm.ModifyDuration(0f);
        Assert.Equal(0.5f, alarm.Speed);
    }

    /// <summary>
    /// Two points have nothing between the ends, so the inner loop never runs and moved stays
    /// false. With four, the rest positions on x are 0, 2, 4 and 6.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Lightning_keeps_its_ends_and_a_two_point_line_stays_straight(int count)
    {
        var root = new SceneObject("light");
        var line = root.AddComponent<LineRenderer>();
        var light = root.AddComponent<LineRendererForLight>();
        light.MaxCount = count;
        light.speed = 5f;
        light.SetParams(0f, 0f, 0f, 6f, 0f, 0f);
        Assert.Equal(count, line.PositionCount);
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(new Vector3(6f * i / (count - 1), 0f, 0f), line.GetPosition(i));
        }

        var moved = false;
        for (var frame = 0; frame < 30; frame++)
        {
            mEngine.Tick(0.05f);
            Assert.Equal(Vector3.Zero, line.GetPosition(0));
            Assert.Equal(new Vector3(6f, 0f, 0f), line.GetPosition(count - 1));
            for (var i = 1; i < count - 1; i++)
            {
                var rest = new Vector3(6f * i / (count - 1), 0f, 0f);
                // Inner points may stray up to 2 units from their place on the straight line; the
                // extra 0.001 allows for rounding.
                Assert.InRange(Vector3.Distance(line.GetPosition(i), rest), 0f, 2f + 0.001f);
                // Collected over all frames, because a single frame need not show a point away
                // from its rest position.
                moved |= line.GetPosition(i) != rest;
            }
        }

        Assert.Equal(count > 2, moved);
    }

    [Fact]
    public void Trail_clearing_reaches_every_trail_below_the_effect()
    {
        var root = WithChildren("sword", "tip");
        var trails = new[] { root.AddComponent<TrailRenderer>(), root.Transform.GetChild(0).SceneObject.AddComponent<TrailRenderer>() };
        for (var i = 0; i < 5; i++)
        {
            // The object has to move before each tick for its trails to grow; five moves leave
            // five points.
            root.Transform.Position += new Vector3(1f, 0f, 0f);
            mEngine.Tick();
        }

        Assert.All(trails, t => Assert.Equal(5, t.PositionCount));
        // No tick follows before the check, so Clear must find the trails on the object itself and
        // on its child straight away.
        root.AddComponent<TrailRendererEffect>().Clear();
        Assert.All(trails, t => Assert.Equal(0, t.PositionCount));
    }

    [Fact]
    public void Weapon_followers_chase_their_owner_at_their_speed()
    {
        var owner = new SceneObject("owner");
        owner.Transform.Position = new Vector3(10f, 0f, 4f);
        var weapon = new SceneObject("weapon").AddComponent<WeaponFollower>();
        weapon.TargetTransform = owner.Transform;
        weapon.Offset = new Vector3(0f, 1f, 0f);
        var battle = new SceneObject("battle").AddComponent<BattleWeaponFollower>();
        battle.TargetTransform = owner.Transform;
        battle.OffsetScale = 2f;

        mEngine.Tick(0.1f);
        // The weapon takes the owner's z at once and chases only in x and y, 0.5 units in 0.1
        // seconds, or 5 per second. The battle follower has no such jump: its whole move from the
        // origin is 0.5.
        Assert.Equal(4f, weapon.Transform.Position.Z);
        Assert.Equal(0.5f, Vector3.Distance(new Vector3(0f, 0f, 4f), weapon.Transform.Position), 3);
        Assert.Equal(0.5f, battle.Transform.Position.Length(), 3);

        // Ten more seconds at 5 units per second cover 50 units, far more than either distance, so
        // both have arrived. The battle follower settles 2 units short of the owner in z, with an
        // offset scale of 2.
        for (var i = 0; i < 100; i++)
        {
            mEngine.Tick(0.1f);
        }

        Assert.Equal(new Vector3(10f, 1f, 4f), weapon.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 2f), battle.Transform.Position) < 1e-4f);
    }
}
