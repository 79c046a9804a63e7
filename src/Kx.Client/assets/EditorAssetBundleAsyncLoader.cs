using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>A bundle loader that is done from the start, for content read straight from the project.</summary>
[LuaCallable]
public sealed class EditorAssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    public EditorAssetBundleAsyncLoader(string assetbundleName)
    {
        this.assetbundleName = assetbundleName;
    }

    public override void Update()
    {
    }

    public override bool IsDone() => true;

    public override float Progress() => 1f;

    public override void Dispose()
    {
    }
}
