using Kx.Engine.Animation;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Binds characters to the tracks of the timeline played on its object, by the tracks' stream
/// names, so one authored timeline can play on whichever characters a scene has.
/// </summary>
[LuaCallable]
public sealed class PlayableDirectorBinder : Behaviour
{
    public TimelinePlayer? timelinePlayer;
    public readonly Dictionary<string, PlayableBinding> bindingDict = new(StringComparer.Ordinal);
    public Animator? MyAnimator;

    /// <summary>Records the timeline's outputs by stream name; the first track of a name wins.</summary>
    public void BindDirector()
    {
        timelinePlayer = GetComponent<TimelinePlayer>();
        if (timelinePlayer?.PlayableAsset is not { } timeline)
        {
            return;
        }

        foreach (var output in timeline.Outputs)
        {
            bindingDict.TryAdd(output.StreamName, output);
        }
    }

    /// <summary>
    /// Binds <paramref name="go"/> to the track named <paramref name="trackName"/> and plays the
    /// whole timeline at <paramref name="speed"/>; an unknown name changes nothing.
    /// </summary>
    public void SetTrackDynamic(string trackName, SceneObject go, float speed)
    {
        if (bindingDict.Count == 0)
        {
            BindDirector();
        }

        if (!bindingDict.TryGetValue(trackName, out var binding) || timelinePlayer is null)
        {
            return;
        }

        MyAnimator = go.GetComponent<Animator>();
        timelinePlayer.RootSpeed = speed;
        timelinePlayer.SetGenericBinding(binding.SourceObject, go);
    }
}
