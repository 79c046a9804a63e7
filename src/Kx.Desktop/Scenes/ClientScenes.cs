using System.Numerics;
using Kx.AssetBundles;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Engine.Video;
using Kx.UI;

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

    /// <summary>The launch screen is laid out for this size and scaled to the window.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    private static readonly Color PanelColor = new Color32(16, 20, 34, 255);

    public static void Register(bool playLogo)
    {
        SceneManager.Register(new SceneDefinition(LAUNCH, _ => BuildLaunch(playLogo)));
        SceneManager.Register(new SceneDefinition(LOGIN, _ => { }));
        SceneManager.Register(new SceneDefinition(STARTER, _ => { }));
        SceneManager.Register(new SceneDefinition(GAME, _ => new SceneObject("GameScene").AddComponent<GameScene>()));
    }

    /// <summary>
    /// The launch object on its canvas: the logo clip shown by a raw image, the progress panel
    /// ("Hotfix/Progress" with its bar and two texts), and the launcher and updater side by side.
    /// </summary>
    public static SceneObject BuildLaunch(bool playLogo)
    {
        var launch = new SceneObject("GameLaunch", typeof(RectTransform), typeof(Canvas));
        var scaler = launch.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        launch.AddComponent<InitScene>();
        Stretch(Child(launch, "Background")).SceneObject.AddComponent<Image>().Color = PanelColor;

        var logo = Child(launch, "Logo");
        Stretch(logo);
        Stretch(Child(logo.SceneObject, "RawImage")).SceneObject.AddComponent<RawImage>();
        var video = Child(logo.SceneObject, "Video").SceneObject.AddComponent<VideoPlayer>();
        video.Duration = LOGO_SECONDS;

        // Decoded only for a run that plays them: the clip's three dozen frames took a good part of the first scene's build.
        video.Frames = playLogo ? LoadLogoFrames(Path.Combine(Kx.Engine.Platform.Application.PackageFolder, Logo.FRAMES_FOLDER)) : null;
        video.FrameRate = Logo.FRAME_RATE;
        logo.SceneObject.AddComponent<Logo>();

        var hotfix = Stretch(Child(launch, "Hotfix"));
        UpdaterProgressPanel.Build(hotfix);

        // The updater finds its progress panel when it is created, so the panel comes first.
        launch.AddComponent<AssetbundleUpdater>();
        launch.AddComponent<GameLaunch>().playLogo = playLogo;
        return launch;
    }

    /// <summary>The package's logo frames in name order, or null when it ships none.</summary>
    public static IReadOnlyList<Texture>? LoadLogoFrames(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        var files = Directory.GetFiles(folder, "*.png");
        Array.Sort(files, StringComparer.Ordinal);
        return files.Length == 0 ? null : [.. files.Select(f => (Texture)Texture2D.Decode(File.ReadAllBytes(f), Path.GetFileName(f)))];
    }

    private static RectTransform Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, typeof(RectTransform));
        child.Transform.SetParent(parent.Transform, false);
        return (RectTransform)child.Transform;
    }

    private static RectTransform Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }
}
