/*
 * Drives object and camera shakes in 10 ms ticks and examines the positions they pass through. For
 * recoils, `RunToRest` records a position per frame until the shake stops, and `Distinct` reduces
 * that record to the separate steps, so that counts and offsets can be checked although the step
 * values are random. The tests also watch the count in the shared `ShakeManager`, which a running
 * shake joins and a finished or destroyed one leaves.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Scene;

namespace Kx.Tests.Effects;

public sealed class ShakeTests : IDisposable
{
    private const float STEP = 0.01f;
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    /// <summary>Local positions frame by frame until the shake has ended, starting with the one shown at the start.</summary>
    private List<Vector3> RunToRest(ShakeObject shake)
    {
        var positions = new List<Vector3> { shake.Transform.LocalPosition };
        // The cap of 100 frames, one second of shaking, makes a shake that never stops fail an
        // assertion instead of hanging the run.
        for (var frame = 0; frame < 100 && shake.shakeMode != ShakeMode.Stop; frame++)
        {
            mEngine.Tick(STEP);
            positions.Add(shake.Transform.LocalPosition);
        }

        return positions;
    }

    /// <summary>
    /// Merges only neighbouring equal positions, so a place visited again later counts again: A, A,
    /// B, A becomes A, B, A.
    /// </summary>
    private static List<Vector3> Distinct(List<Vector3> positions)
    {
        var steps = new List<Vector3>();
        foreach (var p in positions)
        {
            if (steps.Count == 0 || steps[^1] != p)
            {
                steps.Add(p);
            }
        }

        return steps;
    }

    [Fact]
    public void Boss_recoil_takes_three_alternating_steps_then_snaps_back()
    {
        var shake = new SceneObject("boss").AddComponent<ShakeObject>();
        shake.StartBossShake();
        Assert.Equal(1, ShakeManager.Instance.m_ShakeObjectCount);

        var positions = RunToRest(shake);
        var steps = Distinct(positions);
        // Three recoil steps plus the return to zero. The first step is already visible before any
        // tick, because `RunToRest` records the starting position.
        Assert.Equal(4, steps.Count);
        Assert.Equal(Vector3.Zero, steps[3]);
        Assert.True(steps[0].X >= 0f && steps[1].X <= 0f && steps[2].X >= 0f, string.Join(" ", steps));
        Assert.All(steps.Take(3), s => Assert.InRange(MathF.Abs(s.X), 0f, 0.1f));

        // First step held for the delay plus one hold, the other two for one hold each, and a
        // frame per step change: 0.14 s to 0.2 s at 10 ms a frame.
        Assert.InRange(positions.Count - 1, 15, 21);
        // The object leaves the manager by itself when the recoil ends.
        Assert.Equal(0, ShakeManager.Instance.m_ShakeObjectCount);
        Assert.Equal(Quaternion.Identity, shake.Transform.LocalRotation);
    }

    [Fact]
    public void Restarting_a_running_recoil_only_renews_the_step_count()
    {
        var shake = new SceneObject("boss").AddComponent<ShakeObject>();
        shake.StartBossShake();
        // Twelve ticks are 0.12 s: past the first step but short of the 0.14 s that the quickest
        // recoil lasts.
        for (var i = 0; i < 12; i++)
        {
            mEngine.Tick(STEP);
        }

        var before = shake.Transform.LocalPosition;
        var stepsLeft = shake.currentShakeTimes;
        shake.StartBossShake();
        Assert.Equal(before, shake.Transform.LocalPosition);
        // Shows that a step had really been used up before the restart; otherwise the check for 3
        // would pass without any renewal.
        Assert.True(shake.currentShakeTimes > stepsLeft);
        Assert.Equal(3, shake.currentShakeTimes);
    }

    [Fact]
    public void Monster_recoil_is_pushed_back_and_tilted_away_from_the_hit()
    {
        var shake = new SceneObject("monster").AddComponent<ShakeObject>();
        shake.StartMonsterShake(0.4f, 0.2f);
        // The first position is the hit direction negated: (0.4, 0.2) pushes the object to X -0.4
        // and Z -0.2.
        Assert.Equal(new Vector3(-0.4f, 0f, -0.2f), shake.Transform.LocalPosition);
        var tilt = shake.Transform.LocalEulerAngles.Z;
        // An angle may be read as -15 or as 345 for the same tilt, so negative values are moved up
        // by a full turn first.
        Assert.Equal(345f, tilt < 0f ? tilt + 360f : tilt, 3);

        var steps = Distinct(RunToRest(shake));
        Assert.Equal(4, steps.Count);
        // After the push, the two middle steps lie on the opposite side, around (0.4, 0.2): Z is
        // exact and only X varies, by up to 0.03.
        Assert.All(steps.Skip(1).Take(2), s =>
        {
            Assert.Equal(0.2f, s.Z, 5);
            Assert.InRange(s.X, 0.4f - 0.03f, 0.4f + 0.03f);
        });
        Assert.Equal(Vector3.Zero, steps[3]);
    }

    [Fact]
    public void The_manager_counts_an_object_once_and_drops_destroyed_ones()
    {
        var shake = new SceneObject("x").AddComponent<ShakeObject>();
        var manager = ShakeManager.Instance;
        manager.RegisterShakeObject(shake);
        // Neither the repeated object nor the null that follows changes the count.
        manager.RegisterShakeObject(shake);
        manager.RegisterShakeObject(null);
        Assert.Equal(1, manager.m_ShakeObjectCount);

        EngineObject.Destroy(shake.SceneObject);
        // The count falls as soon as the owner is destroyed, before any tick; the tick after it
        // checks that the manager can still update.
        Assert.Equal(0, manager.m_ShakeObjectCount);
        mEngine.Tick(STEP);
    }

    [Fact]
    public void Restarted_camera_shake_keeps_jittering_around_the_original_rest()
    {
        var camera = new SceneObject("camera");
        var rest = new Vector3(1f, 2f, 3f);
        camera.Transform.LocalPosition = rest;
        var shake = camera.AddComponent<ShakeCamera>();

        shake.StartShake(0.5f, 0.3f);
        var positions = new List<Vector3>();
        // Thirty ticks cover 0.3 s of the 0.5 s shake, so the restart hits one that is still
        // running.
        for (var i = 0; i < 30; i++)
        {
            mEngine.Tick(STEP);
            positions.Add(camera.Transform.LocalPosition);
        }

        // A renewed timer needs about 50 more frames (0.5 s at 10 ms), while the old one would
        // have had only about 20 left.
        shake.StartShake(0.5f, 0.1f);
        var afterRestart = new List<Vector3>();
        // Exact comparison works as the stop condition because the shake ends by restoring the
        // rest position itself. The limit of 200 frames prevents an endless loop.
        for (var i = 0; i < 200 && camera.Transform.LocalPosition != rest; i++)
        {
            mEngine.Tick(STEP);
            afterRestart.Add(camera.Transform.LocalPosition);
        }

        Assert.All(positions, p =>
        {
            Assert.InRange(p.X - rest.X, -0.3f, 0.3f);
            Assert.InRange(p.Y - rest.Y, -0.3f, 0.3f);
            // Jitter touches X and Y only; depth stays exactly as it was.
            Assert.Equal(rest.Z, p.Z);
        });

        // The timer restarted: another half second of jitter, never back at rest in between,
        // always around the first rest position rather than a jittered one.
        Assert.InRange(afterRestart.Count, 49, 53);
        // The last entry is the return to rest that ended the loop, so it is left out.
        Assert.All(afterRestart.SkipLast(1), p =>
        {
            Assert.NotEqual(rest, p);
            Assert.InRange(p.X - rest.X, -0.1f, 0.1f);
            Assert.InRange(p.Y - rest.Y, -0.1f, 0.1f);
        });
        Assert.Equal(rest, camera.Transform.LocalPosition);
    }
}
