/*
 * Holds the updater's state and the entry points that start its operations. An entry point stores
 * the callbacks it was given, sets the mode where it matters and starts a routine, while Update
 * advances the downloads frame by frame. Script functions are wrapped as delegates, so both kinds
 * of caller share one path. There is one set of callback and counter fields, so starting an
 * operation while another runs replaces the callbacks of the first.
 */
using System.Collections;
using Kx.Channel;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;
using Kx.Group;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>
/// Brings the content up to date before the scripts run: the starter stage at launch, the game
/// stage when the starter scripts ask for it, and the two download-everything operations.
/// </summary>
[LuaCallable]
public sealed partial class AssetbundleUpdater : Behaviour
{
    /// <summary>
    /// Read once, when the first download step creates the pipeline; later changes have no effect
    /// on it.
    /// </summary>
    public static int MAX_DOWNLOAD_NUM = 5;

    /// <summary>
    /// Goes into the choice of download address and selects the offset of the reported stage
    /// numbers.
    /// </summary>
    public GroupType groupType = GroupType.Starter;
    public int webRequestCount;
    /// <summary>
    /// Raised by StartUpdate to begin a pass and lowered by DownloadStep when the pipeline is idle.
    /// </summary>
    public bool isDownloading;
    /// <summary>
    /// Stops new downloads for the rest of a pass; StartUpdate clears it before the next one.
    /// </summary>
    public bool hasError;
    public List<string> needDownloadList = [];
    public List<ResourceWebRequester> downloadingRequest = [];
    public ulong needDownLoadBytes;
    /// <summary>
    /// Bytes of finished files only; progressDownLoadBytes adds those still in flight.
    /// </summary>
    public ulong currentDownLoadBytes;
    public ulong progressDownLoadBytes;
    public float downloadProgress;
    public int needDownloadCount;
    /// <summary>
    /// Includes files adopted without a download, so it can be above zero before a pass starts.
    /// </summary>
    public int finishedDownloadCount;
    /// <summary>
    /// Share of finished files at the last checkpoint; 0 means none was made in this stage.
    /// </summary>
    public float recordProgressValue;
    /// <summary>
    /// False from StartDownloadAllAssets until the next StartCheckGameHotfix;
    /// DownloadAllAssetsFinish acts only while it is false.
    /// </summary>
    public bool isNormalUpdate = true;
    /// <summary>
    /// Highest tenth of progress reported so far, from 0 to 10.
    /// </summary>
    public double stasticSendId;

    /// <summary>How the last download pass went (files, time, frames, main-thread time per frame).</summary>
    [LuaHidden]
    public DownloadPassStats lastPassStats;

    private Action<float>? allAssetsUpdateSizeCallback;
    private Action? completeCallback;
    private Action<ulong, ulong>? stepCallback;
    private NativeManager? nativeManager;

    public void StartCheckStarterHotfix()
    {
        Log.Info("AssetbundleUpdater.StartCheckStarterHotfix");
        nativeManager = NativeManager.Instance;
        StartRoutine(CheckStarter());
    }

    /// <summary>
    /// A null script function becomes a null delegate, which the later calls skip.
    /// </summary>
    public void StartCheckGameHotfix(string targetVersion, ScriptFunction? completeCallback, ScriptFunction? stepCallback) =>
        StartCheckGameHotfix(targetVersion, Complete(completeCallback), Step(stepCallback));

    [LuaHidden]
    public void StartCheckGameHotfix(string targetVersion, Action? complete, Action<ulong, ulong>? step)
    {
        Log.Info("AssetbundleUpdater.StartCheckGameHotfix targetVersion:" + targetVersion);
        nativeManager = NativeManager.Instance;
        completeCallback = complete;
        stepCallback = step;
        isNormalUpdate = true;
        StartRoutine(CheckGame(targetVersion));
    }

    public void FetchAllAssetsUpdateSize(string targetVersion, ScriptFunction? allAssetsUpdateSizeCallback) =>
        FetchAllAssetsUpdateSize(targetVersion, allAssetsUpdateSizeCallback is null ? null : size => allAssetsUpdateSizeCallback.Call(size));

    [LuaHidden]
    public void FetchAllAssetsUpdateSize(string targetVersion, Action<float>? sizeCallback)
    {
        Log.Info("AssetbundleUpdater.FetchAllAssetsUpdateSize targetVersion:" + targetVersion);
        nativeManager = NativeManager.Instance;
        allAssetsUpdateSizeCallback = sizeCallback;
        StartRoutine(CoFetchAllAssetsUpdateSize(targetVersion));
    }

    public void StartDownloadAllAssets(string targetVersion, ScriptFunction? completeCallback, ScriptFunction? stepCallback) =>
        StartDownloadAllAssets(targetVersion, Complete(completeCallback), Step(stepCallback));

    [LuaHidden]
    public void StartDownloadAllAssets(string targetVersion, Action? complete, Action<ulong, ulong>? step)
    {
        Log.Info("AssetbundleUpdater.StartDownloadAllAssets targetVersion:" + targetVersion);
        nativeManager = NativeManager.Instance;
        completeCallback = complete;
        stepCallback = step;
        isNormalUpdate = false;
        StartRoutine(CoDownloadAllAssets(targetVersion));
    }

    protected override void Awake() => FindProgressPanel();

    /// <summary>
    /// Costs next to nothing outside a pass, as DownloadStep returns at once while isDownloading is
    /// false.
    /// </summary>
    protected override void Update() => DownloadStep();

    private static Action? Complete(ScriptFunction? function) => function is null ? null : () => function.Call();

    /// <summary>
    /// The counts are passed as double, which is exact up to 2^53 bytes.
    /// </summary>
    private static Action<ulong, ulong>? Step(ScriptFunction? function) =>
        function is null ? null : (done, total) => function.Call((double)done, (double)total);

    /// <summary>
    /// Falls back to the shared instance when no entry point has set the field yet.
    /// </summary>
    private NativeManager Native => nativeManager ??= NativeManager.Instance;
}
