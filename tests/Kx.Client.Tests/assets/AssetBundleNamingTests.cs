/*
 * Tests bundle naming and the text map from asset paths to bundles, by direct calls without an
 * engine or built content.
 */
using Kx.AssetBundles;
using Kx.Engine.Diagnostics;

namespace Kx.Client.Tests.Assets;

public class AssetBundleNamingTests
{
    /// <summary>
    /// The conversion drops the Assets/Game/ prefix, lowers the case, removes spaces, turns the
    /// extension's dot into an underscore and adds .assetbundle. A path outside Assets/Game keeps
    /// its folders.
    /// </summary>
    [Theory]
    [InlineData("Assets/Game/Effects/Hit 01.Png", "effects/hit01_png.assetbundle")]
    [InlineData("Assets/Game/StarterAssetsMap.bytes", "starterassetsmap_bytes.assetbundle")]
    [InlineData("Assets/Game/LuaStarter", "luastarter.assetbundle")]
    [InlineData("UI/Main Panel.png", "ui/mainpanel_png.assetbundle")]
    [InlineData("Assets/Other/x.png", "assets/other/x_png.assetbundle")]
    public void Paths_become_bundle_names(string path, string expected) =>
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(path));

    /// <summary>
    /// The Lua bundles swap their extension for .assetpkg, and a name that already has it is
    /// unchanged. The sql name maps to a file path with its own casing, while the icon name passes
    /// through.
    /// </summary>
    [Theory]
    [InlineData("luastarter.assetbundle", "luastarter.assetpkg")]
    [InlineData("luagame.assetbundle", "luagame.assetpkg")]
    [InlineData("luagame.assetpkg", "luagame.assetpkg")]
    [InlineData("sql/prefs_zhcn_bytes.assetbundle", "Sql/prefs_zhCN.bytes")]
    [InlineData("ui/icon_png.assetbundle", "ui/icon_png.assetbundle")]
    public void Run_time_names(string name, string expected) => Assert.Equal(expected, AssetBundleUtility.CheckUseNameByAssetsName(name));

    [Fact]
    public void Path_map_lines_parse_with_their_edge_cases()
    {
        var errors = new List<string>();
        // Log.MessageLogged can also deliver messages from tests on other threads, hence the lock,
        // the search with Contains and the removal in the finally block.
        Log.Listener listener = (level, message, _) =>
        {
            if (level == LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(message);
                }
            }
        };
        Log.MessageLogged += listener;
        var map = new AssetsPathMapping(Group.GroupType.Starter);
        try
        {
            map.Initialize("a.assetbundle,A/1.png,A/2.png\r\nlonely.assetbundle\r\na.assetbundle,A/3.png\nb.assetbundle,B/1.txt,\n\n");
        }
        finally
        {
            Log.MessageLogged -= listener;
        }

        Assert.Contains("splitArr length < 2 : lonely.assetbundle", errors);
        Assert.True(map.MapAssetPath("A/1.png", out var bundle, out var asset));
        Assert.Equal(("a.assetbundle", "A/1.png"), (bundle, asset));
        // The second a.assetbundle line replaced the list, while A/1.png from the first still maps
        // to the bundle.
        Assert.Equal(["A/3.png"], map.GetAllAssetNames("a.assetbundle"));
        // The trailing comma is kept as an empty asset name.
        Assert.Equal(["B/1.txt", ""], map.GetAllAssetNames("b.assetbundle"));
        Assert.False(map.MapAssetPath("C/none", out bundle, out asset));
        Assert.Equal((string.Empty, string.Empty), (bundle, asset));
        Assert.Same(map.emptyList, map.GetAllAssetNames("unknown"));
        Assert.Equal("starterassetsmap_bytes.assetbundle", map.AssetbundleName);
    }
}
