using Kx.Group;

namespace Kx.AssetBundles;

/// <summary>One bundle to fetch: where from, where to, and what the file must be.</summary>
public sealed record BundleDownload(string Name, string Url, string Path, string Md5, long Size)
{
    /// <summary>Bundles from this size on are fetched resumably: an interruption keeps the part file for a range request.</summary>
    public const long RESUME_THRESHOLD_BYTES = 4L * 1024 * 1024;

    public bool Resumable => Size >= RESUME_THRESHOLD_BYTES;

    /// <summary>The remote file of a listed bundle, from its group's folder; null without a content server or a remote digest.</summary>
    public static BundleDownload? For(string name, GroupType fallbackGroup)
    {
        var catalogue = AssetBundleGameUpdater.Instance;
        var md5 = catalogue.GetRemoteAssetbundleMD5(name);
        var folder = AssetBundleManager.Instance.getDownloadUrl(catalogue.GetRemoteAssetbundleGroup(name, fallbackGroup));
        if (md5.Length == 0 || folder.Length == 0)
        {
            return null;
        }

        var file = BuildUtil.GetAssetbundleNameRemapper(name, md5);
        return new BundleDownload(name, folder + file, AssetBundleUtility.GetPersistentDataPath(file), md5, catalogue.GetAssetbundleSize(name));
    }
}
