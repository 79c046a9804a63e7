using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;
using Kx.Engine.Web;

namespace Kx.AssetBundles;

public static partial class AssetBundleUtility
{
    private const string FileScheme = "file://";

    /// <summary>Persistent folder + "AssetBundles" + file.</summary>
    public static string GetPersistentDataPath(string? file = null) =>
        Join(Path.Combine(Application.PersistentDataPath, AssetBundleConfig.AssetBundlesFolderName), file);

    /// <summary>Package folder + "AssetBundles" + file.</summary>
    public static string GetStreamingAssetsDataPath(string? file = null) =>
        Join(Path.Combine(Application.PackageFolder, AssetBundleConfig.AssetBundlesFolderName), file);

    public static string GetStreamingAssetsFilePath(string? file = null) => GetStreamingAssetsDataPath(file);

    public static string GetPersistentFilePath(string? file = null) => FileScheme + GetPersistentDataPath(file);

    public static string GetPackageAssetsFilePath(string? file = null) =>
        FileScheme + Join(Path.Combine(Application.DataPath, AssetBundleConfig.AssetsFolderName), file);

    /// <summary>The request address of a bundle file: the persistent copy when there is one, else the package copy.</summary>
    public static string GetAssetBundleFileUrl(string file) =>
        CheckPersistentFileExsits(file) ? GetPersistentFilePath(file) : GetStreamingAssetsFilePath(file);

    /// <summary>The plain path of a bundle file: the persistent copy when there is one, else the package copy.</summary>
    public static string GetAssetBundleDataUrl(string file) =>
        CheckPersistentFileExsits(file) ? GetPersistentDataPath(file) : GetStreamingAssetsDataPath(file);

    public static bool CheckPersistentFileExsits(string file) => File.Exists(GetPersistentDataPath(file));

    /// <summary>Whether the package copy can be read; blocks until the read has finished.</summary>
    public static bool CheckStreamingAssetsFileExist(string file)
    {
        var path = GetStreamingAssetsDataPath(file);
        Log.Info("CheckStreamingAssetsFileExist=" + path);
        return WebRequest.Fetch(path).Succeeded;
    }

    /// <summary>Whether a bundle file can be read from either folder; <paramref name="encryName"/> receives its run-time name.</summary>
    public static bool CheckAssetsIsExist(string assetName, out string encryName)
    {
        encryName = CheckUseNameByAssetsName(assetName);
        return File.Exists(GetAssetBundleDataUrl(assetName)) || WebRequest.Fetch(GetAssetBundleFileUrl(assetName)).Succeeded;
    }

    /// <summary>The content server's folder name for a platform.</summary>
    public static string GetPlatformFolderName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor => "Android",
        _ => "Unknow",
    };

    public static byte[] StringToUTFBytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    private static string Join(string folder, string? file) => string.IsNullOrEmpty(file) ? folder : Path.Combine(folder, file);
}
