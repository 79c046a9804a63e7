using System.Collections;
using System.Diagnostics;
using Kx.AssetBundles;
using Kx.Channel;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Video;
using Kx.Lua;

namespace Kx;

/// <summary>
/// The launch component of the first scene: plays the logo, sets up the crash reporter, reads the
/// channel from the package, starts the application services and hands over to the updater.
/// </summary>
[LuaCallable]
public sealed class GameLaunch : Behaviour
{
    public const string CRASH_REPORTER_APP_ID = "c3e1b07a52";
    public const string CHANNEL_FILE = "channel_type.bytes";

    /// <summary>
    /// The longest the boot runs its frames back to back: a boot still going after that waits on
    /// the network or the player, and frames go back to their rate.
    /// </summary>
    public static readonly TimeSpan UNPACED_BOOT_LIMIT = TimeSpan.FromSeconds(10);

    private static readonly PerEngine<GameLaunch> sCurrent = new();

    public bool playLogo;
    public AssetbundleUpdater? updater;

    /// <summary>The launch component of the running boot, so scripts can reach its updater for the game stage.</summary>
    public static GameLaunch? Current => sCurrent.Value is { IsDestroyed: false } launch ? launch : null;

    public void OnClickStart() => LuaManager.Instance.InitLua();

    protected override void Awake() => sCurrent.Value = this;

    protected override void Start() => StartRoutine(Launch());

    private IEnumerator Launch()
    {
        Log.Info("persistentDataPath: " + Application.PersistentDataPath);
        var logoObject = Transform.Find("Logo")?.SceneObject;
        if (playLogo && logoObject is not null)
        {
            logoObject.SetActive(true);
            var logo = logoObject.GetComponent<Logo>();
            if (logo is not null)
            {
                logo.Init();
                logo.videoPlayer?.Play();
                yield return logo.WaitForPlayEnd();
            }
        }
        else
        {
            logoObject?.SetActive(false);
        }

        // From here to the game scripts' start every step waits on a frame; the logo keeps its pace.
        EngineHost.Current.Clock.RunUnpaced(UNPACED_BOOT_LIMIT);

        var watch = Stopwatch.StartNew();
        CrashReporter.SetDebugMode(false);
        CrashReporter.Init(CRASH_REPORTER_APP_ID);
        CrashReporter.EnableExceptionHandler();
        Logger.Log("crash reporter ready in {0} ms", watch.ElapsedMilliseconds);

        yield return InitChannelName();

        AppManager.Instance.Startup();
        ShaderCalibrator.Instance.Startup();
        if (!Application.IsEditor)
        {
            LoggerHelper.Instance.Startup();
        }

        updater = GetComponent<AssetbundleUpdater>();
        if (updater is null)
        {
            Log.Error("Please Add AssetbundleUpdater On " + SceneObject.Name);
            yield break;
        }

        updater.StartCheckStarterHotfix();
    }

    public IEnumerator InitChannelName()
    {
        var request = AssetBundleManager.Instance.RequestAssetFileAsync(CHANNEL_FILE, true, true);
        yield return request;
        var text = request.text;
        var error = request.error;
        request.Dispose();

        // Without a readable channel the build cannot know its servers: say why, and run as the
        // local development channel so the failure shows on screen instead of a silent stop.
        if (!ChannelTypeText.TryParse(text, out var channelType))
        {
            Log.Error("channel_type.bytes " + (text is null || !string.IsNullOrEmpty(error) ? "could not be read: " + error : "names no channel: \"" + text.Trim() + "\"")
                + "; using " + ChannelType.NativeLocal);
            channelType = ChannelType.NativeLocal;
        }

        NativeManager.Instance.InitChannel(channelType);
        Setting.REMOTE_RESOURCE_ADDR = NativeManager.Instance.GetCdnUrl();
    }
}
