/*
 * Checks when routines start, resume and stop in relation to the engine's frame. Tests start
 * enumerators on a Host behaviour, advance the engine by ticks, and compare the entries that
 * routine bodies and Host callbacks add to the shared mSteps list. StartRoutine runs a body up to
 * its first yield at once, and later steps happen inside ticks. The small enumerators at the end
 * of the class (Then, WaitOn, Forever, Counting) supply the routine bodies that several tests
 * need.
 */
using System.Collections;
using Kx.Engine.Routines;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Routines;

public class RoutineTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly List<string> mSteps = [];
    private readonly Host mHost;

    /// <summary>
    /// The engine field is initialised before this body runs, so the host object is created while
    /// an engine exists.
    /// </summary>
    public RoutineTests() => mHost = new SceneObject("host").AddComponent<Host>();

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void First_step_runs_at_start_and_yield_null_resumes_next_frame_after_update()
    {
        mHost.Journal = mSteps;
        mHost.StartRoutine(Counting());
        Assert.Equal(["step0"], mSteps);

        mEngine.Tick();
        // The routine resumes between Update and LateUpdate of frame 1.
        Assert.Equal(["step0", "update", "step1@1", "late"], mSteps);
    }

    [Fact]
    public void Waiting_on_an_operation_resumes_in_the_frame_after_it_completes()
    {
        var operation = new ManualOperation();
        var resumedAt = -1;
        mHost.StartRoutine(WaitOn(operation, () => resumedAt = mEngine.Clock.FrameCount));

        mEngine.TickFrames(3);
        Assert.Equal(-1, resumedAt);

        // Completion alone resumes nothing, since the routine is looked at during a tick. Three
        // frames have passed, so it continues in frame 4.
        operation.Done = true;
        Assert.Equal(-1, resumedAt);
        mEngine.Tick();
        Assert.Equal(4, resumedAt);
    }

    [Fact]
    public void Nested_routines_run_inline_and_the_parent_continues_when_the_child_ends()
    {
        mHost.StartRoutine(Parent());
        // Yielding an enumerator runs the child's first step straight away, within the same
        // StartRoutine call.
        Assert.Equal(["parent-before", "child-0"], mSteps);

        mEngine.Tick();
        // One tick is enough for the child to finish and the parent to go on; no frame is lost at
        // the hand-over.
        Assert.Equal(["parent-before", "child-0", "child-1", "parent-after"], mSteps);

        IEnumerator Parent()
        {
            mSteps.Add("parent-before");
            yield return Child();
            mSteps.Add("parent-after");
        }

        IEnumerator Child()
        {
            mSteps.Add("child-0");
            yield return null;
            mSteps.Add("child-1");
        }
    }

    [Fact]
    public void Scaled_wait_holds_while_time_scale_is_zero_and_realtime_wait_does_not()
    {
        var scaledDone = false;
        var realDone = false;
        mHost.StartRoutine(Then(new WaitForSeconds(0.5f), () => scaledDone = true));
        mHost.StartRoutine(Then(new WaitForSecondsRealtime(0.5f), () => realDone = true));
        mEngine.Clock.TimeScale = 0f;

        // These frames add up to more than half a second of real time but to no scaled time, so
        // only the realtime wait ends.
        mEngine.TickFrames(60);
        Assert.True(realDone);
        Assert.False(scaledDone);

        mEngine.Clock.TimeScale = 1f;
        // The scaled wait begins to count only now. At 1/60 s a frame, 29 frames make 0.483 s and
        // 31 make 0.517 s, so it ends between the two checks.
        mEngine.TickFrames(29);
        Assert.False(scaledDone);
        mEngine.TickFrames(2);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Stopped_routine_never_resumes_and_stop_all_stops_every_routine_of_the_behaviour()
    {
        var single = mHost.StartRoutine(Forever("single"));
        mHost.StartRoutine(Forever("other"));
        single.Stop();
        mEngine.Tick();
        // The first two entries are the steps both routines ran when they were started, before the
        // stop.
        Assert.DoesNotContain("single", mSteps.Skip(2));
        Assert.False(single.IsRunning);

        mHost.StopAllRoutines();
        mSteps.Clear();
        mEngine.TickFrames(3);
        Assert.Empty(mSteps);
    }

    [Fact]
    public void Routines_stop_when_the_object_is_destroyed_or_deactivated_but_not_when_the_behaviour_is_disabled()
    {
        var routine = mHost.StartRoutine(Forever("x"));
        // Disabling the behaviour leaves its routines running, unlike deactivating the object,
        // which stops them at once without a tick.
        mHost.Enabled = false;
        mEngine.Tick();
        Assert.True(routine.IsRunning);

        mHost.SceneObject.SetActive(false);
        Assert.False(routine.IsRunning);

        mHost.SceneObject.SetActive(true);
        mHost.Enabled = true;
        // The first routine is already stopped, so destruction needs a fresh one to act on.
        var second = mHost.StartRoutine(Forever("y"));
        EngineObject.Destroy(mHost.SceneObject);
        Assert.False(second.IsRunning);
        mSteps.Clear();
        mEngine.TickFrames(2);
        Assert.Empty(mSteps);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_in_the_same_frame()
    {
        mHost.Journal = mSteps;
        // This first frame is run and cleared so that the list holds entries of the next frame
        // alone.
        mEngine.Tick();
        mSteps.Clear();
        mEngine.CanvasHooks.Add(() => mSteps.Add("canvas"));
        mEngine.PresentHooks.Add(() => mSteps.Add("present"));
        mHost.StartRoutine(EndOfFrame());
        mEngine.Tick();

        // End of frame falls after the canvas hooks and before the present hooks.
        Assert.Equal(["update", "late", "canvas", "end-of-frame", "present"], mSteps);

        IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            mSteps.Add("end-of-frame");
        }
    }

    [Fact]
    public void A_routine_that_keeps_waiting_for_end_of_frame_resumes_once_in_every_frame()
    {
        var frames = new List<int>();
        mHost.StartRoutine(EveryEndOfFrame());
        mEngine.TickFrames(3);
        // Present hooks run after the end-of-frame step, so a routine started there has to wait
        // for the next frame's.
        mEngine.PresentHooks.Add(() => mHost.StartRoutine(EveryEndOfFrame()));
        mEngine.Tick();
        mEngine.Tick();

        // The first routine adds 1 to 4, and the hook starts a second one late in frame 4. In
        // frame 5 the first adds 5 and ends, then the second adds 5 and ends, as the list they
        // share is over the limit.
        Assert.Equal([1, 2, 3, 4, 5, 5], frames);

        IEnumerator EveryEndOfFrame()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                frames.Add(mEngine.Clock.FrameCount);
                if (frames.Count > 4)
                {
                    yield break;
                }
            }
        }
    }

    [Fact]
    public void Waiting_on_another_routine_and_on_conditions()
    {
        var flag = false;
        var child = mHost.StartRoutine(Then(new WaitUntil(() => flag), () => mSteps.Add("until")));
        mHost.StartRoutine(Then(child, () => mSteps.Add("after-child")));
        mHost.StartRoutine(Then(new WaitWhile(() => !flag), () => mSteps.Add("while")));
        // While flag is false both conditions hold their routines: WaitUntil waits for true,
        // WaitWhile for its negated test to become false.
        mEngine.TickFrames(2);
        Assert.Empty(mSteps);

        flag = true;
        mEngine.Tick();
        Assert.Contains("until", mSteps);
        Assert.Contains("while", mSteps);
        // The waiter on child gets one more frame, because child itself ended only in the previous
        // tick.
        mEngine.Tick();
        Assert.Contains("after-child", mSteps);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        using var log = new LogCapture();
        var routine = mHost.StartRoutine(Throwing());
        mEngine.Tick();

        Assert.False(routine.IsRunning);
        Assert.Contains(log.Errors, e => e.Contains("routine failed", StringComparison.Ordinal));

        static IEnumerator Throwing()
        {
            // Yielding first moves the exception out of StartRoutine and into the tick, where the
            // engine must catch and log it.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    private IEnumerator Counting()
    {
        mSteps.Add("step0");
        yield return null;
        mSteps.Add($"step1@{mEngine.Clock.FrameCount}");
        // This last yield keeps the routine alive after step1.
        yield return null;
    }

    private static IEnumerator WaitOn(IEnumerator operation, Action then)
    {
        yield return operation;
        then();
    }

    private static IEnumerator Then(object wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Adds its name once per step and has no end of its own, so an entry after a stop proves that
    /// the stop failed.
    /// </summary>
    private IEnumerator Forever(string name)
    {
        while (true)
        {
            mSteps.Add(name);
            yield return null;
        }
    }

    /// <summary>
    /// An operation that completes when the test sets Done, which gives control over the exact
    /// frame.
    /// </summary>
    private sealed class ManualOperation : RoutineOperation
    {
        public bool Done { get; set; }

        public override bool IsDone => Done;
    }

    private sealed class Host : Behaviour
    {
        /// <summary>
        /// Left null, it keeps the callbacks out of the list, so tests that look only at routine
        /// steps are not disturbed.
        /// </summary>
        public List<string>? Journal { get; set; }

        protected internal override void Update() => Journal?.Add("update");

        protected internal override void LateUpdate() => Journal?.Add("late");
    }
}
