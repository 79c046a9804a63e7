/*
 * Boots the client in a headless engine and follows GameLaunch from the logo to the updater and
 * the starter scripts. A test writes the channel file into the package folder, builds the launch
 * object with its logo and optional updater, then ticks until a log line or state appears. Further
 * tests cover frame pacing during the boot and the shader time kept by ShaderCalibrator. Since the
 * boot changes process-wide settings, the constructor prepares them and Dispose puts them back.
 */
using Kx.AssetBundles;
using Kx.Channel;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Engine.Video;
using Kx.Tests;

namespace Kx.Client.Tests.Launch;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the launch
/// writes static state.
/// </summary>
[Collection(UtilSerialCollection.Name)]
public sealed class GameLaunchTests : IDisposable
{
    private readonly EngineHost mEngine;
    private readonly LogCapture mLog = new();

    // The launch sets these process-wide values; other tests read them.
    private readonly string mPlatChannel = Logger.PlatChannel;
    private readonly string mAppId = CrashReporter.AppId;
    private readonly string? mResourceAddress = Setting.REMOTE_RESOURCE_ADDR;

    public GameLaunchTests()
    {
        mEngine = new EngineHost(EngineOptions.InTemporaryFolders());

        // Nothing answers here: the version request fails at once and the updater keeps retrying.
        NativeManager.ServerUrlOverride = "http://127.0.0.1:9";
        // Clears the id so a test can tell whether the launch has already set its own.
        CrashReporter.Init(string.Empty);
    }

    /// <summary>
    /// Restores what the field initialisers saved before the constructor ran; the server override
    /// is simply cleared.
    /// </summary>
    public void Dispose()
    {
        NativeManager.ServerUrlOverride = null;
        Logger.PlatChannel = mPlatChannel;
        CrashReporter.Init(mAppId);
        Setting.REMOTE_RESOURCE_ADDR = mResourceAddress;
        mLog.Dispose();
        mEngine.Dispose();
    }

    /// <summary>
    /// The channel name is matched without regard to case, and surrounding spaces and line ends are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("NativeHLV", ChannelType.NativeHLV)]
    [InlineData("nativehlv\r\n", ChannelType.NativeHLV)]
    [InlineData("  NATIVETEST\n", ChannelType.NativeTest)]
    public void Without_the_logo_the_first_frame_sets_up_the_reporter_reads_the_channel_and_starts_the_updater(string channelText, ChannelType expected)
    {
        WriteChannel(channelText);
        var launch = BuildLaunch(playLogo: false, withUpdater: true);

        mEngine.Tick();
        Assert.False(launch.Transform.Find("Logo")!.SceneObject.ActiveSelf);
        Assert.Equal(GameLaunch.CRASH_REPORTER_APP_ID, CrashReporter.AppId);

        // The channel file is read off the main thread, so the updater starts some frames later,
        // unlike the reporter id, which is there after the first tick.
        TickUntil(() => mLog.Has(LogLevel.Info, "AssetbundleUpdater.StartCheckStarterHotfix"));
        Assert.Equal(expected, NativeManager.Instance.channelType);
        Assert.Equal(NativeManager.Instance.GetCdnUrl(), Setting.REMOTE_RESOURCE_ADDR);
        Assert.True(AppManager.HasInstance);
        Assert.True(ShaderCalibrator.HasInstance);
        Assert.True(LoggerHelper.HasInstance);
        Assert.Same(launch.GetComponent<AssetbundleUpdater>(), launch.GetComponent<GameLaunch>()!.updater);
    }

    [Fact]
    public void The_logo_plays_into_its_render_target_before_anything_else_and_lets_it_go_at_the_end()
    {
        WriteChannel("NativeHLV");
        var launch = BuildLaunch(playLogo: true, withUpdater: true);
        var logo = launch.Transform.Find("Logo")!.SceneObject.GetComponent<Logo>()!;

        mEngine.Tick();
        var target = logo.targetRenderTexture;
        Assert.NotNull(target);
        Assert.Equal((Logo.TARGET_WIDTH, Logo.TARGET_HEIGHT), (target!.Width, target.Height));
        Assert.Same(target, logo.rawImage!.Texture);
        // Still empty while the logo plays, which shows that the rest of the boot waits for it.
        Assert.Empty(CrashReporter.AppId);

        TickUntil(() => logo.playEnd);
        // The render target is dropped by the time playEnd is seen, so nothing should hold on to
        // it past the logo.
        Assert.Null(logo.targetRenderTexture);
        TickUntil(() => mLog.Has(LogLevel.Info, "AssetbundleUpdater.StartCheckStarterHotfix"));
        Assert.Equal(GameLaunch.CRASH_REPORTER_APP_ID, CrashReporter.AppId);
    }

    [Fact]
    public void The_boot_runs_its_frames_back_to_back_from_the_logo_end_until_the_game_scripts_start()
    {
        var project = Path.Combine(mEngine.Application.PersistentDataPath, "project");
        var starter = Path.Combine(project, "Assets", "Game", "ScriptLuaStarter");
        Directory.CreateDirectory(starter);
        // A minimal starter script: its start function asks the updater for the game hotfix check,
        // and the completion callback logs the line the test waits for.
        File.WriteAllText(Path.Combine(starter, "GameLaunch.lua"), """
            GameLaunch = {}
            function GameLaunch.init() end
            function GameLaunch.start()
                Kx.GameLaunch.Current.updater:StartCheckGameHotfix("1", function() Kx.Logger.Info("game scripts started") end, nil)
            end
            """);
        // Set before the first tick so that the boot finds the starter script in this project
        // folder.
        ContentProject.Current = new ContentProject(project);
        WriteChannel("NativeHLV");
        var launch = BuildLaunch(playLogo: true, withUpdater: true);
        var logo = launch.Transform.Find("Logo")!.SceneObject.GetComponent<Logo>()!;

        // The logo keeps its pace; the frames after it do not wait for theirs.
        TickUntil(() => mEngine.Clock.IsUnpaced);
        Assert.True(logo.playEnd);
        bool Started() => mLog.Has(LogLevel.Info, "game scripts started");
        // Stops on whichever comes first. If the normal pace returned before the scripts started,
        // the loop would end there and the next assertion would fail.
        TickUntil(() => Started() || !mEngine.Clock.IsUnpaced);
        Assert.True(Started());
        Assert.False(mEngine.Clock.IsUnpaced);
    }

