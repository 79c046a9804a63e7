using Kx.Engine.Diagnostics;
using Kx.Group;

namespace Kx;

/// <summary>Fixed names of the content description files and the digest-based bundle file naming.</summary>
public static class BuildUtil
{
    public const string ChannelTypeFileName = "channel_type.bytes";
    public const string StarterAssetBundlesSizeFileName = "starter_assetbundls_size_v{0}.bytes";
    public const string GameAssetBundlesSizeFileName = "game_assetbundls_size_v{0}.bytes";
    public const string StarterStreamingAssetsFileName = "starter_streaming_assets.bytes";
    public const string GameStreamingAssetsFileName = "game_streaming_assets.bytes";
    public const string PersistentAssetsFileName = "persistent_assets.bytes";

    public static string getAssetBundlesSizeFileName(GroupType type, string version)
    {
        switch (type)
        {
            case GroupType.Starter:
                return StarterAssetBundlesSizeFileName.Replace("{0}", version, StringComparison.Ordinal);
            case GroupType.Game:
                return GameAssetBundlesSizeFileName.Replace("{0}", version, StringComparison.Ordinal);
            default:
                Log.Error($"lack of BuildUtil.getAssetBundlesSizeFileName for type:{(int)type}");
                return string.Empty;
        }
    }

    public static string getStreamingAssetsFileName(GroupType type)
    {
        switch (type)
        {
            case GroupType.Starter:
                return StarterStreamingAssetsFileName;
            case GroupType.Game:
                return GameStreamingAssetsFileName;
            default:
                Log.Error($"lack of BuildUtil.getStreamingAssetsFileName for type:{(int)type}");
                return string.Empty;
        }
    }

    public static string getPersistentAssetsFileName() => PersistentAssetsFileName;

    /// <summary>
    /// The file name a bundle is stored under: its digest plus the bundle's first extension
    /// ("ui/login.assetbundle" with digest D gives "D.assetbundle"); a name without a dot gives the digest alone.
    /// </summary>
    public static string GetAssetbundleNameRemapper(string assetbundlePath, string md5)
    {
        var path = assetbundlePath.Replace('\\', '/');
        var first = path.IndexOf('.', StringComparison.Ordinal);
        if (first < 0)
        {
            return md5;
        }

        var second = path.IndexOf('.', first + 1);
        var extension = second < 0 ? path.AsSpan(first + 1) : path.AsSpan(first + 1, second - first - 1);
        return string.Concat(md5, ".", extension);
    }
}
