/*
 * Wraps one group's bundle manifest, answers queries on it and works out which bundles of another
 * manifest need fetching. The parsed manifest and its raw bytes are separate state:
 * LoadFromAssetbundle sets the first, SaveBytes the second, and neither updates the other. Queries
 * read the parsed form and give empty or zero results until it is loaded, while getMd5 and
 * SaveToDiskCahce use only the bytes.
 */
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;
using Kx.Group;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>The host's wrapper around a group's bundle manifest (bundle list, dependencies, content hashes).</summary>
[LuaCallable]
public sealed class Manifest
{
    public const string assetName = BundleManifest.AssetName;

    public readonly string[] emptyStringArray = [];
    public BundleManifest? manifest;
    public byte[]? manifestBytes;

    [LuaCallable]
    public Manifest(GroupType group)
    {
        AssetbundleName = group + AssetBundleConfig.AssetBundleSuffix;
    }

    public string AssetbundleName { get; }

    public BundleManifest? assetbundleManifest => manifest;

    public int Length => manifest?.Count ?? 0;

    public void LoadFromAssetbundle(ContentBundle? assetbundle)
    {
        if (assetbundle is null)
        {
            Log.Error("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }

        // An asset that is missing or of another type leaves manifest null, so queries fall back
        // to empty results; a null bundle returns earlier and keeps the previous manifest.
        manifest = assetbundle.LoadAsset(assetName, typeof(BundleManifest)) as BundleManifest;
    }

    public string[] GetAllAssetBundleNames() => manifest?.GetAllAssetBundles() ?? emptyStringArray;

    public string[] GetAllAssetBundlesWithVariant() => manifest?.GetAllAssetBundlesWithVariant() ?? emptyStringArray;

    public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? emptyStringArray;

    public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? emptyStringArray;

    public UInt128 GetAssetBundleHash(string assetbundleName) => manifest?.GetAssetBundleHash(assetbundleName) ?? UInt128.Zero;

    public bool ContainAssetbundle(string assetbundleName) => manifest is not null && manifest.Contains(assetbundleName);

    /// <summary>The bundles of <paramref name="other"/> that this manifest does not already hold in the same form (see the catalogue's notes).</summary>
    public List<string> CompareTo(Manifest other, DownloadType downloadType)
    {
        var result = new List<string>();
        if (other.manifest is null)
        {
            return result;
        }

        // An unset value reads as 0, which counts as the first update not yet finished.
        var firstUpdateFinished = StoredSettings.GetInt("PrefsFirstUpdateGameFinish1", 0);
        var classes = AssetBundleGameUpdater.Instance.remoteAssetbundleDownloadTypeDict;
        foreach (var name in other.GetAllAssetBundleNames())
        {
            // A new or changed bundle skips this block and is listed whatever its download class;
            // with no manifest loaded here, that applies to all of the other's bundles.
            if (ContainAssetbundle(name) && GetAssetBundleHash(name) == other.GetAssetBundleHash(name))
            {
                var runtimeName = AssetBundleUtility.CheckUseNameByAssetsName(name);
                var known = classes.TryGetValue(runtimeName, out var c);
                // An unchanged bundle is listed only if its class fits the pass and its file is
                // missing. For example, a known Silent bundle is left out of a BeforeGame pass,
                // but a Silent pass goes on to the existence check. A bundle without a known class
                // is left out of both.
                var leaveOut = downloadType == DownloadType.BeforeGame
                    ? !(known && firstUpdateFinished == 0 && c == DownloadType.BeforeGame)
                    : !(known && c != DownloadType.BeforeGame);
                if (leaveOut || AssetBundleUtility.CheckAssetsIsExist(name, out _))
                {
                    continue;
                }
            }

            result.Add(name);
        }

        return result;
    }

    /// <summary>
    /// Keeps the caller's array without copying, so later changes to it would alter the digest and
    /// the saved file.
    /// </summary>
    public void SaveBytes(byte[]? bytes) => manifestBytes = bytes;

    public void SaveToDiskCahce()
    {
        if (manifestBytes is not { Length: > 0 })
        {
            return;
        }

        var path = AssetBundleUtility.GetPersistentDataPath(BuildUtil.GetAssetbundleNameRemapper(AssetbundleName, string.Empty));
        Log.Info("SaveToDiskCahce:" + path);
        FileUtil.SafeWriteAllBytes(path, manifestBytes);
    }

    public string getMd5() => manifestBytes is null ? string.Empty : AssetBundleUtility.GetBufferMd5(manifestBytes);
}
