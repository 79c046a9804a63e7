using Kx.Engine.Content;
using Kx.Engine.Scene;

namespace Kx.Engine.Animation;

/// <summary>
/// Animated transform values over time plus a list of <see cref="AnimationEvent"/>s. Each curve is
/// bound to one value of a transform found by path below the animated object ("" is the object
/// itself); the properties are "localPosition.x", "localEulerAngles.y", "localScale.z" and so on.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<AnimationCurveBinding> mBindings = [];
    private AnimationEvent[] mEvents = [];
    private float? mLength;

    public AnimationClip(string name = "New Clip")
        : base(name)
    {
    }

    public float FrameRate { get; set; } = 30f;

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Seconds; the last key of any curve unless set explicitly.</summary>
    public float Length
    {
        get
        {
            if (mLength is { } length)
            {
                return length;
            }

            var end = 0f;
            foreach (var binding in mBindings)
            {
                if (binding.Curve.Length > 0)
                {
                    end = MathF.Max(end, binding.Curve[binding.Curve.Length - 1].Time);
                }
            }

            return end;
        }

        set => mLength = MathF.Max(0f, value);
    }

    public IReadOnlyList<AnimationCurveBinding> Bindings => mBindings;

    /// <summary>A copy of the events ordered by time; assigning replaces them.</summary>
    public AnimationEvent[] Events
    {
        get => (AnimationEvent[])mEvents.Clone();
        set => mEvents = [.. (value ?? []).OrderBy(e => e.Time)];
    }

    internal AnimationEvent[] EventsNoCopy => mEvents;

    /// <summary>Adds an event; every object playing this clip raises it from then on.</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        var events = new AnimationEvent[mEvents.Length + 1];
        var index = 0;
        while (index < mEvents.Length && mEvents[index].Time <= animationEvent.Time)
        {
            index++;
        }

        Array.Copy(mEvents, events, index);
        events[index] = animationEvent;
        Array.Copy(mEvents, index, events, index + 1, mEvents.Length - index);
        mEvents = events;
    }

    /// <summary>Sets (or with a null curve removes) the curve of one transform value.</summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var property = AnimationCurveBinding.ParseProperty(propertyName);
        mBindings.RemoveAll(b => b.Path == relativePath && b.PropertyName == propertyName);
        if (curve is not null)
        {
            mBindings.Add(new AnimationCurveBinding(relativePath, propertyName, property, curve));
        }
    }

    public void ClearCurves() => mBindings.Clear();

    /// <summary>Applies the clip at <paramref name="time"/> seconds to <paramref name="root"/> and its children.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        for (var i = 0; i < mBindings.Count; i++)
        {
            var binding = mBindings[i];
            var target = binding.Path.Length == 0 ? root.Transform : root.Transform.Find(binding.Path);
            if (target is not null)
            {
                binding.Apply(target, time);
            }
        }
    }

    /// <summary>Applies the clip through transforms already resolved, one per binding (null skips).</summary>
    internal void Sample(Transform?[] targets, float time)
    {
        for (var i = 0; i < mBindings.Count && i < targets.Length; i++)
        {
            if (targets[i] is { IsDestroyed: false } target)
            {
                mBindings[i].Apply(target, time);
            }
        }
    }

    /// <summary>The clip-local time for a playback time, after the clip's wrap mode.</summary>
    public float WrapTime(float time)
    {
        var length = Length;
        if (length <= 0f)
        {
            return 0f;
        }

        return WrapMode switch
        {
            WrapMode.Loop => Repeat(time, length),
            WrapMode.PingPong => length - MathF.Abs(Repeat(time, 2f * length) - length),
            _ => Math.Clamp(time, 0f, length),
        };
    }

    internal static float Repeat(float time, float length)
    {
        var r = time % length;
        return r < 0f ? r + length : r;
    }
}
