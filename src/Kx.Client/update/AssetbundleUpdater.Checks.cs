/*
 * Checks for and applies content updates for the starter and the game. A starter run gets the
 * versions from the version service, loads the digest tables of the catalogue
 * (AssetBundleGameUpdater), lists out-of-date bundles, asks the player, downloads and starts. A
 * game run does the same for a version given by its caller, and two further routines measure or
 * download everything without asking. The versions in Setting name the remote size lists, so they
 * must be set before a list is fetched. The flows share needDownloadList, the counters,
 * needDownLoadBytes and groupType, and a new selection clears the list, so two flows must not
 * overlap.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kx.Channel;
using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;
using Kx.Engine.Web;
using Kx.Group;

namespace Kx.AssetBundles;

public sealed partial class AssetbundleUpdater
{
    /// <summary>
    /// Filled in GetRemoteVersion with server URL, centre flag, VERSION_OS and core version; the
    /// argument order there must match these placeholders.
    /// </summary>
    public const string VERSION_URL_FORMAT = "{0}/api/v1/center/getVersion?centerFlag={1}&os={2}&version={3}";

    /// <summary>The platform number the version service expects.</summary>
    public const int VERSION_OS = 1;

    /// <summary>The most bytes a version answer may have: a real one is well under a kilobyte.</summary>
    public const int VERSION_ANSWER_LIMIT = 8 * 1024;

    /// <summary>
    /// Two separate switches steer this routine: IsChannelNeedUpdate picks where the remote table
    /// comes from, IsNeedUpdate decides whether bundles are downloaded. When the table is the local
    /// copy, its download classes are empty, so the hotfix step finds nothing to fetch.
    /// </summary>
    private IEnumerator CheckStarter()
    {
        if (EditorUtils.IsSimulateMode())
        {
            // Content read straight from the project: there is nothing to ask for or download.
            yield return ReloadStarterAssets();
            LuaManager.Instance.Restart();
            yield return StartStarter();
            yield break;
        }

        yield return GetRemoteVersion();
        Native.starterVersion = Setting.REMOTE_STARTER_VERSION;
        Native.gameVersion = Setting.REMOTE_GAME_VERSION;
        // The loggers get empty text instead of null, because an answer without a gameVersion
        // leaves that setting null.
        Logger.StarterVerstion = Setting.REMOTE_STARTER_VERSION ?? string.Empty;
        Logger.GameVerstion = Setting.REMOTE_GAME_VERSION ?? string.Empty;
        var catalogue = AssetBundleGameUpdater.Instance;
        // Initialize ends by emptying the remote tables, so it must come before the list is
        // fetched; in the other order the fetched list would be lost.
        yield return catalogue.Initialize();
        yield return Native.IsChannelNeedUpdate() ? catalogue.GetRemoteAssetBundleInfo(GroupType.Starter) : catalogue.GetRemoteAssetBundleLocal();
        if (Native.IsNeedUpdate())
        {
            Log.Info("检查更新-启动器");
            yield return CheckStarterHotfix();
            yield return StartStarter();
        }
        else
        {
            Log.Info("不需要更新-启动器");

            // With hot update off (the review state) the fetched list must not steer which files
            // load: its digests name files that were never downloaded. Load what is installed.
            yield return catalogue.GetRemoteAssetBundleLocal();
            yield return ReloadStarterAssets();
            LuaManager.Instance.Restart();
            yield return StartStarter();
        }
    }

    /// <summary>
    /// Returns when an answer has been accepted, and otherwise keeps asking. The installed content
    /// is loaded before the loop because judging an answer compares its versions with it.
    /// </summary>
    private IEnumerator GetRemoteVersion()
    {
        yield return AssetBundleGameUpdater.Instance.LoadInstalledContent();
        while (true)
        {
            webRequestCount++;
            // Counting from zero, four failed requests pass silently; the fifth pass resets the
            // counter, waits for the player, then sends its request. After that reset, five
            // requests fail before the next alert. Success does not reset the counter, so a later
            // check carries on from the value left here.
            if (webRequestCount >= 5)
            {
                webRequestCount = 0;
                Native.AlertMessage(NativeManager.STRING_KEY.UPDATE_TITLE, NativeManager.STRING_KEY.UPDATE_FIAL, NativeManager.STRING_KEY.UPDATE_BTN_RETRY);
                yield return Native.WaitForAlert();
            }

            var url = string.Format(CultureInfo.InvariantCulture, VERSION_URL_FORMAT, Native.GetServerUrl(), Native.GetCenterFlag(), VERSION_OS, PlatformManager.Instance.getCoreVersion());
            Log.Info("GetRemoteVersion url:" + url);
            // Disposed at the end of every pass, including the successful one, so whatever is
            // needed from the answer must be taken out by JudgeSafely.
            using var request = WebRequest.Get(url);
            request.StallTimeout = ResourceWebRequester.StallTimeoutSeconds;
            request.MaxBodyBytes = VERSION_ANSWER_LIMIT;
            request.Send();
            yield return request;
            if (JudgeSafely(request, url))
            {
                yield break;
            }
        }
    }

    /// <summary>Any fault while judging an answer counts as a bad answer: the version request is retried, never stopped.</summary>
    private static bool JudgeSafely(WebRequest request, string url)
    {
        try
        {
            return JudgeVersionAnswer(request, url);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Get url {0} with err : {1}", request.Url, e));
            return false;
        }
    }

    /// <summary>
    /// Takes the versions from a good answer; logs why an answer is not good. Good means the
    /// service's own form: an integer code 0, versions of digits and dots (they name files on the
    /// content server) not older than the installed content, an integer review state if any.
    /// </summary>
    private static bool JudgeVersionAnswer(WebRequest request, string url)
    {
        if (request.IsHttpError || request.IsNetworkError)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Get url {0} with err : {1}", request.Url, request.Error));
            return false;
        }

        var body = request.Text;
        if (string.IsNullOrEmpty(body))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Get url {0} with err : {1}={2}, url={3}", request.Url, "downloadHandler text", body, url));
            return false;
        }

        Log.Info("GetRemoteVersion resp:" + BodyExcerpt.Of(body));
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(body);
            // The document is disposed when this block ends, and an element still tied to it would
            // throw on its next read; the clone outlives it.
            root = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            // A default element has the kind Undefined, so malformed JSON is refused by the same
            // check as an array or a bare number.
            root = default;
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Get url {0} with err : {1}", request.Url, "Deserialize url list null!"));
            return false;
        }

        // The kind is tested first because TryGetInt64 throws on a value that is not a number. A
        // quoted "0" is therefore refused, and so is 0.5, which does not fit an integer.
        if (!root.TryGetProperty("code", out var codeValue) || codeValue.ValueKind != JsonValueKind.Number || !codeValue.TryGetInt64(out var code) || code != 0)
        {
            // A missing code leaves codeValue Undefined, and GetRawText would throw on it.
            var shown = codeValue.ValueKind == JsonValueKind.Undefined ? "none" : BodyExcerpt.Of(codeValue.GetRawText(), 80);
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Get url {0} with err : code[{1}] msg ", request.Url, shown));
            return false;
        }

        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object
            || !data.TryGetProperty("starterVersion", out var starter) || ScalarText(starter) is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Get url {0} with err : {1}", request.Url, "no starterVersion"));
            return false;
        }

        // Stays null when the answer has no isExamine, and then SERVER_CP_STATE keeps its earlier
        // value. The property is read from the root, not from data.
        int? state = null;
        if (root.TryGetProperty("isExamine", out var examine))
        {
            if (examine.ValueKind != JsonValueKind.Number || !examine.TryGetInt32(out var number))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Get url {0} with err : isExamine is not an integer: {1}", request.Url, BodyExcerpt.Of(examine.GetRawText(), 80)));
                return false;
            }

            state = number;
        }

        var starterVersion = ScalarText(starter)!.Trim();
        // An absent gameVersion gives null, which the loop below skips. One that is present but
        // not a scalar keeps its raw text, so a JSON null becomes the text "null" and is refused
        // as a version instead of passing as absent.
        var gameVersion = data.TryGetProperty("gameVersion", out var game) ? ScalarText(game)?.Trim() ?? game.GetRawText() : null;
        var installed = AssetBundleGameUpdater.Instance.Installed;
        foreach (var (group, version) in new[] { (GroupType.Starter, starterVersion), (GroupType.Game, gameVersion) })
        {
            if (version is null)
            {
                continue;
            }

            // The comparison with the installed content runs only on text that already has the
            // form of a version.
            var problem = !BuildUtil.IsVersionText(version) ? "not a version: " + BodyExcerpt.Of(version, 80)
                : installed.Refuses(group, version, out var reason) ? reason
                : null;
            if (problem is not null)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Get url {0} with err : {1} {2}", request.Url, group == GroupType.Starter ? "starterVersion" : "gameVersion", problem));
                return false;
            }
        }

        // Settings are written after every check has passed, so a refused answer changes none of
        // them. An accepted answer without a gameVersion does overwrite the earlier one with null.
        Setting.REMOTE_STARTER_VERSION = starterVersion;
        Setting.REMOTE_GAME_VERSION = gameVersion;
        if (state is { } examined)
        {
            Setting.SERVER_CP_STATE = examined;
        }

        return true;
    }

    /// <summary>
    /// Numbers keep the spelling of the answer: an unquoted 1.10 stays "1.10", where converting it
    /// to a number would give 1.1, another version. Objects, arrays and JSON null give null, and
    /// the caller decides what that means.
    /// </summary>
    private static string? ScalarText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => null,
    };

    /// <summary>
    /// Downloads the starter bundles needed before the game, once the player has closed the size
    /// alert. With nothing to download it goes straight to the finish step, showing neither alert
    /// nor progress.
    /// </summary>
    private IEnumerator CheckStarterHotfix()
    {
        Log.Info("AssetbundleUpdater.CheckStarterHotfix remoteStarterVersion : " + Setting.REMOTE_STARTER_VERSION);
        CheckStarterBeforeGameList();
        if (needDownloadList.Count == 0)
        {
            Log.Info("AssetbundleUpdater.CheckStarterHotfix 没有资源更新...");
            yield return UpdateStarterFinish();
            yield break;
        }

        needDownloadCount = needDownloadList.Count;
        finishedDownloadCount = 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "AssetbundleUpdater.CheckStarterHotfix {0}个资源需要更新...", needDownloadCount));
        // Must precede the alert, whose text shows needDownLoadBytes.
        CalculateTaskDownloadSize();
        var tips = OnMobileData() ? NativeManager.STRING_KEY.UPDATE_DOWNLOAD_TIPS_DATA : NativeManager.STRING_KEY.UPDATE_DOWNLOAD_TIPS_WIFI;
        // The size is put in by Replace, not string.Format, so other braces in a translated text
        // cannot cause a format error.
        Native.AlertMessage(
            Native.GetString(NativeManager.STRING_KEY.UPDATE_TITLE),
            Native.GetString(tips).Replace("{0}", ByteSizeToString(needDownLoadBytes), StringComparison.Ordinal),
            Native.GetString(NativeManager.STRING_KEY.UPDATE_BTN_UPDATE));
        yield return Native.WaitForAlert();
        ShowProgressPanel(true);
        SetProgress(0f, "0%", "正在更新资源...");
        yield return StartUpdate();
        SetProgress(1f, "100%", "更新完成");
        yield return UpdateStarterFinish();
    }

    /// <summary>
    /// Does not filter by group: when CheckStarter gets here, the catalogue was just reset and
    /// holds at most the starter list.
    /// </summary>
    private void CheckStarterBeforeGameList()
    {
        Log.Info("CheckStarterBeforeGameList");
        needDownloadList.Clear();
        var catalogue = AssetBundleGameUpdater.Instance;
        foreach (var (name, type) in catalogue.remoteAssetbundleDownloadTypeDict)
        {
            if (type != DownloadType.BeforeGame)
            {
                continue;
            }

            var remote = catalogue.GetRemoteAssetbundleMD5(name);
            // An empty remote digest means the server lists none, so there is nothing to compare.
            // The local digest is the persistent one if there is one, else the packaged one:
            // packaged A, persistent B and remote B needs no download.
            if (remote.Length > 0 && remote != catalogue.GetLocalAssetbundleMD5(name, false))
            {
                needDownloadList.Add(name);
            }
        }

        // Ordinal order makes the download sequence independent of table order and of the device's
        // culture.
        needDownloadList.Sort(StringComparer.Ordinal);
    }

    /// <summary>
    /// The remote tables are not cleared before the game list is merged, so starter entries from
    /// the earlier check may still be there; those already current drop out by digest.
    /// </summary>
    private IEnumerator CheckGame(string targetVersion)
    {
        groupType = GroupType.Game;
        // Set before the fetch below, which builds the name of the game's size list from it.
        Setting.REMOTE_GAME_VERSION = targetVersion;
        Native.gameVersion = targetVersion;
        Logger.GameVerstion = targetVersion;
        if (EditorUtils.IsSimulateMode())
        {
            yield return ReloadGameAssets();
            StartGame();
            yield break;
        }

        var catalogue = AssetBundleGameUpdater.Instance;
        yield return Native.IsChannelNeedUpdate() ? catalogue.GetRemoteAssetBundleInfo(GroupType.Game) : catalogue.GetRemoteAssetBundleLocal();
        if (Native.IsNeedUpdate())
        {
            Log.Info("检查更新-游戏");
            yield return CheckGameHotfix();
        }
        else
        {
            Log.Info("内部包不需要更新-游戏");
            // Puts the installed digests in place of the fetched ones, for the same reason as in
            // CheckStarter: the fetched ones may name files that were never downloaded.
            yield return catalogue.GetRemoteAssetBundleLocal();
            yield return ReloadGameAssets();
        }

        StartGame();
    }

    private IEnumerator CheckGameHotfix()
    {
        Log.Info("AssetbundleUpdater.CheckGameHotfix remoteGameVersion : " + Setting.REMOTE_GAME_VERSION);
        CheckGameNeedDownloadList(DownloadType.BeforeGame);
        if (needDownloadList.Count == 0)
        {
            Log.Info("AssetbundleUpdater.CheckGameHotfix 没有资源更新...");
            yield return UpdateGameFinish();
            yield break;
        }

        needDownloadCount = needDownloadList.Count;
        finishedDownloadCount = 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "AssetbundleUpdater.CheckGameHotfix {0}个资源需要更新...", needDownloadCount));
        CalculateTaskDownloadSize();
        var message = (OnMobileData() ? "系统检测到您正在使用移动流量,本次更新需要消耗{0}流量!" : "本次更新需要消耗{0}流量!")
            .Replace("{0}", ByteSizeToString(needDownLoadBytes), StringComparison.Ordinal);
        Native.AlertGameMessage("更新提示", message, "更新");
        yield return Native.WaitForAlert();
        stepCallback?.Invoke(0, 100);
        ShowProgressPanel(true);
        SetProgress(0f, "0%", "正在更新资源...");
        yield return StartUpdate();
        SetProgress(1f, "100%", "更新结束");
        yield return UpdateGameFinish();
    }

    /// <summary>
    /// ALL takes bundles of every download class; any other value takes exact matches. The result
    /// replaces the contents of the shared needDownloadList.
    /// </summary>
    private void CheckGameNeedDownloadList(DownloadType downloadType)
    {
        Log.Info("CheckGameNeedDownloadList downloadType:" + downloadType);
        needDownloadList.Clear();
        var catalogue = AssetBundleGameUpdater.Instance;
        foreach (var (name, type) in catalogue.remoteAssetbundleDownloadTypeDict)
        {
            if (downloadType != DownloadType.ALL && downloadType != type)
            {
                continue;
            }

            var remote = catalogue.GetRemoteAssetbundleMD5(name);
            var local = catalogue.GetLocalAssetbundleMD5(name, false);
            if (remote.Length == 0 || remote == local)
            {
                continue;
            }

            Log.Info("需要下载资源 assetbundleName:" + name + " localMD5:" + local + " remoteMD5:" + remote);
            needDownloadList.Add(name);
        }

        needDownloadList.Sort(StringComparer.Ordinal);
    }

    /// <summary>
    /// Reports the bytes of all out-of-date bundles in both groups, whatever their download class.
    /// If the channel takes no hot update, the remote digests are copies of the local ones and the
    /// result is 0.
    /// </summary>
    private IEnumerator CoFetchAllAssetsUpdateSize(string targetVersion)
    {
        needDownLoadBytes = 0;
        groupType = GroupType.Game;
        Setting.REMOTE_GAME_VERSION = targetVersion;
        var catalogue = AssetBundleGameUpdater.Instance;
        // Fetched lists are merged into the tables, so without this a bundle missing from the new
        // lists would still be counted under its old entry.
        catalogue.ClearRemoteAssetbundleInfo();
        yield return FetchBothRemoteLists();
        needDownLoadBytes = catalogue.GetRemoteAssetBundleUpdateBytes();
        var callback = allAssetsUpdateSizeCallback;
        // Cleared before the call, so the callback runs once and may itself register a new one
        // without having it wiped afterwards.
        allAssetsUpdateSizeCallback = null;
        callback?.Invoke(needDownLoadBytes);
    }

    /// <summary>
    /// Downloads without an alert, so asking the player is left to the caller. All three ways out
    /// pass through DownloadAllAssetsFinish, including those with nothing to download.
    /// </summary>
    private IEnumerator CoDownloadAllAssets(string targetVersion)
    {
        groupType = GroupType.Game;
        Setting.REMOTE_GAME_VERSION = targetVersion;
        if (!Native.IsNeedUpdate())
        {
            yield return DownloadAllAssetsFinish();
            yield break;
        }

        AssetBundleGameUpdater.Instance.ClearRemoteAssetbundleInfo();
        yield return FetchBothRemoteLists();
        CheckGameNeedDownloadList(DownloadType.ALL);
        if (needDownloadList.Count == 0)
        {
            yield return DownloadAllAssetsFinish();
            yield break;
        }

        needDownloadCount = needDownloadList.Count;
        finishedDownloadCount = 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "AssetbundleUpdater.CheckStarterHotfix {0}个资源需要更新...", needDownloadCount));
        CalculateTaskDownloadSize();
        yield return StartUpdate();
        yield return DownloadAllAssetsFinish();
    }

    /// <summary>
    /// The game list is merged second, so its entry wins for a bundle named in both. Each fetch
    /// repeats until it succeeds, so both lists are complete when this returns.
    /// </summary>
    private IEnumerator FetchBothRemoteLists()
    {
        var catalogue = AssetBundleGameUpdater.Instance;
        if (Native.IsChannelNeedUpdate())
        {
            yield return catalogue.GetRemoteAssetBundleInfo(GroupType.Starter);
            yield return catalogue.GetRemoteAssetBundleInfo(GroupType.Game);
        }
        else
        {
            yield return catalogue.GetRemoteAssetBundleLocal();
        }
    }

    /// <summary>
    /// Affects the wording of the size alerts, not whether the download may run.
    /// </summary>
    private static bool OnMobileData() => Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork;
}
