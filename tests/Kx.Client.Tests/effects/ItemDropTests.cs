/*
 * Runs the three phases of an ItemDrop, the pop, the wait on the ground and the flight to the
 * player, in a headless engine. MakeDrop wires the phase callbacks to Lua functions from
 * ScriptProbe, which list a name and the unscaled time as they are called. The tests then tick
 * frames and compare that list with the expected order and timing, including drops that are
 * stopped or destroyed early.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Scene;

namespace Kx.Tests.Effects;

public sealed class ItemDropTests : IDisposable
{
    /// <summary>
    /// One frame at 60 per second; the time ranges below allow three of them as slack.
    /// </summary>
    private const float STEP = 1f / 60f;
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly ScriptProbe mProbe = new();

    public void Dispose()
    {
        mEngine.Dispose();
        mProbe.Dispose();
    }

    /// <summary>
    /// Gives back the probe's own mark list, not a snapshot, so it grows as callbacks fire. The
    /// scale of 2 lets a test check that the pop ends at the item's own scale rather than at 1.
    /// </summary>
    private ItemDrop MakeDrop(out List<(string Name, float At)> phases)
    {
        var item = new SceneObject("item");
        item.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var drop = item.AddComponent<ItemDrop>();
        drop.mHeight = 2f;
        drop.OnDropStep1End = mProbe.Marker("1");
        drop.OnDropStep2End = mProbe.Marker("2");
        drop.OnDropStep3End = mProbe.Marker("3");
        phases = mProbe.Marks;
        return drop;
    }

    [Fact]
    public void Phases_end_after_the_pop_the_ground_time_and_on_reaching_a_moving_player()
    {
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(8f, 0f, 4f);
        var drop = MakeDrop(out var phases);
        var follower = new SceneObject("follower").Transform;
        drop.AddSyncAnimTransformStep1(follower);

        // Game time stopped: loot runs on real time all the same.
        Time.TimeScale = 0f;
        drop.StartDrop(player.Transform);
        var peak = 0f;
        // The condition doubles as a per-frame sampler: it tracks the highest point and checks
        // that the follower matches the item. Sampling once a frame can miss the exact top, hence
        // the 1.9 lower bound for a height of 2.
        Assert.True(mEngine.TickUntil(() =>
        {
            peak = MathF.Max(peak, drop.Transform.LocalPosition.Y);
            Assert.Equal(drop.Transform.LocalPosition, follower.LocalPosition);
            return phases.Count == 1;
        }, 600));
        Assert.InRange(phases[0].At, 1f, 1f + (3 * STEP));
        Assert.InRange(peak, 1.9f, 2f);
        Assert.Equal(new Vector3(2f, 2f, 2f), drop.Transform.LocalScale);
        Assert.Empty(drop.SyncTransformList);

        Assert.True(mEngine.TickUntil(() => phases.Count == 2, 600));
        Assert.InRange(phases[1].At - phases[0].At, 7f, 7f + (3 * STEP));

        // The player walks away while the item flies; it still catches up.
        Assert.True(mEngine.TickUntil(() =>
        {
            player.Transform.Position += new Vector3(0.05f, 0f, 0f);
            return phases.Count == 3;
        }, 600));
        // The flight ends near a point half a unit above the player's ground position; 0.3 is a
        // squared distance and 0.1 the margin.
        var target = player.Transform.Position with { Y = 0.5f };
        Assert.True(Vector3.DistanceSquared(drop.Transform.Position, target) < 0.3f + 0.1f);
        Assert.Equal(["1", "2", "3"], phases.Select(p => p.Name));
        Assert.InRange(phases[2].At - phases[1].At, STEP, 5f + (3 * STEP));
    }

    [Fact]
    public void Stopping_early_fires_the_last_phase_exactly_once()
    {
        var player = new SceneObject("player");
        var drop = MakeDrop(out var phases);
        drop.StartDrop(player.Transform);
        mEngine.TickFrames(10);

        drop.StopDropInvoker();
        drop.StopDropInvoker();
        // Enough further frames for a phase still running to show itself; marks "1" and "2" must
        // stay absent.
        mEngine.TickFrames(600);
        Assert.Equal(["3"], phases.Select(p => p.Name));
    }

    [Fact]
    public void Scripts_set_callbacks_and_settings_and_stop_the_drop()
    {
        Lua.LuaTypes.Register<ItemDrop>();
        var drop = new SceneObject("item").AddComponent<ItemDrop>();
        mProbe.State.SetGlobal("drop", drop);
        mProbe.State.DoString("""
            drop.mStep1Duration = 0.5
            drop.OnDropStep3End = function() probe:Mark('picked up') end
            """);
        Assert.Equal(0.5f, drop.mStep1Duration);

        mProbe.State.DoString("drop:StopDropInvoker() drop:StopDropInvoker()");
        Assert.Equal(["picked up"], mProbe.Names);
        Assert.Null(drop.OnDropStep3End);
    }

    [Fact]
    public void A_player_destroyed_in_flight_ends_the_drop_where_the_item_is()
    {
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(30f, 0f, 0f);
        var drop = MakeDrop(out var phases);
        // A short ground time brings the flight on quickly, and a player 30 units away keeps the
        // item in the air for the next few frames.
        drop.mStep2Duration = 0.1f;
        drop.StartDrop(player.Transform);
        Assert.True(mEngine.TickUntil(() => phases.Count == 2, 600));
        mEngine.TickFrames(3);

        EngineObject.Destroy(player);
        mEngine.TickFrames(2);
        var stopped = drop.Transform.Position;
        mEngine.TickFrames(120);

        Assert.Equal(["1", "2", "3"], phases.Select(p => p.Name));
        Assert.Equal(stopped, drop.Transform.Position);
    }

    [Fact]
    public void Destroying_the_component_ends_the_drop_silently()
    {
        var drop = MakeDrop(out var phases);
        drop.StartDrop(new SceneObject("player").Transform);
        mEngine.TickFrames(5);
        EngineObject.Destroy(drop);
        mEngine.TickFrames(600);
        // Unlike StopDropInvoker, destroying the component does not fire the last callback.
        Assert.Empty(phases);
    }
}
