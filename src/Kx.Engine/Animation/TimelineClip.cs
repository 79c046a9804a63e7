namespace Kx.Engine.Animation;

/// <summary>An animation clip placed on a <see cref="TimelineTrack"/> from <see cref="Start"/> for <see cref="Duration"/> seconds.</summary>
public sealed class TimelineClip
{
    public TimelineClip(AnimationClip clip, float start, float duration)
    {
        Clip = clip;
        Start = start;
        Duration = duration;
    }

    public AnimationClip Clip { get; }

    public float Start { get; set; }

    public float Duration { get; set; }

    public float End => Start + Duration;
}
