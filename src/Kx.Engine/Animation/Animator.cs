using Kx.Engine.Scene;

namespace Kx.Engine.Animation;

/// <summary>
/// Plays the states of a controller on its object: one layer, immediate transitions, clip
/// events raised as messages to the object's components (the event is the argument). Time
/// advances with the scaled frame time times <see cref="Speed"/> times the state's speed.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, float> mParameters = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, Transform?[]> mTargets = [];
    private RuntimeAnimatorController? mController;
    private AnimatorState? mState;
    private AnimationClip? mClip;
    private float mTime;
    private bool mEndEventsRaised;

    public float Speed { get; set; } = 1f;

    public int LayerCount => 1;

    /// <summary>Assigning resets the parameters to their defaults and enters the default state.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => mController;
        set
        {
            mController = value;
            mTargets.Clear();
            mParameters.Clear();
            if (value is null)
            {
                mState = null;
                mClip = null;
                return;
            }

            foreach (var parameter in value.Source.Parameters)
            {
                mParameters[parameter.Name] = parameter.DefaultValue;
            }

            Enter(value.Source.EntryState, 0f);
        }
    }

    public AnimatorState? CurrentState => mState;

    /// <summary>The clip being played (after overrides).</summary>
    public AnimationClip? CurrentClip => mClip;

    /// <summary>Seconds played in the current state.</summary>
    public float StateTime => mTime;

    /// <summary>Played time over the clip length: 1 is one pass, 2.5 is halfway through the third.</summary>
    public float NormalizedTime => mClip is { Length: > 0f } clip ? mTime / clip.Length : 0f;

    public bool IsPlaying => mState is not null && Enabled;

    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)hash;
    }

    /// <summary>
    /// Switches to a state. Layer -1 means every layer; a normalized time of negative infinity
    /// keeps playing a state that is already current and starts others from the beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        Play(StringToHash(stateName), layer, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        _ = layer;
        if (mController?.Source.FindState(stateNameHash) is not { } state)
        {
            Diagnostics.Log.Warning($"Animator.Play: no state with hash {stateNameHash} on \"{Name}\"");
            return;
        }

        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (ReferenceEquals(state, mState))
            {
                return;
            }

            normalizedTime = 0f;
        }

        var clip = mController.Resolve(state.Motion);
        Enter(state, normalizedTime * (clip?.Length ?? 0f));
    }

    public bool HasState(int layer, int stateNameHash)
    {
        _ = layer;
        return mController?.Source.FindState(stateNameHash) is not null;
    }

    public void SetBool(string name, bool value) => mParameters[name] = value ? 1f : 0f;

    public bool GetBool(string name) => mParameters.GetValueOrDefault(name) != 0f;

    public void SetFloat(string name, float value) => mParameters[name] = value;

    public float GetFloat(string name) => mParameters.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => mParameters[name] = value;

    public int GetInteger(string name) => (int)mParameters.GetValueOrDefault(name);

    public void SetTrigger(string name) => mParameters[name] = 1f;

    public void ResetTrigger(string name) => mParameters[name] = 0f;

    /// <summary>Advances playback by <paramref name="deltaSeconds"/> (already scaled), raising events and applying the clip.</summary>
    public void Step(float deltaSeconds)
    {
        if (mController is null || mState is null)
        {
            return;
        }

        FollowTransitions();
        if (mState is null)
        {
            return;
        }

        var from = mTime;
        var to = from + (deltaSeconds * Speed * mState.Speed);
        mTime = to;
        if (mClip is not { } clip)
        {
            return;
        }

        RaiseEvents(clip, from, to);
        if (!IsDestroyed && ReferenceEquals(clip, mClip) && clip.Bindings.Count > 0)
        {
            clip.Sample(TargetsOf(clip), clip.WrapTime(mTime));
        }
    }

    protected internal override void Update() => Step(Time.DeltaTime);

    private void Enter(AnimatorState? state, float time)
    {
        mState = state;
        mClip = state is null ? null : mController?.Resolve(state.Motion);
        mTime = time;
        mEndEventsRaised = false;
    }

    private void FollowTransitions()
    {
        var source = mController!.Source;
        foreach (var transition in source.Transitions)
        {
            if (transition.Source is { } from ? from != mState!.Name : transition.Destination == mState!.Name)
            {
                continue;
            }

            if (transition.HasExitTime && NormalizedTime < 1f)
            {
                continue;
            }

            var holds = true;
            foreach (var condition in transition.Conditions)
            {
                if (!Holds(condition))
                {
                    holds = false;
                    break;
                }
            }

            if (!holds || source.FindState(transition.Destination) is not { } destination)
            {
                continue;
            }

            foreach (var condition in transition.Conditions)
            {
                if (source.Parameters.Find(p => p.Name == condition.Parameter) is { Type: AnimatorControllerParameterType.Trigger })
                {
                    mParameters[condition.Parameter] = 0f;
                }
            }

            Enter(destination, 0f);
            return;
        }
    }

    private bool Holds(AnimatorCondition condition)
    {
        var value = mParameters.GetValueOrDefault(condition.Parameter);
        return condition.Mode switch
        {
            AnimatorConditionMode.If => value != 0f,
            AnimatorConditionMode.IfNot => value == 0f,
            AnimatorConditionMode.Greater => value > condition.Threshold,
            AnimatorConditionMode.Less => value < condition.Threshold,
            AnimatorConditionMode.Equals => value == condition.Threshold,
            _ => value != condition.Threshold,
        };
    }

    /// <summary>
    /// Raises the events whose times fall in [from, to) of playback, pass by pass for a looping
    /// clip, so consecutive frames never raise an event twice and an event at 0 fires on entry.
    /// A clip that plays once raises the events at its very end once, when playback reaches it.
    /// </summary>
    private void RaiseEvents(AnimationClip clip, float from, float to)
    {
        var events = clip.EventsNoCopy;
        if (events.Length == 0 || to <= from)
        {
            return;
        }

        var length = clip.Length;
        if (!clip.IsLooping || length <= 0f)
        {
            RaiseRange(events, from, MathF.Min(to, length));
            if (to >= length && !mEndEventsRaised)
            {
                mEndEventsRaised = true;
                foreach (var animationEvent in events)
                {
                    if (animationEvent.Time >= length)
                    {
                        Raise(animationEvent);
                    }
                }
            }

            return;
        }

        var start = AnimationClip.Repeat(from, length);
        var remaining = to - from;
        while (remaining > 0f && !IsDestroyed)
        {
            var span = MathF.Min(remaining, length - start);
            RaiseRange(events, start, start + span);
            remaining -= span;
            start = 0f;
        }
    }

    private void RaiseRange(AnimationEvent[] events, float from, float to)
    {
        foreach (var animationEvent in events)
        {
            if (animationEvent.Time >= from && animationEvent.Time < to)
            {
                Raise(animationEvent);
            }
        }
    }

    private void Raise(AnimationEvent animationEvent)
    {
        if (IsDestroyed || string.IsNullOrEmpty(animationEvent.FunctionName))
        {
            return;
        }

        SendMessage(animationEvent.FunctionName, animationEvent);
    }

    private Transform?[] TargetsOf(AnimationClip clip)
    {
        if (!mTargets.TryGetValue(clip, out var targets) || targets.Length != clip.Bindings.Count)
        {
            targets = new Transform?[clip.Bindings.Count];
            for (var i = 0; i < targets.Length; i++)
            {
                var path = clip.Bindings[i].Path;
                targets[i] = path.Length == 0 ? Transform : Transform.Find(path);
            }

            mTargets[clip] = targets;
        }

        return targets;
    }
}
