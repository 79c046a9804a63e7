/*
 * Checks that Lua scripts can use the asset bundle types end to end: a sample project is built and
 * initialised, the types are registered, and one Lua state maps a path, starts a load and reads
 * the loaded text. The load finishes only as the engine is ticked, so the script leaves its loader
 * in a global that later chunks poll.
 */
using Kx.AssetBundles;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.Client.Tests.Assets;

public class AssetScriptTypesTests
{
    [Fact]
    public void Scripts_map_and_load_assets_by_type_name()
    {
        using var content = BuiltContent.Sample().Initialized();
        AssetScriptTypes.Register();
        using var lua = new LuaState();

        var results = lua.DoString("""
            local manager = Kx.AssetBundles.AssetBundleManager.Instance
            local found, bundle, asset = manager:MapAssetPath("Launch/Tips.txt")
            loader = manager:LoadAssetAsync("Launch/Tips.txt", "TextAsset")
            return found, bundle, asset,
                Kx.AssetBundles.AssetBundleUtility.AssetBundlePathToAssetBundleName("UI/Main Panel.png"),
                Kx.AssetBundles.AssetBundleUtility.CheckUseNameByAssetsName("luagame.assetbundle"),
                Kx.AssetBundles.AssetBundleConfig.AssetBundleSuffix
            """);
        // The path loses its space and its capitals, and its dot becomes an underscore, so
        // "UI/Main Panel.png" gives ui/mainpanel_png plus the suffix.
        Assert.Equal<object?>([true, "launch.assetbundle", "Launch/Tips.txt", "ui/mainpanel_png.assetbundle", "luagame.assetpkg", ".assetbundle"], results);

        Assert.True(content.TickUntil(() => lua.DoString("return loader.isDone")[0] is true));
        Assert.Equal("Loading...\n", Assert.IsType<TextAsset>(lua.DoString("return loader.asset")[0]).Text);
        Assert.Empty(content.LogLines.Where(l => l.Message.StartsWith("LuaTypes:", StringComparison.Ordinal)).Select(l => l.Message));
    }
}
