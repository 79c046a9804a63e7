using System.Collections;
using Kx.Engine.Scene;

namespace Kx.Engine.Routines;

/// <summary>
/// A running resumable routine, stepped once per frame after Update. What it yields decides when
/// it continues: null (or any unknown value) the next frame; <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/> from
/// the next frame once satisfied; <see cref="WaitForEndOfFrame"/> after this frame's rendering;
/// another <see cref="Routine"/> once that one has ended; a <see cref="Task"/> once completed;
/// any <see cref="IEnumerator"/> (a nested routine or an operation) is run nested at once and
/// the routine continues in the step where it ends. A routine stops when it ends, when stopped,
/// when its owner is destroyed or its owner's object deactivated, and when it throws (logged).
/// </summary>
public sealed class Routine
{
    /// <summary>A routine that never ran (start refused); already ended.</summary>
    internal static readonly Routine Finished = new(null, null) { mRunning = false };

    internal readonly List<IEnumerator> mStack = new(2);
    internal RoutineScheduler? mScheduler;
    internal int mSlot = -1;
    internal RoutineWait mWait;
    internal int mWaitFrame;
    internal int mWaitPhase;
    internal double mWaitUntil;
    internal Func<bool>? mCondition;
    internal Routine? mWaitRoutine;
    internal Task? mWaitTask;
    private bool mRunning = true;

    internal Routine(RoutineScheduler? scheduler, Behaviour? owner)
    {
        mScheduler = scheduler;
        Owner = owner;
    }

    /// <summary>The behaviour that started it; null for routines started with <see cref="Start"/>.</summary>
    public Behaviour? Owner { get; }

    public bool IsRunning => mRunning;

    /// <summary>Starts a routine that belongs to no behaviour on the current engine; it ends only by itself or <see cref="Stop"/>.</summary>
    public static Routine Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineHost.Current.Routines.Start(routine, null);
    }

    /// <summary>Stops the routine; it is not resumed again. Safe to call from inside the routine.</summary>
    public void Stop()
    {
        if (!mRunning)
        {
            return;
        }

        mRunning = false;
        mStack.Clear();
        mCondition = null;
        mWaitRoutine = null;
        mWaitTask = null;
        mScheduler?.Remove(this);
        Owner?.mRoutines?.Remove(this);
    }
}
