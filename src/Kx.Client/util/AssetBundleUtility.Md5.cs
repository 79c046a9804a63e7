using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>The digests the content update names and verifies bundles with.</summary>
public static partial class AssetBundleUtility
{
    [LuaCallable]
    public static string GetBufferMd5(byte[] bytes) => DigestText.Of(bytes);

    /// <summary>Digest of the file's content; a missing or unreadable file throws.</summary>
    [LuaCallable]
    public static string GetFileMd5(string filePath) => DigestText.OfFile(filePath);

    /// <summary>
    /// Whether the file exists with the digest (and the size, when one is given). A file that cannot
    /// be read counts as missing, with a warning: the next check downloads it again.
    /// </summary>
    internal static bool FileHasDigest(string path, string md5, long size = 0)
    {
        try
        {
            return File.Exists(path) && (size <= 0 || new FileInfo(path).Length == size) && GetFileMd5(path) == md5;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot read " + path + ": " + e.Message);
            return false;
        }
    }
}
