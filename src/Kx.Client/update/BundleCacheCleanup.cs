using System.Globalization;
using Kx.Engine.Diagnostics;

namespace Kx.AssetBundles;

/// <summary>
/// After a completed update: deletes the digest-named bundle files (and left-over part files) in
/// the persistent folder that no list names any more, that is earlier versions' files. A file a
/// list names (the persistent one, which the loaders read, the remote one or the package's) stays.
/// </summary>
public static class BundleCacheCleanup
{
    /// <summary>Removes what is unreferenced; returns the bytes freed.</summary>
    public static long Run(AssetBundleGameUpdater catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var folder = AssetBundleUtility.GetPersistentDataPath();
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var kept = new HashSet<string>(StringComparer.Ordinal);
        kept.UnionWith(catalogue.persistentAssetMD5Dict.Values);
        kept.UnionWith(catalogue.remoteAssetbundleMD5Dict.Values);
        kept.UnionWith(catalogue.streamingAssetMD5Dict.Values);
        long freed = 0;
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            if (!IsBundleFileName(name) || kept.Contains(name[..DigestText.LENGTH]))
            {
                continue;
            }

            try
            {
                var length = new FileInfo(path).Length;
                File.Delete(path);
                freed += length;
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Cache cleanup could not remove " + name + ": " + e.Message);
            }
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Cache cleanup: removed {0} unreferenced bundle files, {1} bytes freed", removed, freed));
        return freed;
    }

    // "<32 hex digits>.<extension>", with ".part" and ".part.validator" for unfinished downloads.
    private static bool IsBundleFileName(string name) =>
        name.Length > DigestText.LENGTH + 1 && name[DigestText.LENGTH] == '.' && DigestText.IsValid(name[..DigestText.LENGTH]);
}
