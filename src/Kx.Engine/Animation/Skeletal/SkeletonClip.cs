namespace Kx.Engine.Animation.Skeletal;

/// <summary>A named skeletal animation: timelines over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonClip
{
    public SkeletonClip(string name, float duration, IReadOnlyList<SkeletonTimeline> timelines)
    {
        Name = name;
        Duration = duration;
        Timelines = timelines;
    }

    public string Name { get; }

    public float Duration { get; }

    public IReadOnlyList<SkeletonTimeline> Timelines { get; }

    /// <summary>The clip time for a play time: wrapped when looping, else held at the ends.</summary>
    public float ClipTime(float time, bool loop)
    {
        if (Duration <= 0f)
        {
            return 0f;
        }

        return loop ? AnimationClip.Repeat(time, Duration) : Math.Clamp(time, 0f, Duration);
    }
}
