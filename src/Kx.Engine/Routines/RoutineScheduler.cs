/*
 * Drives one engine's routines, each a stack of enumerators held in a slot array. Start runs the
 * first step at once; after that, ResumeFrame and ResumeEndOfFrame walk the slots and call Step on
 * routines whose recorded wait is over. Step advances the innermost enumerator and hands what it
 * yields to SetWait, which stores the wait on the routine for later passes to test. Stopping a
 * routine only empties its slot, so routines may start or stop others during a walk. Compact
 * closes the gaps and moves items, so it must run outside the passes.
 */
using System.Collections;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;

namespace Kx.Engine.Routines;

/// <summary>One engine's running routines and the two passes that resume them each frame.</summary>
internal sealed class RoutineScheduler(EngineHost engine)
{
    private const int MAX_NESTING = 256;

    private readonly FrameClock mClock = engine.Clock;
    private Routine?[] mItems = new Routine?[64];
    /// <summary>
    /// Slots in use, holes included, so this is not the number of running routines.
    /// </summary>
    private int mCount;
    private int mHoles;
    /// <summary>
    /// Goes up by one in each pass, so a pass can tell whether an end-of-frame wait was recorded
    /// before it began.
    /// </summary>
    private int mPhase;
    /// <summary>
    /// Lets the end-of-frame pass skip its walk. It may stay true after the waiting routine was
    /// stopped, which costs one walk that finds nothing.
    /// </summary>
    private bool mAnyEndOfFrame;

    public Routine Start(IEnumerator body, Behaviour? owner)
    {
        var routine = new Routine(this, owner);
        routine.mStack.Add(body);
        Add(routine);
        if (owner is not null)
        {
            (owner.mRoutines ??= []).Add(routine);
        }

        // The routine is registered before its first step, so a Stop from inside that step finds
        // both the slot and the owner's list. A body that finishes without waiting is returned
        // already ended.
        Step(routine);
        return routine;
    }

    public void ResumeFrame()
    {
        mPhase++;
        var frame = engine.Clock.FrameCount;
        // Routines started during the walk land behind this count; they have already had their
        // first step.
        var count = mCount;
        for (var i = 0; i < count; i++)
        {
            var routine = mItems[i];
            // A wait recorded in frame 10 is first tested in frame 11, so even a wait of 0 seconds
            // lasts until the next frame.
            if (routine is null || routine.mWaitFrame >= frame)
            {
                continue;
            }

            var wait = routine.mWait;
            if (wait == RoutineWait.NextFrame || (wait != RoutineWait.EndOfFrame && IsReady(routine)))
            {
                Step(routine);
            }
        }
    }

    public void ResumeEndOfFrame()
    {
        mPhase++;
        if (!mAnyEndOfFrame)
        {
            return;
        }

        // Cleared before the walk, because a routine that yields another end-of-frame wait while
        // it is stepped sets the flag again for the next pass.
        mAnyEndOfFrame = false;
        var count = mCount;
        for (var i = 0; i < count; i++)
        {
            var routine = mItems[i];
            if (routine is null || routine.mWait != RoutineWait.EndOfFrame)
            {
                continue;
            }

            // A wait recorded in phase 5 is due in phase 6; one recorded in phase 6 itself is kept
            // for a later pass.
            if (routine.mWaitPhase < mPhase)
            {
                Step(routine);
            }
            else
            {
                mAnyEndOfFrame = true;
            }
        }
    }

    /// <summary>
    /// Leaves a hole instead of shifting the later items, which would make a running walk skip one.
    /// A routine without a slot is ignored.
    /// </summary>
    public void Remove(Routine routine)
    {
        var slot = routine.mSlot;
        if (slot < 0)
        {
            return;
        }

        mItems[slot] = null;
        routine.mSlot = -1;
        mHoles++;
    }

    public void StopAll()
    {
        for (var i = 0; i < mCount; i++)
        {
            mItems[i]?.Stop();
        }

        Compact();
    }

    /// <summary>
    /// Slides the remaining routines down in their order and updates their slots: A, hole, C
    /// becomes A, C, and C moves from slot 2 to 1. The freed tail is cleared so that the array
    /// keeps no references to moved routines.
    /// </summary>
    public void Compact()
    {
        if (mHoles == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < mCount; read++)
        {
            var item = mItems[read];
            if (item is null)
            {
                continue;
            }

            mItems[write] = item;
            item.mSlot = write;
            write++;
        }

        Array.Clear(mItems, write, mCount - write);
        mCount = write;
        mHoles = 0;
    }

    private void Add(Routine routine)
    {
        if (mCount == mItems.Length)
        {
            // This replaces the array, so the passes read mItems afresh for each slot instead of
            // holding a local copy.
            Array.Resize(ref mItems, mItems.Length * 2);
        }

        mItems[mCount] = routine;
        routine.mSlot = mCount;
        mCount++;
    }

