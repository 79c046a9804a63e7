using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>One row of a path map: the bundle that holds an asset, and the asset's package path.</summary>
[LuaCallable]
public sealed class ResourcesMapItem
{
    public string assetbundleName = string.Empty;
    public string assetName = string.Empty;
}
