using Kx.Group;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>A group's resident list: bundles the manager never unloads by reference counting, one name a line.</summary>
[LuaCallable]
public sealed class AssetsDependencies
{
    public readonly List<string> assetbundleNameList = [];

    [LuaCallable]
    public AssetsDependencies(GroupType group)
    {
        // Any other group leaves both names empty.
        if (group is GroupType.Starter or GroupType.Game)
        {
            AssetName = AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.getAssetsDependenciesFileName(group));
            AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetName) ?? string.Empty;
        }
    }

    public string AssetName { get; } = string.Empty;

    public string AssetbundleName { get; } = string.Empty;

    public void Initialize(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            return;
        }

        // Without the "\r\n" replacement each name would keep a trailing "\r" and match no bundle
        // name. "a\r\n\r\nb" gives "a" and "b".
        foreach (var line in content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (line.Length > 0)
            {
                // Duplicates are kept, and a second Initialize call appends.
                assetbundleNameList.Add(line);
            }
        }
    }

    public List<string> getAssetbundleNameList() => assetbundleNameList;
}
