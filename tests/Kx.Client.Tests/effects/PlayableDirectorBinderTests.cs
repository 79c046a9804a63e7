/*
 * Checks that `PlayableDirectorBinder` finds timeline tracks by name, binds a character to the
 * match and passes the speed on to the player. One timeline with a repeated name serves both an
 * unknown and a known lookup.
 */
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Scene;

namespace Kx.Tests.Effects;

public sealed class PlayableDirectorBinderTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Tracks_are_bound_by_stream_name_and_unknown_names_change_nothing()
    {
        var timeline = new TimelineAsset();
        var hero = timeline.AddTrack("Hero");
        // The repeated name shares one dictionary key, so only the first "Hero" track can be bound
        // by name.
        var heroAgain = timeline.AddTrack("Hero");
        timeline.AddTrack("Boss");
        var director = new SceneObject("director");
        var player = director.AddComponent<TimelinePlayer>();
        player.PlayableAsset = timeline;
        var binder = director.AddComponent<PlayableDirectorBinder>();

        var character = new SceneObject("knight");
        var animator = character.AddComponent<Animator>();
        binder.SetTrackDynamic("Nobody", character, 3f);
        // The speed of 3 given with the unknown name is dropped as well, not just the binding.
        Assert.Equal(1f, player.RootSpeed);
        Assert.All(timeline.Tracks, t => Assert.Null(player.GetGenericBinding(t)));
        Assert.Null(binder.MyAnimator);
        Assert.Equal(["Hero", "Boss"], binder.bindingDict.Keys);

        binder.SetTrackDynamic("Hero", character, 1.5f);
        Assert.Equal(1.5f, player.RootSpeed);
        Assert.Same(character, player.GetGenericBinding(hero));
        Assert.Null(player.GetGenericBinding(heroAgain));
        Assert.Same(animator, binder.MyAnimator);
    }
}
