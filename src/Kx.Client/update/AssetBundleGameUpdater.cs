using System.Collections;
using System.Globalization;
using Kx.Channel;
using Kx.Engine.Diagnostics;
using Kx.Engine.Routines;
using Kx.Engine.Web;
using Kx.Group;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>
/// The catalogue of bundle digests: the package lists shipped with the build, the persistent list
/// of every verified download, and the remote size lists of the current content versions. Decides
/// which bundles are out of date. The in-game download tasks run on the same service.
/// </summary>
[LuaCallable]
public sealed partial class AssetBundleGameUpdater : SingletonMono<AssetBundleGameUpdater>
{
    private const int SIZE_LIST_MIN_ENTRIES = 4096;
    private const int SIZE_LIST_ENTRY_FACTOR = 8;
    private const int SIZE_LIST_LINE_BYTES = 512;

    /// <summary>
    /// Holds the digests of both packaged groups in one table, so a name listed by both keeps the
    /// digest read last.
    /// </summary>
    public readonly Dictionary<string, string> streamingAssetMD5Dict = new(StringComparer.Ordinal);

    // Saved in the order names were first added; an ordered table keeps that order through replacements.
    public readonly OrderedDictionary<string, string> persistentAssetMD5Dict = new(StringComparer.Ordinal);

