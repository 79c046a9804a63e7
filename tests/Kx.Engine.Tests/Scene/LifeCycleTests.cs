/*
 * Checks the order of behaviour callbacks through creation, update, activation, destruction and
 * shutdown. Add creates an object with a Recorder that writes entries such as "a:Update" into
 * mJournal; a test then ticks the engine and compares the list. Many tests clear the list half way
 * to look at one step alone. Callbacks on creation, deactivation and destruction come at once,
 * while Start and the updates need a tick.
 */
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Scene;

public class LifeCycleTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly List<string> mJournal = [];

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Awake_and_enable_at_creation_start_before_the_first_update_late_after_update()
    {
        var recorder = Add("a");
        // Both entries exist before any tick, as they are made inside AddComponent.
        Assert.Equal(["a:Awake", "a:OnEnable"], mJournal);

        mEngine.Tick();
        mEngine.Tick();

        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate"], mJournal);
        Assert.True(recorder.IsActiveAndEnabled);
    }

    [Fact]
    public void Object_created_during_an_update_starts_next_frame()
    {
        var spawner = Add("spawner");
        spawner.OnUpdate = _ =>
        {
            // Limits the spawning to the first frame; otherwise each tick would add another
            // object.
            if (mEngine.Clock.FrameCount == 1)
            {
                Add("late");
            }
        };

        mEngine.Tick();
        Assert.DoesNotContain("late:Start", mJournal);
        Assert.DoesNotContain("late:Update", mJournal);
        Assert.Contains("late:Awake", mJournal);

        mJournal.Clear();
        mEngine.Tick();
        // The new object's Start comes before the updates of the whole frame, even those of
        // objects created earlier.
        Assert.Equal(["late:Start", "spawner:Update", "late:Update", "spawner:LateUpdate", "late:LateUpdate"], mJournal);
    }

    [Fact]
    public void Destroyed_objects_get_no_further_calls_even_when_destroyed_by_another_during_update()
    {
        var killer = Add("killer");
        var victim = Add("victim");
        // The killer was created first and updates first, so the victim is gone before its turn in
        // the same frame.
        killer.OnUpdate = _ => EngineObject.Destroy(victim.SceneObject);
        mEngine.Tick();

        Assert.DoesNotContain("victim:Update", mJournal);
        Assert.Contains("victim:OnDisable", mJournal);
        Assert.Contains("victim:OnDestroy", mJournal);
        Assert.True(victim.IsDestroyed);
        Assert.True(victim.SceneObject.IsDestroyed);

        mJournal.Clear();
        mEngine.Tick();
        Assert.Equal(["killer:Update", "killer:LateUpdate"], mJournal);
    }

    [Fact]
    public void Destroying_self_during_update_skips_late_update_and_later_frames()
    {
        var self = Add("self");
        var other = Add("other");
        self.OnUpdate = r => EngineObject.Destroy(r.SceneObject);
        mEngine.Tick();
        mEngine.Tick();

        // Two frames ran, but self got only the update in which it destroyed itself. The other
        // object's count of 2 shows that the removal did not make the loop skip its neighbour.
        Assert.Equal(1, mJournal.Count(e => e == "self:Update"));
        Assert.DoesNotContain("self:LateUpdate", mJournal);
        Assert.Equal(2, mJournal.Count(e => e == "other:Update"));
        Assert.Null(SceneObject.Find("self"));
    }

    [Fact]
    public void Deactivating_disables_the_subtree_and_reactivating_enables_without_a_second_start()
    {
        var parent = Add("parent");
        var child = Add("child");
        child.Transform.SetParent(parent.Transform);
        // Gets the Start calls out of the way, so that a second Start after reactivation would
        // show up in the list.
        mEngine.Tick();

        mJournal.Clear();
        parent.SceneObject.SetActive(false);
        mEngine.Tick();
        // The parent is told before the child, and the tick adds no updates for either.
        Assert.Equal(["parent:OnDisable", "child:OnDisable"], mJournal);
        Assert.False(child.SceneObject.ActiveInHierarchy);

        mJournal.Clear();
        parent.SceneObject.SetActive(true);
        mEngine.Tick();
        Assert.Equal(["parent:OnEnable", "child:OnEnable", "parent:Update", "child:Update", "parent:LateUpdate", "child:LateUpdate"], mJournal);
    }

    [Fact]
    public void Behaviour_added_to_an_inactive_object_wakes_on_first_activation()
    {
        var obj = new SceneObject("sleeper");
        obj.SetActive(false);
        Recorder.WriteTo(mJournal);
        obj.AddComponent<Recorder>();
        mEngine.Tick();
        // Awake is held back too while the object is inactive, not only OnEnable and Start.
        Assert.Empty(mJournal);

        obj.SetActive(true);
        mEngine.Tick();
        Assert.Equal(["sleeper:Awake", "sleeper:OnEnable", "sleeper:Start", "sleeper:Update", "sleeper:LateUpdate"], mJournal);
    }

    [Fact]
    public void A_behaviour_created_disabled_wakes_but_starts_only_once_enabled()
    {
        var obj = new SceneObject("off");
        var recorder = Add("on");
        // The behaviour was enabled on creation and is switched off before its first frame, which
        // is why OnEnable and OnDisable are both recorded but Start is not.
        recorder.Enabled = false;
        mEngine.TickFrames(2);
        Assert.Equal(["on:Awake", "on:OnEnable", "on:OnDisable"], mJournal);

        mJournal.Clear();
        recorder.Enabled = true;
        mEngine.Tick();
        // The pending Start is made up in the first frame after enabling, ahead of the update.
        Assert.Equal(["on:OnEnable", "on:Start", "on:Update", "on:LateUpdate"], mJournal);
        _ = obj;
    }

    [Fact]
    public void Focus_and_pause_reach_enabled_behaviours()
    {
        var recorder = new SceneObject("app").AddComponent<FocusProbe>();
        var disabled = new SceneObject("off").AddComponent<FocusProbe>();
        disabled.Enabled = false;

        mEngine.SetFocus(false);
        mEngine.SetPaused(true);

        // The calls arrive without a tick, focus first, in the order they were sent.
        Assert.Equal(["focus:False", "pause:True"], recorder.Calls);
        Assert.Empty(disabled.Calls);
        Assert.False(mEngine.Application.IsFocused);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        var recorder = Add("doomed");
        EngineObject.Destroy(recorder.SceneObject, 0.5f);

        // At 1/60 s a frame this is 0.483 s, just short of the delay. The ten frames at zero scale
        // add nothing, and two more at normal scale reach 0.517 s.
        mEngine.TickFrames(29);
        Assert.False(recorder.IsDestroyed);
        mEngine.Clock.TimeScale = 0f;
        mEngine.TickFrames(10);
        Assert.False(recorder.IsDestroyed);
        mEngine.Clock.TimeScale = 1f;
        mEngine.TickFrames(2);
        Assert.True(recorder.IsDestroyed);
    }

    [Fact]
    public void Shutdown_sends_quit_then_disable_and_destroy()
    {
        Add("a");
        mEngine.Tick();
        mJournal.Clear();

        mEngine.Shutdown();

        // Quit is sent while the behaviour is still enabled, so it can act before it is disabled
        // and destroyed.
        Assert.Equal(["a:OnApplicationQuit", "a:OnDisable", "a:OnDestroy"], mJournal);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_others_still_run()
    {
        // The failing behaviour is created first, so its exception comes before the good one's
        // update and would prevent it if it left the loop.
        var bad = Add("bad");
        Add("good");
        bad.OnUpdate = _ => throw new InvalidOperationException("broken");
        using var log = new LogCapture();

        mEngine.Tick();

        Assert.Contains("good:Update", mJournal);
        Assert.Contains(log.Errors, e => e.Contains("broken", StringComparison.Ordinal));
    }

    /// <summary>
    /// Records only focus and pause calls, so the lists stay free of other callbacks.
    /// </summary>
    private sealed class FocusProbe : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected internal override void OnApplicationFocus(bool focused) => Calls.Add($"focus:{focused}");

        protected internal override void OnApplicationPause(bool paused) => Calls.Add($"pause:{paused}");
    }

    private Recorder Add(string name)
    {
        // The target list must be set before AddComponent, since Awake and OnEnable are recorded
        // during that call.
        Recorder.WriteTo(mJournal);
        return new SceneObject(name).AddComponent<Recorder>();
    }
}
