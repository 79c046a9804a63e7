namespace Kx.Engine.Animation;

/// <summary>
/// A track of a <see cref="TimelineAsset"/>: clips played on whatever object the player binds to
/// the track. Its name is the stream name of its output.
/// </summary>
public sealed class TimelineTrack
{
    public TimelineTrack(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public bool Muted { get; set; }

    public List<TimelineClip> Clips { get; } = [];

    public float End => Clips.Count == 0 ? 0f : Clips.Max(c => c.End);

    public TimelineClip AddClip(AnimationClip clip, float start, float duration)
    {
        var placed = new TimelineClip(clip, start, duration);
        Clips.Add(placed);
        return placed;
    }
}
