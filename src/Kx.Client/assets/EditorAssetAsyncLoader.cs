using Kx.Engine.Content;

namespace Kx.AssetBundles;

/// <summary>An asset loader that is done from the start, holding an object it was given.</summary>
public sealed class EditorAssetAsyncLoader : BaseAssetAsyncLoader
{
    public EditorAssetAsyncLoader(Asset? obj)
    {
        asset = obj;
    }

    public override void Update()
    {
    }

    public override bool IsDone() => true;

    public override float Progress() => 1f;
}
