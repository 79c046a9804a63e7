using Kx.Engine.Diagnostics;

namespace Kx.Engine.Scene;

/// <summary>One engine's enabled behaviours and the per-frame passes over them.</summary>
internal sealed class BehaviourRegistry
{
    private const int ENABLED = 0;
    private const int UPDATE = 1;
    private const int LATE = 2;

    private readonly BehaviourList mEnabled = new(ENABLED);
    private readonly BehaviourList mUpdate = new(UPDATE);
    private readonly BehaviourList mLate = new(LATE);
    private List<Behaviour> mPendingStart = [];
    private List<Behaviour> mStarting = [];

    public void Register(Behaviour behaviour)
    {
        mEnabled.Add(behaviour);
        var calls = BehaviourCalls.Of(behaviour.GetType());
        if (calls.Update)
        {
            mUpdate.Add(behaviour);
        }

        if (calls.LateUpdate)
        {
            mLate.Add(behaviour);
        }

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
            behaviour.mStartQueued = false;
            if (behaviour.IsDestroyed || !behaviour.mEnabledState || behaviour.mStarted)
            {
                continue;
            }

            behaviour.mStarted = true;
            Behaviour.Invoke(behaviour, LifeCycleCall.Start);
        }

        mStarting.Clear();
    }

    public void RunUpdates() => Run(mUpdate, LifeCycleCall.Update);

    public void RunLateUpdates() => Run(mLate, LifeCycleCall.LateUpdate);

    public void NotifyFocus(bool focused)
    {
        var count = mEnabled.Count;
        for (var i = 0; i < count; i++)
        {
            if (mEnabled[i] is { IsDestroyed: false } behaviour)
            {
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

    public void Compact()
    {
        mEnabled.Compact();
        mUpdate.Compact();
        mLate.Compact();
    }

    private static void Run(BehaviourList list, LifeCycleCall call)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = list[i];
            if (behaviour is null || !behaviour.mStarted || behaviour.IsDestroyed)
            {
                continue;
            }

            Behaviour.Invoke(behaviour, call);
        }
    }
}
