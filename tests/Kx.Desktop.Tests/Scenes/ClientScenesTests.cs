/*
 * Builds the launch scene against a temporary engine and checks that logo frames are loaded only
 * when the logo will be played, while its duration stays the same.
 */
using Kx.Desktop.Scenes;
using Kx.Engine;
using Kx.Engine.Video;

namespace Kx.Desktop.Tests.Scenes;

public class ClientScenesTests
{
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void The_launch_scene_decodes_the_logo_frames_only_for_a_run_that_plays_them(bool playLogo, int frames)
    {
        using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
        var folder = Path.Combine(engine.Application.PackageFolder, Logo.FRAMES_FOLDER);
        Directory.CreateDirectory(folder);
        // Both images are copied in either case, so a count of 0 comes from the switch and not
        // from missing files.
        foreach (var name in new[] { "logo_000.png", "logo_001.png" })
        {
            File.Copy(Path.Combine(RepositoryRoot(), "content", "Package", "Logo", name), Path.Combine(folder, name));
        }

        var launch = ClientScenes.BuildLaunch(playLogo);

        var video = launch.Transform.Find("Logo")!.Find("Video")!.SceneObject.GetComponent<VideoPlayer>()!;
        // A player without a frame list counts as zero frames.
        Assert.Equal(frames, video.Frames?.Count ?? 0);
        Assert.Equal(ClientScenes.LOGO_SECONDS, video.Duration);
    }

    private static string RepositoryRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Kx.sln")))
        {
            folder = Path.GetDirectoryName(folder)!;
        }

        return folder;
    }
}
