using Kx.Engine.Content;
using Kx.Engine.Scene;

namespace Kx.Engine.Animation;

/// <summary>A sequence of tracks played together by a <see cref="TimelinePlayer"/>.</summary>
public sealed class TimelineAsset : Asset
{
    public TimelineAsset(string name = "New Timeline")
        : base(name)
    {
    }

    public List<TimelineTrack> Tracks { get; } = [];

    /// <summary>Seconds: the end of the last clip.</summary>
    public float Duration => Tracks.Count == 0 ? 0f : Tracks.Max(t => t.End);

    /// <summary>The outputs in track order; several may share a stream name.</summary>
    public IEnumerable<PlayableBinding> Outputs => Tracks.Select(t => new PlayableBinding(t.Name, t));

    public TimelineTrack AddTrack(string name)
    {
        var track = new TimelineTrack(name);
        Tracks.Add(track);
        return track;
    }
}
