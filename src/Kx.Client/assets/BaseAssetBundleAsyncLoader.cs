using Kx.Engine.Content;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>Base of the bundle loaders: the bundle's name and, once loaded, the bundle.</summary>
[LuaCallable]
public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
{
    public string assetbundleName = string.Empty;
    public ContentBundle? assetbundle;

    public override void Dispose()
    {
        assetbundleName = string.Empty;
        assetbundle = null;
    }
}
