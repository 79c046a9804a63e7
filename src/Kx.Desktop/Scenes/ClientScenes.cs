using Kx.AssetBundles;
using Kx.Engine.Scene;
using Kx.Engine.Video;

namespace Kx.Desktop.Scenes;

/// <summary>
/// The build's scene list: the launch scene (index 0), two scenes the scripts fill (1, and 2 for
/// the starter screens) and the main game scene (index 3).
/// </summary>
public static class ClientScenes
{
    public const string LAUNCH = "Launch";
    public const string LOGIN = "Login";
    public const string STARTER = "Starter";
    public const string GAME = "Game";

    /// <summary>Seconds the logo clip runs when the package has no frames for it.</summary>
    public const float LOGO_SECONDS = 1.5f;

    public static void Register(bool playLogo)
    {
        SceneManager.Register(new SceneDefinition(LAUNCH, _ => BuildLaunch(playLogo)));
        SceneManager.Register(new SceneDefinition(LOGIN, _ => { }));
        SceneManager.Register(new SceneDefinition(STARTER, _ => { }));
        SceneManager.Register(new SceneDefinition(GAME, _ => new SceneObject("GameScene").AddComponent<GameScene>()));
    }

    /// <summary>The launch object: launcher and updater side by side, the logo and the progress panel below.</summary>
    public static SceneObject BuildLaunch(bool playLogo)
    {
        var launch = new SceneObject("GameLaunch");
        launch.AddComponent<InitScene>();
        var logo = Child(launch, "Logo");
        Child(logo, "RawImage");
        var video = Child(logo, "Video").AddComponent<VideoPlayer>();
        video.Duration = LOGO_SECONDS;
        logo.AddComponent<Logo>();
        Kx.UI.UpdaterProgressPanel.Build(launch.Transform);

        // The updater finds its progress panel when it is created, so the panel comes first.
        launch.AddComponent<AssetbundleUpdater>();
        launch.AddComponent<GameLaunch>().playLogo = playLogo;
        return launch;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
