using Kx.Engine.Diagnostics;
using Kx.Group;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>Fixed names of the bundle folders, suffixes and per-group map and list files.</summary>
[LuaCallable]
public static class AssetBundleConfig
{
    public const string AssetBundlesFolderName = "AssetBundles";
    public const string AssetBundleSuffix = ".assetbundle";
    public const string AssetsFolderName = "Game";
    public const string StarterAssetsPathMapFileName = "StarterAssetsMap.bytes";
    public const string GameAssetsPathMapFileName = "GameAssetsMap.bytes";
    public const string StarterAssetsDependenciesFileName = "StarterDependencies.bytes";
    public const string GameAssetsDependenciesFileName = "GameDependencies.bytes";
    public const string CommonMapPattern = ",";

    internal const string LuaStarterBundleName = "luastarter.assetbundle";
    internal const string LuaGameBundleName = "luagame.assetbundle";
    internal const string PrefsBundleName = "sql/prefs_zhcn_bytes.assetbundle";
    internal const string PrefsFileName = "Sql/prefs_zhCN.bytes";

    /// <summary>The protected bundles, whose bytes are XOR-ed with their run-time name. A fresh list on every call.</summary>
    public static List<string> EncryptABList => [LuaStarterBundleName, LuaGameBundleName];

    /// <summary>Bundles shipped as a plain file under the file's own name. A fresh table on every call.</summary>
    public static Dictionary<string, string> OriginalResDict => new() { [PrefsBundleName] = PrefsFileName };

    public static bool IsEncrypted(string bundleName) => bundleName is LuaStarterBundleName or LuaGameBundleName;

    public static string getAssetsPathMapFileName(GroupType type)
    {
        switch (type)
        {
            case GroupType.Starter:
                return StarterAssetsPathMapFileName;
            case GroupType.Game:
                return GameAssetsPathMapFileName;
            default:
                Log.Error("lack of AssetBundleConfig.getAssetsPathMapFileName for type " + type);
                return string.Empty;
        }
    }

    public static string getAssetsDependenciesFileName(GroupType type)
    {
        switch (type)
        {
            case GroupType.Starter:
                return StarterAssetsDependenciesFileName;
            case GroupType.Game:
                return GameAssetsDependenciesFileName;
            default:
                Log.Error("lack of AssetBundleConfig.getAssetsDependenciesFileName for type " + type);
                return string.Empty;
        }
    }
}
