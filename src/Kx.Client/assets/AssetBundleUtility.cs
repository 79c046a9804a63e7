using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>Bundle naming, the device and server folders of bundle files, and existence checks.</summary>
[LuaCallable]
public static partial class AssetBundleUtility
{
    private const string PackagePrefix = "Assets/" + AssetBundleConfig.AssetsFolderName + "/";
    private const string EncryptSuffix = ".assetpkg";

    /// <summary>"Assets/Game/" + path.</summary>
    public static string PackagePathToAssetsPath(string path) => PackagePrefix + path;

    public static bool IsPackagePath(string path) => path.StartsWith(PackagePrefix, StringComparison.Ordinal);

    /// <summary>The path with its leading "Assets/Game/" removed; any other path comes back unchanged with an error.</summary>
    public static string AssetsPathToPackagePath(string path)
    {
        if (IsPackagePath(path))
        {
            return path[PackagePrefix.Length..];
        }

        Log.Error("Asset path is not a package path!");
        return path;
    }

    /// <summary>
    /// The bundle name of an asset or folder path: package path, spaces removed, "." turned into "_",
    /// ".assetbundle" appended, lower case. "UI/Main Panel.png" gives "ui/mainpanel_png.assetbundle".
    /// </summary>
    public static string? AssetBundlePathToAssetBundleName(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (path.StartsWith("Assets/", StringComparison.Ordinal))
        {
            path = AssetsPathToPackagePath(path);
        }

        var name = path.Replace(" ", string.Empty, StringComparison.Ordinal).Replace('.', '_') + AssetBundleConfig.AssetBundleSuffix;
        return name.ToLowerInvariant();
    }

    /// <summary>The protected form of a bundle name: the text before the last "." followed by ".assetpkg".</summary>
    public static string AssetBundleNameToEncryptAssetBundleName(string name)
    {
        var dot = name.LastIndexOf('.');
        return (dot >= 0 ? name[..dot] : name) + EncryptSuffix;
    }

    /// <summary>The name a bundle is known by at run time: protected bundles by their ".assetpkg" form, plain-file bundles by the file's name.</summary>
    public static string CheckUseNameByAssetsName(string name)
    {
        if (AssetBundleConfig.IsEncrypted(name))
        {
            name = AssetBundleNameToEncryptAssetBundleName(name);
        }

        return name == AssetBundleConfig.PrefsBundleName ? AssetBundleConfig.PrefsFileName : name;
    }
}
