/*
 * Checks the treasure icon's short flight, the bobbing that follows it and the three phase
 * callbacks. Each test gets a treasure from `MakeTreasure`, starts it with `StartDrop` and then
 * ticks the engine until the probe holds the expected marks. Two clocks are involved: the flight
 * follows game time, while the phases follow real time, and the last test separates them by
 * stopping the game clock.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Scene;

namespace Kx.Tests.Effects;

public sealed class IconTreasureDroppedTests : IDisposable
{
    private const float STEP = 1f / 60f;
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly ScriptProbe mProbe = new();

    public void Dispose()
    {
        mEngine.Dispose();
        mProbe.Dispose();
    }

    /// <summary>
    /// Both children are attached under the names "icon" and "shadow" before the component is added
    /// to their parent.
    /// </summary>
    private static IconTreasureDropped MakeTreasure()
    {
        var root = new SceneObject("treasure");
        new SceneObject("icon").Transform.SetParent(root.Transform, false);
        new SceneObject("shadow").Transform.SetParent(root.Transform, false);
        var treasure = root.AddComponent<IconTreasureDropped>();
        treasure.MoveCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // Height rises from 0 to 1 at half time and falls back to 0, while the linear `MoveCurve`
        // keeps horizontal progress equal to the elapsed share of the flight.
        treasure.YMoveCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        return treasure;
    }

    [Theory]
    [InlineData(0f, 0.071f)]
    [InlineData(1f, 0.12f)]
    public void Flight_length_follows_the_random_distance(float pick, float expected)
    {
        var treasure = MakeTreasure();
        // A pick of 0 returns the low end of the requested range and 1 the high end, so the two
        // rows pin the shortest and longest flight for this offset.
        treasure.RandomRange = (min, max) => min + ((max - min) * pick);
        treasure.StartDrop(null, 1f, 2f);
        Assert.Equal(expected, treasure.currentLen, 5);
    }

    [Fact]
    public void Icon_flies_to_the_offset_then_bobs_until_the_real_time_runs_out()
    {
        var treasure = MakeTreasure();
        var phases = mProbe.Marks;
        treasure.OnDropStep1End = mProbe.Marker("1");
        treasure.OnDropStep2End = mProbe.Marker("2");
        treasure.OnDropStep3End = mProbe.Marker("3");
        treasure.StartDrop(null, 1.5f, -1f);
        Assert.InRange(treasure.currentLen, 0.05f, 0.12f);
        Assert.InRange(treasure.point.Y, 0.5f, 1f);

        Assert.True(mEngine.TickUntil(() => phases.Count == 1));
        // The first phase mark does not mean that the flight is over, so the end of `isrun` is
        // awaited separately before positions are read.
        Assert.True(mEngine.TickUntil(() => !treasure.isrun));
        var icon = treasure.icon!;
        var shadow = treasure.shadow!;
        // The last flight frame lands short of the end by at most one frame's worth of the curve.
        Assert.InRange(shadow.LocalPosition.X, 1.5f * 0.75f, 1.5f);
        // The shadow keeps to the straight line towards (1.5, -1), wherever the last frame left
        // it: an X of 1.2 goes with a Z of -0.8.
        Assert.Equal(-shadow.LocalPosition.X / 1.5f, shadow.LocalPosition.Z, 4);
        Assert.Equal(0f, shadow.LocalPosition.Y);

        // Starting from the opposite extremes lets the first sampled height set both bounds.
        var low = float.MaxValue;
        var high = float.MinValue;
        Assert.True(mEngine.TickUntil(() =>
        {
            low = MathF.Min(low, icon.LocalPosition.Y);
            high = MathF.Max(high, icon.LocalPosition.Y);
            return phases.Count == 3;
        }, 1000));
        Assert.InRange(low, 0f, 0.01f);
        Assert.InRange(high, 0.49f, 0.5f);
        Assert.Equal(["1", "2", "3"], phases.Select(p => p.Name));
        Assert.InRange(phases[1].At - phases[0].At, 7f, 7f + (2 * STEP));
        // Equal times mean that phases 2 and 3 ended in the same frame; `StartDrop` was given null
        // as its first argument here.
        Assert.Equal(phases[1].At, phases[2].At);
    }

    [Fact]
    public void A_paused_game_holds_the_flight_but_not_the_phases()
    {
        var treasure = MakeTreasure();
        treasure.OnDropStep3End = mProbe.Marker("3");
        treasure.StartDrop(null, 1f, 1f);
        // Stops game time only. The probe stamps marks with unscaled time and phase 3 still
        // arrives, while `currentTime` stays at 0 and the icon does not leave its start.
        Time.TimeScale = 0f;
        Assert.True(mEngine.TickUntil(() => mProbe.Marks.Count == 1, 1000));
        Assert.Equal(0f, treasure.currentTime);
        Assert.True(treasure.isrun);
        Assert.Equal(Vector3.Zero, treasure.icon!.LocalPosition);
    }
}
