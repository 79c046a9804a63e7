namespace Kx.Engine.Animation.Skeletal;

/// <summary>A world skeleton that plays one of its clips on game time, looping or held at the end.</summary>
public class SkeletonAnimation : SkeletonRenderer
{
    public string? AnimationName { get; private set; }

    public bool Loop { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds played of the current clip.</summary>
    public float TrackTime { get; private set; }

    public void SetAnimation(string? name, bool loop)
    {
        AnimationName = name;
        Loop = loop;
        TrackTime = 0f;
    }

    protected internal override void Update()
    {
        TrackTime += Time.DeltaTime * TimeScale;
        Pose(SkeletonData?.FindClip(AnimationName), TrackTime, Loop);
    }
}
