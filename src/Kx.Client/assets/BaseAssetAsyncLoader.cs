using Kx.Engine.Content;

namespace Kx.AssetBundles;

/// <summary>Base of the asset loaders: the loaded object once done.</summary>
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    public Asset? asset;

    public override void Dispose() => asset = null;
}
