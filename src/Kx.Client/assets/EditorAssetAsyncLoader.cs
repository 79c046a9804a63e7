using Kx.Engine.Content;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>An asset loader that is done from the start, holding an object it was given.</summary>
[LuaCallable]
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
