/*
 * Hands the content loading types to LuaTypes in a single Register call, so that scripts can reach
 * them. Most go in whole, through the generic overload or through typeof. TextureData and Sprite
 * are instead exposed with a named list of members.
 */
using Kx.Engine.Content;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>The content loading types scripts may reach.</summary>
public static class AssetScriptTypes
{
    public static void Register()
    {
        // The typeof form is needed for static classes such as AssetBundleUtility and
        // AssetTypeNames, because C# does not accept a static class as a type argument.
        LuaTypes.Register(typeof(AssetBundleConfig));
        LuaTypes.Register(typeof(AssetBundleUtility));
        LuaTypes.Register(typeof(AssetTypeNames));
        LuaTypes.Register<AssetsPathMapping>();
        LuaTypes.Register<AssetsDependencies>();
        LuaTypes.Register<ResourcesMapItem>();
        LuaTypes.Register<AssetBundleManager>();
        LuaTypes.Register<ResourceAsyncOperation>();
        LuaTypes.Register<ResourceWebRequester>();
        LuaTypes.Register<BaseAssetBundleAsyncLoader>();
        LuaTypes.Register<AssetBundleAsyncLoader>();
        LuaTypes.Register<EditorAssetBundleAsyncLoader>();
        LuaTypes.Register<BaseAssetAsyncLoader>();
        LuaTypes.Register<AssetAsyncLoader>();
        LuaTypes.Register<EditorAssetAsyncLoader>();
        LuaTypes.Register<AssetBundleGameUpdater>();
        LuaTypes.Register<AssetbundleFixClient>();
        LuaTypes.Register<Manifest>();
        LuaTypes.Register<DownloadType>();
        LuaTypes.Register<TextAsset>();
        LuaTypes.Register(typeof(TextAssets));
        // Only the members named here are listed for scripts, so a new property on TextureData or
        // Sprite has to be added by hand; nameof makes a renamed one fail to compile.
        LuaTypes.Expose<TextureData>().Members(nameof(TextureData.Width), nameof(TextureData.Height)).Register();
        LuaTypes.Expose<Sprite>().Members(nameof(Sprite.Texture), nameof(Sprite.PixelsPerUnit)).Register();
        LuaTypes.Register<PrefabAsset>();
        LuaTypes.Register<RawAsset>();
        LuaTypes.Register<ContentBundle>();
    }
}
