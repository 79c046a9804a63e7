using Kx.Engine.Content;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>The contents of a loaded text asset for scripts, which cannot read the engine's asset members.</summary>
[LuaCallable]
public static class TextAssets
{
    /// <summary>The asset's text as UTF-8, or nil when it is not a text asset.</summary>
    public static string? TextOf(Asset? asset) => (asset as TextAsset)?.Text;

    /// <summary>The asset's bytes as a Lua string of bytes, or nil when it is not a text asset.</summary>
    public static byte[]? BytesOf(Asset? asset) => (asset as TextAsset)?.Bytes;
}