    private bool IsReady(Routine routine)
    {
        var clock = engine.Clock;
        switch (routine.mWait)
        {
            case RoutineWait.NextFrame:
                return true;
            case RoutineWait.ScaledTime:
                return clock.Elapsed >= routine.mWaitUntil;
            case RoutineWait.UnscaledTime:
                return clock.UnscaledElapsed >= routine.mWaitUntil;
            case RoutineWait.Until:
            case RoutineWait.While:
                try
                {
                    // Until is ready when the condition gives true, While when it gives false. A
                    // condition that throws ends the routine instead of being asked again every
                    // frame.
                    return routine.mCondition!() == (routine.mWait == RoutineWait.Until);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e);
                    routine.Stop();
                    return false;
                }

            case RoutineWait.Routine:
                return !routine.mWaitRoutine!.IsRunning;
            case RoutineWait.Task:
                // Also true for a failed or cancelled task; the routine simply continues, and the
                // task's exception is not rethrown here.
                return routine.mWaitTask!.IsCompleted;
            default:
                return false;
        }
    }

    /// <summary>Runs the routine until its next wait, descending into nested enumerators and climbing out of finished ones.</summary>
    private void Step(Routine routine)
    {
        var stack = routine.mStack;
        while (routine.IsRunning)
        {
            var top = stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail(routine, e);
                return;
            }

            // The body may have stopped its own routine, which clears the stack; going on would
            // remove from an empty list.
            if (!routine.IsRunning)
            {
                return;
            }

            if (!more)
            {
                // The enclosing enumerator continues in this same step, so finishing a nested
                // routine costs no extra frame.
                stack.RemoveAt(stack.Count - 1);
                if (stack.Count == 0)
                {
                    routine.Stop();
                    return;
                }

                continue;
            }

            if (!SetWait(routine, top.Current))
            {
                continue;
            }

            return;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Fail(Routine routine, Exception e)
    {
        var owner = routine.Owner is { } behaviour ? $" of {behaviour.GetType().Name} on \"{behaviour.Name}\"" : string.Empty;
        Log.Write(LogLevel.Error, $"Routine{owner} failed and was stopped: {e.Message}", e.StackTrace ?? string.Empty);
        routine.Stop();
    }

    /// <summary>Records what the routine waits on; false when it should run on at once (a nested enumerator was pushed).</summary>
    private bool SetWait(Routine routine, object? yielded)
    {
        routine.mWaitFrame = mClock.FrameCount;
        routine.mWaitPhase = mPhase;
        // A routine that yields null frame after frame takes this short way. NextFrame is also the
        // initial wait, and the references cleared below are already null whenever it is set.
        if (yielded is null && routine.mWait == RoutineWait.NextFrame)
        {
            return true;
        }

        routine.mCondition = null;
        routine.mWaitRoutine = null;
        routine.mWaitTask = null;
        var clock = mClock;
        switch (yielded)
        {
            case null:
                routine.mWait = RoutineWait.NextFrame;
                return true;
            case WaitForSeconds seconds:
                routine.mWait = RoutineWait.ScaledTime;
                routine.mWaitUntil = clock.Elapsed + seconds.Seconds;
                return true;
            case WaitForSecondsRealtime seconds:
                routine.mWait = RoutineWait.UnscaledTime;
                routine.mWaitUntil = clock.UnscaledElapsed + seconds.Seconds;
                return true;
            case WaitUntil until:
                routine.mWait = RoutineWait.Until;
                routine.mCondition = until.Condition;
                return true;
            case WaitWhile whileTrue:
                routine.mWait = RoutineWait.While;
                routine.mCondition = whileTrue.Condition;
                return true;
            case WaitForEndOfFrame:
                routine.mWait = RoutineWait.EndOfFrame;
                mAnyEndOfFrame = true;
                return true;
            case Routine other:
                routine.mWait = RoutineWait.Routine;
                routine.mWaitRoutine = other;
                return true;
            case Task task:
                routine.mWait = RoutineWait.Task;
                routine.mWaitTask = task;
                return true;
            // Pushed and run at once by Step. A RoutineOperation also comes through here: while it
            // is not done it yields null and is polled each frame, and once done it is popped and
            // the routine goes on.
            case IEnumerator nested:
                // The outermost body counts too, so with 256 enumerators on the stack the next one
                // is refused. Returning true ends Step, as Stop has emptied the stack.
                if (routine.mStack.Count >= MAX_NESTING)
                {
                    Log.Error($"Routine nesting deeper than {MAX_NESTING}; the routine is stopped.");
                    routine.Stop();
                    return true;
                }

                routine.mStack.Add(nested);
                return false;
            default:
                routine.mWait = RoutineWait.NextFrame;
                return true;
        }
    }
}
