using Kx.Engine.Content;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>Base of the asset loaders: the loaded object once done.</summary>
[LuaCallable]
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    public Asset? asset;

    public override void Dispose() => asset = null;
}
