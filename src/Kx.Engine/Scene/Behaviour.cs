using System.Collections;
using Kx.Engine.Diagnostics;
using Kx.Engine.Routines;

namespace Kx.Engine.Scene;

/// <summary>
/// A component with a life cycle. On an active object: Awake, then OnEnable (when enabled), both
/// at creation; Start before the first Update, in the frame after it was created when created
/// during a frame; Update every frame, LateUpdate after all Updates; OnDisable when disabled or
/// deactivated; OnDestroy when destroyed. A destroyed behaviour gets no further calls.
/// Deactivating the object (not just disabling the behaviour) stops its routines.
/// </summary>
public abstract class Behaviour : Component
{
    private bool mEnabled = true;

    internal readonly int[] mSlots = [-1, -1, -1];
    internal bool mAwoken;
    internal bool mStarted;
    internal bool mStartQueued;
    internal bool mEnabledState;
    internal List<Routine>? mRoutines;

    /// <summary>Sets the enabled flag of a fresh clone before it wakes.</summary>
    internal void SetEnabledSilently(bool enabled) => mEnabled = enabled;

    /// <summary>Whether the behaviour wants its per-frame calls; the object must also be active.</summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value)
            {
                return;
            }

            mEnabled = value;
            RefreshState();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => mEnabledState;

    /// <summary>
    /// Starts a routine: its first step runs now, the rest as its yields allow (see
    /// <see cref="Routine"/>). On an inactive object nothing starts and an error is logged.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !IsAttached || !SceneObject.ActiveInHierarchy || SceneObject.Engine is not { } engine)
        {
            Log.Error($"Routine could not be started because the object \"{Name}\" is inactive or destroyed.");
            return Routine.Finished;
        }

        return engine.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines()
    {
        var routines = mRoutines;
        if (routines is null)
        {
            return;
        }

        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count)
            {
                routines[i].Stop();
            }
        }
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Brings the life-cycle state in line with enabled, active and destroyed.</summary>
    internal void RefreshState()
    {
        if (IsDestroyed || !IsAttached)
        {
            return;
        }

        var owner = SceneObject;
        var engine = owner.Engine;
        if (engine is null)
        {
            return;
        }

        var active = owner.ActiveInHierarchy;
        if (active && !mAwoken)
        {
            mAwoken = true;
            Invoke(this, LifeCycleCall.Awake);
            if (IsDestroyed || !IsAttached)
            {
                return;
            }

            active = owner.ActiveInHierarchy;
        }

        if (!active)
        {
            StopAllRoutines();
        }

        var wanted = active && mEnabled;
        if (wanted == mEnabledState)
        {
            return;
        }

        mEnabledState = wanted;
        if (wanted)
        {
            engine.Behaviours.Register(this);
            Invoke(this, LifeCycleCall.OnEnable);
        }
        else
        {
            engine.Behaviours.Unregister(this);
            Invoke(this, LifeCycleCall.OnDisable);
        }
    }

    internal override void DestroyComponent()
    {
        var engine = IsAttached ? SceneObject.Engine : null;
        MarkDestroyed();
        StopAllRoutines();
        if (mEnabledState)
        {
            mEnabledState = false;
            engine?.Behaviours.Unregister(this);
            Invoke(this, LifeCycleCall.OnDisable);
        }

        if (mAwoken)
        {
            Invoke(this, LifeCycleCall.OnDestroy);
        }

        OnDestroyed();
    }

    /// <summary>Runs one life-cycle call; a failure is logged and does not stop the frame.</summary>
    internal static void Invoke(Behaviour behaviour, LifeCycleCall call)
    {
        try
        {
            switch (call)
            {
                case LifeCycleCall.Awake: behaviour.Awake(); break;
                case LifeCycleCall.OnEnable: behaviour.OnEnable(); break;
                case LifeCycleCall.Start: behaviour.Start(); break;
                case LifeCycleCall.Update: behaviour.Update(); break;
                case LifeCycleCall.LateUpdate: behaviour.LateUpdate(); break;
                case LifeCycleCall.OnDisable: behaviour.OnDisable(); break;
                case LifeCycleCall.OnDestroy: behaviour.OnDestroy(); break;
                case LifeCycleCall.OnApplicationQuit: behaviour.OnApplicationQuit(); break;
                default: break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogFailure(behaviour, call, e);
        }
    }

    internal static void LogFailure(Behaviour behaviour, LifeCycleCall call, Exception e) =>
        Log.Write(LogLevel.Error, $"{call} of {behaviour.GetType().Name} on \"{behaviour.Name}\" failed: {e.Message}", e.StackTrace ?? string.Empty);
}