    [Fact]
    public void A_boot_that_waits_on_an_alert_goes_back_to_the_frame_rate()
    {
        WriteChannel("NativeHLV");
        BuildLaunch(playLogo: false, withUpdater: true);

        // Nothing answers the version request: after its retries the updater asks the player.
        TickUntil(() => mEngine.Clock.IsUnpaced);
        TickUntil(() => NativeManager.Instance.alertOn);
        // One more frame lets the boot notice the alert and give up its unpaced running.
        mEngine.Tick();
        Assert.False(mEngine.Clock.IsUnpaced);
    }

    [Fact]
    public void Without_an_updater_the_launch_says_so_and_stops()
    {
        WriteChannel("NativeHLV");
        BuildLaunch(playLogo: false, withUpdater: false);

        TickUntil(() => mLog.Has(LogLevel.Error, "Please Add AssetbundleUpdater On GameLaunch"));
        // The missing updater ends the boot: the error is logged and the hotfix check never
        // begins.
        Assert.False(mLog.Has(LogLevel.Info, "AssetbundleUpdater.StartCheckStarterHotfix"));
    }

    /// <summary>
    /// Null stands for no file at all, the other case for a file with an unknown name. Both log an
    /// error, fall back to NativeLocal and still reach the updater.
    /// </summary>
    [Theory]
    [InlineData(null, "channel_type.bytes could not be read")]
    [InlineData("NoSuchChannel", "channel_type.bytes names no channel: \"NoSuchChannel\"")]
    public void An_unreadable_channel_file_is_reported_and_the_local_channel_is_used(string? channelText, string error)
    {
        if (channelText is not null)
        {
            WriteChannel(channelText);
        }

        BuildLaunch(playLogo: false, withUpdater: true);

        TickUntil(() => mLog.Has(LogLevel.Info, "AssetbundleUpdater.StartCheckStarterHotfix"));
        Assert.True(mLog.Has(LogLevel.Error, error));
        Assert.Equal(ChannelType.NativeLocal, NativeManager.Instance.channelType);
    }

    /// <summary>
    /// The remainder after whole hundreds: 250.25 loses 200 and gives 50.25, and exactly 100 gives
    /// 0. The trailing 3 in the assertion is the number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(99.5, 99.5f)]
    [InlineData(100.0, 0f)]
    [InlineData(250.25, 50.25f)]
    public void The_shader_time_wraps_at_one_hundred_seconds(double seconds, float expected) =>
        Assert.Equal(expected, ShaderCalibrator.WrappedTime(seconds), 3);

    [Fact]
    public void Every_frame_feeds_the_wrapped_time_to_all_shaders()
    {
        ShaderCalibrator.Instance.Startup();
        // Thirty steps of 5 seconds ask for 150 seconds, enough to pass the wrap at 100.
        for (var i = 0; i < 30; i++)
        {
            mEngine.Tick(5f);
        }

        // Compared with the engine's own elapsed time instead of a fixed number, so the check does
        // not depend on how the clock treats such long steps.
        Assert.Equal(ShaderCalibrator.WrappedTime(Time.Elapsed), Shader.GetGlobalFloat(ShaderCalibrator.TIME_PROPERTY), 3);
        Assert.InRange(Shader.GetGlobalFloat(ShaderCalibrator.TIME_PROPERTY), 0f, 100f);
    }

    /// <summary>
    /// Must run before the launch is ticked. The folder lies in the engine's temporary package
    /// folder and is created on demand.
    /// </summary>
    private void WriteChannel(string text)
    {
        var folder = Path.Combine(mEngine.Application.PackageFolder, AssetBundleConfig.AssetBundlesFolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, GameLaunch.CHANNEL_FILE), text);
    }

    /// <summary>
    /// Builds the hierarchy the launch expects, with children found by name. The half-second video
    /// keeps the logo short, and playLogo is set before the first tick, when the boot reads it.
    /// </summary>
    private static SceneObject BuildLaunch(bool playLogo, bool withUpdater)
    {
        var launch = new SceneObject("GameLaunch");
        var logo = Child(launch, "Logo");
        Child(logo, "RawImage").AddComponent<RawImage>();
        Child(logo, "Video").AddComponent<VideoPlayer>().Duration = 0.5f;
        logo.AddComponent<Logo>();
        if (withUpdater)
        {
            launch.AddComponent<AssetbundleUpdater>();
        }

        launch.AddComponent<GameLaunch>().playLogo = playLogo;
        return launch;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>Ticks until the condition holds; the package reads finish on the thread pool.</summary>
    private void TickUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            // The condition is tested before each tick, so one that already holds costs no frame.
            // After 20 seconds the test fails with the captured log, which shows how far the boot
            // got.
            Assert.True(DateTime.UtcNow < deadline, "timed out; log:\n" + string.Join('\n', mLog.Lines.Select(l => l.Message)));
            mEngine.Tick();
            Thread.Yield();
        }
    }
}
