/*
 * Turns the text of a group's path map into three dictionaries that answer lookups in both
 * directions, from asset to bundle and from bundle to assets. The constructor only works out the
 * names under which the map itself is stored; the lookups find nothing until Initialize has been
 * given the map's text. Keys compare ordinally, so a path that differs only in letter case is not
 * found.
 */
using Kx.Engine.Diagnostics;
using Kx.Group;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>
/// A group's path map: which bundle holds which asset. Parsed from lines of
/// "bundle,asset,asset,…" (see docs/content-format.md).
/// </summary>
[LuaCallable]
public sealed class AssetsPathMapping
{
    public readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);

    /// <summary>Returned for bundles the map does not list; callers must not change it.</summary>
    public readonly List<string> emptyList = [];

    [LuaCallable]
    public AssetsPathMapping(GroupType group)
    {
        // For a group other than these two, both names keep their empty string.
        if (group is GroupType.Starter or GroupType.Game)
        {
            AssetName = AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.getAssetsPathMapFileName(group));
            AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetName) ?? string.Empty;
        }
    }

    public string AssetName { get; } = string.Empty;

    public string AssetbundleName { get; } = string.Empty;

    public void Initialize(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            Log.Error("ResourceNameMap empty!!");
            return;
        }

        // Entries are added to what the dictionaries already hold. An asset listed twice belongs
        // to the bundle read last, and a bundle with two lines keeps only the second line's asset
        // list.
        foreach (var line in content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split(AssetBundleConfig.CommonMapPattern);
            if (fields.Length < 2)
            {
                Log.Error("splitArr length < 2 : " + line);
                continue;
            }

            var bundle = fields[0];
            var assets = new List<string>(fields.Length - 1);
            // Field 0 is the bundle, so "b1,x,y" maps x and y to b1, and b1 to the list [x, y].
            for (var i = 1; i < fields.Length; i++)
            {
                var asset = fields[i];
                pathLookup[asset] = new ResourcesMapItem { assetbundleName = bundle, assetName = asset };
                assetbundleLookup[asset] = bundle;
                assets.Add(asset);
            }

            assetsLookup[bundle] = assets;
        }
    }

    /// <summary>True with the bundle and the asset name (the path itself) when the path is listed.</summary>
    public bool MapAssetPath(string assetPath, out string assetbundleName, out string assetName)
    {
        if (pathLookup.TryGetValue(assetPath, out var item))
        {
            assetbundleName = item.assetbundleName;
            assetName = item.assetName;
            return true;
        }

        assetbundleName = string.Empty;
        assetName = string.Empty;
        return false;
    }

    /// <summary>
    /// Hands out the stored list itself, not a copy, so a change by the caller would alter the map.
    /// </summary>
    public List<string> GetAllAssetNames(string assetbundleName) =>
        assetsLookup.TryGetValue(assetbundleName, out var list) ? list : emptyList;

    public string? GetAssetBundleName(string assetName) =>
        assetbundleLookup.TryGetValue(assetName, out var name) ? name : null;
}
