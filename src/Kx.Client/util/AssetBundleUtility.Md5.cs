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
}