    /// <summary>
    /// Bytes per bundle. GetRemoteAssetBundleLocal leaves this empty, so sizes then read as 0.
    /// </summary>
    public Dictionary<string, int> remoteAssetbundleSizeDict { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> remoteAssetbundleMD5Dict { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The update checks walk this table to find candidates. GetRemoteAssetBundleLocal leaves it
    /// empty, so on that path they find nothing to download.
    /// </summary>
    public Dictionary<string, DownloadType> remoteAssetbundleDownloadTypeDict { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The group whose size list named each remote bundle: its file sits in that group's server folder.</summary>
    public Dictionary<string, GroupType> remoteAssetbundleGroupDict { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Reloads both local tables (dropping script bundles that fail their check) and empties the remote ones.</summary>
    public IEnumerator Initialize()
    {
        streamingAssetMD5Dict.Clear();
        persistentAssetMD5Dict.Clear();
        yield return initStreamingAssets(GroupType.Starter);
        yield return initStreamingAssets(GroupType.Game);
        yield return initPersistentAssets();
        yield return CheckScriptBundles();
        ClearRemoteAssetbundleInfo();
    }

    /// <summary>
    /// A missing list is logged and skipped, so Initialize still goes on to the next step.
    /// </summary>
    internal IEnumerator initStreamingAssets(GroupType groupType)
    {
        var name = BuildUtil.getStreamingAssetsFileName(groupType);
        if (!AssetBundleUtility.CheckStreamingAssetsFileExist(name))
        {
            Logger.LogError("initStreamingAssets file not exist groupType:" + groupType);
            yield break;
        }

        var request = AssetBundleManager.Instance.RequestAssetFileAsync(name, true, true);
        yield return request;
        // The text is taken out before the request is disposed; a null text is read as one empty
        // line, which AddLocalLine skips.
        var text = request.text;
        request.Dispose();
        foreach (var line in (text ?? string.Empty).Split('\n'))
        {
            AddLocalLine(line, isStreaming: true);
        }
    }

    /// <summary>
    /// Without a saved list the table stays empty and lookups fall back to the packaged digests.
    /// </summary>
    internal IEnumerator initPersistentAssets()
    {
        var path = AssetBundleUtility.GetPersistentDataPath(BuildUtil.getPersistentAssetsFileName());
        if (File.Exists(path))
        {
            foreach (var line in FileUtil.SafeReadAllLines(path) ?? [])
            {
                AddLocalLine(line, isStreaming: false);
            }
        }

        yield break;
    }

    /// <summary>Writes the persistent list: "name,digest" lines in first-added order, UTF-8 without byte-order mark.</summary>
    public void savePersistentAssets()
    {
        var lines = new string[persistentAssetMD5Dict.Count];
        var i = 0;
        foreach (var (name, md5) in persistentAssetMD5Dict)
        {
            lines[i++] = name + "," + md5;
        }

        FileUtil.SafeWriteAllLines(AssetBundleUtility.GetPersistentDataPath(BuildUtil.getPersistentAssetsFileName()), lines);
    }

    /// <summary>
    /// Adds or replaces a digest in memory only; a persistent entry is lost on exit unless
    /// savePersistentAssets runs afterwards.
    /// </summary>
    public void AddLocalAssetbundleMD5(string assetbundleName, string md5, bool isStreaming)
    {
        if (isStreaming)
        {
            streamingAssetMD5Dict[assetbundleName] = md5;
        }
        else
        {
            persistentAssetMD5Dict[assetbundleName] = md5;
        }
    }

    /// <summary>
    /// With isStreaming false, the persistent digest wins and the packaged one is the fallback:
    /// packaged "a" and persistent "b" give "b". With isStreaming true, only the packaged table is
    /// read. A bundle in neither gives an empty string.
    /// </summary>
    public string GetLocalAssetbundleMD5(string assetbundleName, bool isStreaming)
    {
        if (!isStreaming && persistentAssetMD5Dict.TryGetValue(assetbundleName, out var persistent))
        {
            return persistent;
        }

        return streamingAssetMD5Dict.TryGetValue(assetbundleName, out var packaged) ? packaged : string.Empty;
    }

    public string GetRemoteAssetbundleMD5(string assetbundleName) =>
        remoteAssetbundleMD5Dict.TryGetValue(assetbundleName, out var md5) ? md5 : string.Empty;

    /// <summary>The server folder group of a bundle: the group of the list that named it, else <paramref name="fallback"/>.</summary>
    public GroupType GetRemoteAssetbundleGroup(string assetbundleName, GroupType fallback) =>
        remoteAssetbundleGroupDict.TryGetValue(assetbundleName, out var group) ? group : fallback;

    public string GetRemoteAssetbundleFileName(string assetbundleName) =>
        BuildUtil.GetAssetbundleNameRemapper(assetbundleName, GetRemoteAssetbundleMD5(assetbundleName));

    public void ClearRemoteAssetbundleInfo()
    {
        remoteAssetbundleSizeDict.Clear();
        remoteAssetbundleMD5Dict.Clear();
        remoteAssetbundleDownloadTypeDict.Clear();
        remoteAssetbundleGroupDict.Clear();
    }

    /// <summary>Fetches one group's remote size list and merges it into the remote tables; retries behind the alert until it succeeds.</summary>
    public IEnumerator GetRemoteAssetBundleInfo(GroupType type)
    {
        while (true)
        {
            Log.Info("GetRemoteAssetBundlesInfo type:" + type);
            var version = (type == GroupType.Starter ? Setting.REMOTE_STARTER_VERSION : Setting.REMOTE_GAME_VERSION) ?? string.Empty;
            var name = BuildUtil.getAssetBundlesSizeFileName(type, version);
            var request = AssetBundleManager.Instance.DownloadAssetFileAsync(type, name, false, true, true);
            if (request is not null)
            {
                request.maxBytes = SizeListLimit();
                yield return request;
            }

            var text = request?.text;
            var error = request?.error;
            if (request is not null && error is null && !string.IsNullOrEmpty(text))
            {
                var bytes = request.bytes ?? [];
                request.Dispose();
                request = null;
                yield return CheckSizeListSignature(type, name, bytes);
                if (sizeListTrusted)
                {
                    MergeRemoteList(type, text);
                    yield break;
                }

                error = "signature check failed";
            }

            yield return RetryAlert();
            Logger.LogWarning("下载资源信息文件 assetbundleName: " + name
                + (error is not null ? "\n from url : " + request?.url + "\n err : " + error : "\n err : text is null"));
            request?.Dispose();
        }
    }

    /// <summary>For channels without hot update: the remote digests become the local ones, so nothing needs downloading.</summary>
    public IEnumerator GetRemoteAssetBundleLocal()
    {
        ClearRemoteAssetbundleInfo();
        // Packaged digests go in first and persistent ones overwrite them, the same precedence as
        // GetLocalAssetbundleMD5; each remote digest therefore equals the local one.
        foreach (var (name, md5) in streamingAssetMD5Dict)
        {
            remoteAssetbundleMD5Dict[name] = md5;
        }

        foreach (var (name, md5) in persistentAssetMD5Dict)
        {
            remoteAssetbundleMD5Dict[name] = md5;
        }

        yield break;
    }

    /// <summary>
    /// A bundle the remote table doesn't list never needs a download. For a listed one, remote "b"
    /// against persistent "a" gives true, while remote "b" against a packaged "b" with no
    /// persistent entry gives false.
    /// </summary>
    public bool IsAssetbundleNeedDownload(string assetbundleName)
    {
        var remote = GetRemoteAssetbundleMD5(assetbundleName);
        return remote.Length > 0 && remote != GetLocalAssetbundleMD5(assetbundleName, false);
    }

    public int GetAssetbundleSize(string assetbundleName) =>
        remoteAssetbundleSizeDict.TryGetValue(assetbundleName, out var size) ? size : 0;

    /// <summary>
    /// Adds the full size of each listed name, current or not, and counts a repeated name again. A
    /// name without a size is logged and adds nothing.
    /// </summary>
    public ulong GetNeedUpdateBytes(List<string> assetbundleNameList)
    {
        ulong total = 0;
        foreach (var name in assetbundleNameList)
        {
            if (remoteAssetbundleSizeDict.TryGetValue(name, out var size))
            {
                total += (ulong)size;
            }
            else
            {
                Logger.LogError("no assetbundle size info : " + name);
            }
        }

        return total;
    }

    /// <summary>
    /// Adds only bundles whose digest differs from the local one, across all download types. With
    /// sizes 100 and 50 and only the first out of date, the result is 100.
    /// </summary>
    public ulong GetRemoteAssetBundleUpdateBytes()
    {
        ulong total = 0;
        foreach (var (name, md5) in remoteAssetbundleMD5Dict)
        {
            if (md5 != GetLocalAssetbundleMD5(name, false))
            {
                total += (ulong)GetAssetbundleSize(name);
            }
        }

        return total;
    }

    /// <summary>
    /// Adds the size of each Passive entry without comparing digests, so bundles already present
    /// count too.
    /// </summary>
    public int GetNeedUpdatePassiveSize()
    {
        var total = 0;
        foreach (var (name, downloadType) in remoteAssetbundleDownloadTypeDict)
        {
            if (downloadType == DownloadType.Passive)
            {
                total += GetAssetbundleSize(name);
            }
        }

        return total;
    }

    /// <summary>
    /// The most bytes a remote size list may have: room for many times the bundles this install
    /// knows (a line is far below 512 bytes), and never less than a few thousand entries.
    /// </summary>
    internal long SizeListLimit() => (long)Math.Max(SIZE_LIST_MIN_ENTRIES, SIZE_LIST_ENTRY_FACTOR * (streamingAssetMD5Dict.Count + persistentAssetMD5Dict.Count)) * SIZE_LIST_LINE_BYTES;

    /// <summary>
    /// Lists a bundle whose file is already in the persistent folder under its remote digest name
    /// with that digest (left by an update that was stopped before it saved the list); true when listed.
    /// </summary>
    internal bool AdoptVerifiedFile(string assetbundleName)
    {
        var md5 = GetRemoteAssetbundleMD5(assetbundleName);
        if (md5.Length == 0)
        {
            return false;
        }

        var path = AssetBundleUtility.GetPersistentDataPath(BuildUtil.GetAssetbundleNameRemapper(assetbundleName, md5));
        if (!AssetBundleUtility.FileHasDigest(path, md5, GetAssetbundleSize(assetbundleName)))
        {
            return false;
        }

        AddLocalAssetbundleMD5(assetbundleName, md5, false);
        Log.Info("Kept the verified file of " + assetbundleName + " from an earlier attempt");
        return true;
    }

    /// <summary>Whether a bundle name gives a file name that stays inside its folder.</summary>
    internal static bool IsSafeBundleName(string name)
    {
        if (name.Length == 0)
        {
            return false;
        }

        // The test runs on the remapped name, since that is what becomes a file name; a separator
        // in the bundle name matters only if the remapper leaves it there. A ".." is refused even
        // without a separator, as in "x..y".
        var file = BuildUtil.GetAssetbundleNameRemapper(name, "0");
        return file.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !file.Contains("..", StringComparison.Ordinal);
    }

    /// <summary>The native retry alert ("检测更新失败…" from the language table); ends when the player closes it.</summary>
    internal static IEnumerator RetryAlert()
    {
        var native = NativeManager.Instance;
        native.AlertMessage(NativeManager.STRING_KEY.UPDATE_TITLE, NativeManager.STRING_KEY.UPDATE_FIAL, NativeManager.STRING_KEY.UPDATE_BTN_RETRY);
        yield return native.WaitForAlert();
    }

    private void MergeRemoteList(GroupType group, string text)
    {
        foreach (var line in text.Trim().Split('\n'))
        {
            if (SizeListLine.TryParse(line, "Rejected remote size list line: ", out var entry))
            {
                remoteAssetbundleSizeDict[entry.Name] = entry.Size;
                remoteAssetbundleMD5Dict[entry.Name] = entry.Md5;
                remoteAssetbundleDownloadTypeDict[entry.Name] = entry.DownloadType;
                remoteAssetbundleGroupDict[entry.Name] = group;
            }
        }
    }

    private void AddLocalLine(string line, bool isStreaming)
    {
        // Line ends are dropped whatever they are, so a list saved with CRLF reads the same.
        line = line.TrimEnd('\r');
        if (line.Length == 0)
        {
            return;
        }

        var fields = line.Split(',');
        if (fields.Length < 2)
        {
            return;
        }

        if (!DigestText.IsValid(fields[1]) || !IsSafeBundleName(fields[0]))
        {
            Log.Error("Rejected digest list line: " + BodyExcerpt.Of(line));
            return;
        }

        AddLocalAssetbundleMD5(fields[0], fields[1], isStreaming);
    }
}
