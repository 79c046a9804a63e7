/*
 * Plays a two-track timeline through engine ticks and checks that the bound object follows its
 * clip at the player's speed, that a track without a binding does no harm, and that the player
 * pauses at the end.
 */
using Kx.Engine.Animation;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Animation;

public sealed class TimelinePlayerTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Tracks_drive_their_bound_objects_at_the_root_speed()
    {
        var rise = new AnimationClip("rise");
        rise.SetCurve("", "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        var timeline = new TimelineAsset();
        timeline.AddTrack("Hero").AddClip(rise, 0f, 1f);
        timeline.AddTrack("Unbound").AddClip(rise, 0f, 1f);

        var player = new SceneObject("director").AddComponent<TimelinePlayer>();
        player.PlayableAsset = timeline;
        var hero = new SceneObject("hero");
        player.SetGenericBinding(timeline.Tracks[0], hero);
        player.RootSpeed = 2f;
        player.Play();
        // 0.25 s at root speed 2 moves the timeline to 0.5 s, half-way up the rise to 10.
        mEngine.Tick(0.25f);

        Assert.Equal(0.5, player.Time, 5);
        Assert.Equal(5f, hero.Transform.LocalPosition.Y, 4);
        Assert.Equal(["Hero", "Unbound"], timeline.Outputs.Select(o => o.StreamName));

        // This step would reach 1.5 s, past the one-second end, so the player pauses and the hero
        // keeps the final height.
        mEngine.Tick(0.5f);
        Assert.Equal(PlayState.Paused, player.State);
        Assert.Equal(10f, hero.Transform.LocalPosition.Y, 4);
    }
}
