/*
 * Keeps the enabled behaviours of an engine in lists and walks them for Start, Update, LateUpdate
 * and the application notices. Behaviour.RefreshState registers a behaviour when it becomes active
 * and enabled, and unregisters it when that ends. Registering also queues a first Start, and the
 * update passes skip a behaviour until RunStarts has marked it started, so RunStarts has to come
 * before RunUpdates in a frame. Exceptions from behaviours are logged and the walk goes on with
 * the next one; only OutOfMemoryException escapes.
 */
using System.Diagnostics;
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Scene;

/// <summary>One engine's enabled behaviours and the per-frame passes over them.</summary>
internal sealed class BehaviourRegistry
{
    /// <summary>
    /// One number per list, handed to its constructor; 0 to 2 are also the valid indexes of the
    /// three-entry Behaviour.mSlots.
    /// </summary>
    private const int ENABLED = 0;
    private const int UPDATE = 1;
    private const int LATE = 2;

    private readonly BehaviourList mEnabled = new(ENABLED);
    private readonly BehaviourList mUpdate = new(UPDATE);
    private readonly BehaviourList mLate = new(LATE);
    /// <summary>
    /// Two lists that trade places in RunStarts: one collects new behaviours while the other is
    /// walked, then emptied for the next swap.
    /// </summary>
    private List<Behaviour> mPendingStart = [];
    private List<Behaviour> mStarting = [];

    /// <summary>The frame log that behaviour passes report to, by type, this frame; usually null.</summary>
    public FrameLog? Timing { get; set; }

    public void Register(Behaviour behaviour)
    {
        mEnabled.Add(behaviour);
        // A type without an Update or LateUpdate flag stays out of that pass's list, so it costs
        // the pass nothing.
        var calls = BehaviourCalls.Of(behaviour.GetType());
        if (calls.Update)
        {
            mUpdate.Add(behaviour);
        }

        if (calls.LateUpdate)
        {
            mLate.Add(behaviour);
        }

        // Disabling leaves the queue entry in place, so without mStartQueued a behaviour switched
        // off and on before its Start would be queued twice.
        if (!behaviour.mStarted && !behaviour.mStartQueued)
        {
            behaviour.mStartQueued = true;
            mPendingStart.Add(behaviour);
        }
    }

    public void Unregister(Behaviour behaviour)
    {
        mEnabled.Remove(behaviour);
        mUpdate.Remove(behaviour);
        mLate.Remove(behaviour);
    }

    /// <summary>Starts every behaviour enabled before this pass; those enabled during it start next frame.</summary>
    public void RunStarts()
    {
        if (mPendingStart.Count == 0)
        {
            return;
        }

        (mStarting, mPendingStart) = (mPendingStart, mStarting);
        for (var i = 0; i < mStarting.Count; i++)
        {
            var behaviour = mStarting[i];
            // Cleared before the checks below, so a behaviour skipped because it is disabled can
            // be queued again when it is next enabled.
            behaviour.mStartQueued = false;
            if (behaviour.IsDestroyed || !behaviour.mEnabledState || behaviour.mStarted)
            {
                continue;
            }

            // Set before the call: a Start that throws is not retried, and the behaviour still
            // gets its updates.
            behaviour.mStarted = true;
            if (Timing is { } log)
            {
                var started = Stopwatch.GetTimestamp();
                Behaviour.Invoke(behaviour, LifeCycleCall.Start);
                log.Add(log.NameOf(behaviour.GetType(), "Start"), Stopwatch.GetTimestamp() - started);
            }
            else
            {
                Behaviour.Invoke(behaviour, LifeCycleCall.Start);
            }
        }

        mStarting.Clear();
    }

    public void RunUpdates()
    {
        if (Timing is { } log)
        {
            RunTimed(mUpdate, LifeCycleCall.Update, "Update", log);
            return;
        }

        // The try sits outside the loop and the walk resumes after a failing call, so the common
        // path is a plain loop of virtual calls.
        var count = mUpdate.Count;
        // Lives outside the try so that the catch knows which call failed. With five entries and a
        // failure at 2, the catch logs 2, moves to 3, and the outer loop enters the try again for
        // 3 and 4.
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var behaviour = mUpdate[i];
                    if (behaviour is { mStarted: true, IsDestroyed: false })
                    {
                        behaviour.Update();
                    }
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Behaviour.LogFailure(mUpdate[i]!, LifeCycleCall.Update, e);
                // The throw skipped the loop's own increment; without this one the same behaviour
                // would be called again without end.
                i++;
            }
        }
    }

    /// <summary>
    /// Walks and recovers as RunUpdates does. It has to run after that pass has returned to keep
    /// LateUpdate behind all Updates.
    /// </summary>
    public void RunLateUpdates()
    {
        if (Timing is { } log)
        {
            RunTimed(mLate, LifeCycleCall.LateUpdate, "LateUpdate", log);
            return;
        }

        var count = mLate.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var behaviour = mLate[i];
                    if (behaviour is { mStarted: true, IsDestroyed: false })
                    {
                        behaviour.LateUpdate();
                    }
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Behaviour.LogFailure(mLate[i]!, LifeCycleCall.LateUpdate, e);
                i++;
            }
        }
    }

    /// <summary>A pass with each call timed and added to the frame log under its behaviour's type.</summary>
    private static void RunTimed(BehaviourList list, LifeCycleCall call, string pass, FrameLog log)
    {
        // Read once, so entries added past this count during the pass wait for the next one.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = list[i];
            if (behaviour is { mStarted: true, IsDestroyed: false })
            {
                var started = Stopwatch.GetTimestamp();
                // Invoke catches the failure itself, so a call that throws still has its time
                // logged, in Stopwatch ticks.
                Behaviour.Invoke(behaviour, call);
                log.Add(log.NameOf(behaviour.GetType(), pass), Stopwatch.GetTimestamp() - started);
            }
        }
    }

    public void NotifyFocus(bool focused)
    {
        var count = mEnabled.Count;
        for (var i = 0; i < count; i++)
        {
            // There is no mStarted check, so an enabled behaviour can hear of a focus change
            // before its Start has run.
            if (mEnabled[i] is { IsDestroyed: false } behaviour)
            {
                // Behaviour.Invoke passes no argument and has no case for this call, so the pass
                // catches failures itself, one behaviour at a time.
                try
                {
                    behaviour.OnApplicationFocus(focused);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    public void NotifyPause(bool paused)
    {
        var count = mEnabled.Count;
        for (var i = 0; i < count; i++)
        {
            if (mEnabled[i] is { IsDestroyed: false } behaviour)
            {
                try
                {
                    behaviour.OnApplicationPause(paused);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    public void NotifyQuit()
    {
        var count = mEnabled.Count;
        for (var i = 0; i < count; i++)
        {
            if (mEnabled[i] is { IsDestroyed: false } behaviour)
            {
                Behaviour.Invoke(behaviour, LifeCycleCall.OnApplicationQuit);
            }
        }
    }

    /// <summary>
    /// Belongs between passes, since a running pass relies on entries keeping their index.
    /// </summary>
    public void Compact()
    {
        mEnabled.Compact();
        mUpdate.Compact();
        mLate.Compact();
    }
}
