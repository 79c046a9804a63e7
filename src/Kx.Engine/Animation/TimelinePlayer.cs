using Kx.Engine.Scene;

namespace Kx.Engine.Animation;

/// <summary>
/// Plays a <see cref="TimelineAsset"/>: every frame the time advances by the scaled frame time
/// times <see cref="RootSpeed"/>, and each track's clip under the time is applied to the object
/// bound to that track (a scene object, or the object of a bound component).
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    private readonly Dictionary<TimelineTrack, EngineObject?> mBindings = [];

    public TimelineAsset? PlayableAsset { get; set; }

    public DirectorWrapMode ExtrapolationMode { get; set; } = DirectorWrapMode.None;

    public bool PlayOnAwake { get; set; }

    public PlayState State { get; private set; } = PlayState.Paused;

    /// <summary>Seconds into the timeline.</summary>
    public double Time { get; set; }

    public double Duration => PlayableAsset?.Duration ?? 0d;

    /// <summary>Speed of the graph's root: every track plays at this rate.</summary>
    public float RootSpeed { get; set; } = 1f;

    public void SetGenericBinding(TimelineTrack track, EngineObject? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        mBindings[track] = value;
    }

    public EngineObject? GetGenericBinding(TimelineTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        return mBindings.GetValueOrDefault(track);
    }

    public void Play()
    {
        State = PlayState.Playing;
        Evaluate();
    }

    public void Pause() => State = PlayState.Paused;

    public void Resume() => State = PlayState.Playing;

    public void Stop()
    {
        State = PlayState.Paused;
        Time = 0d;
    }

    /// <summary>Applies every track at the current time.</summary>
    public void Evaluate()
    {
        if (PlayableAsset is not { } asset)
        {
            return;
        }

        foreach (var track in asset.Tracks)
        {
            if (track.Muted || mBindings.GetValueOrDefault(track) is not { IsDestroyed: false } bound)
            {
                continue;
            }

            var target = bound switch
            {
                SceneObject sceneObject => sceneObject,
                Component component => component.SceneObject,
                _ => null,
            };
            if (target is null)
            {
                continue;
            }

            foreach (var clip in track.Clips)
            {
                if (Time >= clip.Start && Time <= clip.End)
                {
                    clip.Clip.SampleAnimation(target, clip.Clip.WrapTime((float)(Time - clip.Start)));
                    break;
                }
            }
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake && PlayableAsset is not null)
        {
            State = PlayState.Playing;
        }
    }

    protected internal override void Update()
    {
        if (State != PlayState.Playing || PlayableAsset is null)
        {
            return;
        }

        Time += Engine.Time.DeltaTime * RootSpeed;
        var duration = Duration;
        if (Time >= duration)
        {
            switch (ExtrapolationMode)
            {
                case DirectorWrapMode.Loop when duration > 0d:
                    Time %= duration;
                    break;
                case DirectorWrapMode.None:
                    Time = duration;
                    Evaluate();
                    Stop();
                    return;
                default:
                    Time = duration;
                    break;
            }
        }

        Evaluate();
    }
}
