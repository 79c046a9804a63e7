/*
 * Pins down how EngineHost runs frames: the order of the phases, the separation of engines on
 * different threads, and warm frames that allocate nothing. The tests drive frames by hand with
 * Tick or TickFrames and watch them through small behaviours, Probe to record callbacks and Busy
 * to give each frame work. Scene objects take no engine argument and join the current one, so the
 * engine has to be constructed first. FrameClock is tested alone, without an engine.
 */
using System.Collections;
using Kx.Engine.Routines;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests;

public class EngineHostTests
{
    [Fact]
    public void Frame_phases_run_in_the_documented_order()
    {
        using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
        var order = new List<string>();
        var probe = new SceneObject("NativeManager").AddComponent<Probe>();
        probe.Order = order;
        // This tick gets the first probe's own Start out of the way, so after the Clear only the
        // late probe can add "start".
        engine.Tick();
        order.Clear();
        probe.StartRoutine(Steps(order));
        engine.CameraHooks.Add(() => order.Add("camera"));
        engine.CanvasHooks.Add(() => order.Add("canvas"));
        engine.PresentHooks.Add(() => order.Add("present"));
        // Added last but with order -1, so it must run before the camera hook that has the default
        // order.
        engine.CameraHooks.Add(() => order.Add("camera-first"), -1);
        Messages.SendMessage("NativeManager", "OnMessage", "m");
        var late = new SceneObject("late").AddComponent<Probe>();
        // Start must wait for the next tick: had it run inside AddComponent, it would have written
        // to the probe's default list, not this one.
        late.Order = order;

        engine.Tick();

        // Two probes are alive by now, hence the doubled "update" and "late". The end-of-frame
        // wait resumes after the canvas hooks but before present.
        Assert.Equal(["message", "start", "update", "update", "routine", "late", "late", "camera-first", "camera", "canvas", "end-of-frame", "present"], order);
    }

    [Fact]
    public void Engines_are_separate_and_each_is_current_in_its_own_context()
    {
        using var first = new EngineHost(EngineOptions.InTemporaryFolders());
        new SceneObject("only-in-first").SetActive(true);
        // Starts as true so that the test fails if the thread never gets to assign it.
        var seenInOther = true;
        var thread = new Thread(() =>
        {
            using var second = new EngineHost(EngineOptions.InTemporaryFolders());
            seenInOther = SceneObject.Find("only-in-first") is not null;
        });
        thread.Start();
        thread.Join();

        Assert.False(seenInOther);
        Assert.Same(first, EngineHost.Current);
        Assert.NotNull(SceneObject.Find("only-in-first"));
    }

    [Fact]
    public void Unpaced_frames_last_until_ended_or_until_their_bound_passes()
    {
        var clock = new FrameClock();
        Assert.False(clock.IsUnpaced);
        // An hour cannot pass during the test, so only EndUnpaced can end this run; the bound of
        // zero further down has passed at once.
        clock.RunUnpaced(TimeSpan.FromHours(1));
        Assert.True(clock.IsUnpaced);
        clock.EndUnpaced();
        Assert.False(clock.IsUnpaced);
        clock.RunUnpaced(TimeSpan.Zero);
        Assert.False(clock.IsUnpaced);
    }

    [Fact]
    public void Warm_frames_allocate_nothing()
    {
        using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
        for (var i = 0; i < 50; i++)
        {
            var obj = new SceneObject("busy" + i);
            obj.AddComponent<Busy>();
            // The first object gets no parent and the other 49 become its children, so the
            // measured frames include parented transforms.
            obj.Transform.SetParent(i > 0 ? SceneObject.Find("busy0")!.Transform : null);
        }

        engine.CameraHooks.Add(static () => { });
        var waiter = new SceneObject("waiter").AddComponent<Busy>();
        waiter.StartRoutine(Waits());
        // The warm-up lets one-time work, such as the first Start calls, happen before the counter
        // is read. The counter is per thread, so tests running in parallel do not add to it.
        engine.TickFrames(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.TickFrames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private static IEnumerator Waits()
    {
        // Created once outside the loop, because a new wait object on each pass would count as an
        // allocation.
        var seconds = new WaitForSeconds(0.05f);
        var endOfFrame = WaitForEndOfFrame.Instance;
        while (true)
        {
            yield return null;
            yield return seconds;
            yield return endOfFrame;
        }
    }

    private static IEnumerator Steps(List<string> order)
    {
        // Nothing is recorded before this yield, so "routine" can only appear once a tick resumes
        // the routine.
        yield return null;
        order.Add("routine");
        yield return WaitForEndOfFrame.Instance;
        order.Add("end-of-frame");
    }

    private sealed class Probe : Behaviour
    {
        public List<string> Order { get; set; } = [];

        public void OnMessage(string _) => Order.Add("message");

        protected internal override void Start() => Order.Add("start");

        protected internal override void Update() => Order.Add("update");

        protected internal override void LateUpdate() => Order.Add("late");
    }

    private sealed class Busy : Behaviour
    {
        private float mSum;

        protected internal override void Update() => mSum += Time.DeltaTime + Transform.Position.X;

        protected internal override void LateUpdate() => mSum -= Time.DeltaTime;
    }
}
