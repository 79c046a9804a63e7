/*
 * Exercises the bundle catalogue: how it parses remote size lists, decides what is out of date,
 * and saves and reloads its persistent digest list. The first two tests serve a content folder
 * over HTTP, point the static server address and versions at it, then fetch the Starter list
 * before the Game list. The third works without a server and copies local digests into the remote
 * table. The tests go through the shared AssetBundleGameUpdater.Instance, so their content is
 * initialized before the catalogue is used.
 */
using System.Text;
using Kx.AssetBundles;
using Kx.Client.Tests.Assets;
using Kx.Engine.Diagnostics;
using Kx.Group;
using Kx.Tests;
using Kx.Tools.Content;

namespace Kx.Client.Tests.Update;

// The content server address and the versions are process-wide.
[Collection(UtilSerialCollection.Name)]
public class AssetBundleGameUpdaterTests
{
    /// <summary>
    /// Digests are 32 characters long, so one repeated digit gives a well-formed value that is easy
    /// to tell apart in a failed assertion.
    /// </summary>
    private static readonly string D1 = new('1', 32);
    private static readonly string D2 = new('2', 32);
    private static readonly string D3 = new('3', 32);

    [Fact]
    public async Task Remote_lists_merge_starter_then_game_and_skip_what_does_not_parse()
    {
        using var content = BuiltContent.Sample().Initialized();
        var starterFolder = Path.Combine(content.ServerFolder, "Android", "Starter");
        var gameFolder = Path.Combine(content.ServerFolder, "Android", "Game");
        // The number in the file name has to match the version set below. The CRLF endings and
        // trailing blank lines must be tolerated, and the line with four fields instead of five
        // must yield no entry.
        File.WriteAllText(Path.Combine(starterFolder, "starter_assetbundls_size_v7.bytes"),
            $"a.assetbundle,10,{D1},1,x\r\nb.assetbundle,20,{D2},2,x\r\nfour.assetbundle,1,{D1},1\r\n\r\n\r\n");
        // This list repeats b with a new size, digest and type, so the merge has something to
        // overwrite. The four bad lines carry a path as digest, a digest of 34 characters
        // (upper-casing leaves the 1s alone, then AB is added), one of 31, and a name that climbs
        // out of its folder.
        File.WriteAllText(Path.Combine(gameFolder, "game_assetbundls_size_v8.bytes"), string.Join("\n",
            $"b.assetbundle,30,{D3},3,x",
            "escape.assetbundle,5,../../../../etc/passwd,1,x",
            $"upper.assetbundle,5,{D1.ToUpperInvariant()}AB,1,x",
            $"short.assetbundle,5,{D1[..31]},1,x",
            $"x.bundle/../../../evil,5,{D1},1,x",
            $"c.assetbundle,40,{D1},2,x") + "\n\n");

        await using var server = await FolderServer.StartAsync(content.ServerFolder);
        AssetBundleManager.ContentServerAddress = () => server.BaseUrl;
        (Setting.REMOTE_STARTER_VERSION, Setting.REMOTE_GAME_VERSION) = ("7", "8");
        var catalogue = AssetBundleGameUpdater.Instance;
        // Order matters: Starter gives b as 20 and D2, then Game replaces it with 30 and D3.
        content.Run(catalogue.GetRemoteAssetBundleInfo(GroupType.Starter));
        content.Run(catalogue.GetRemoteAssetBundleInfo(GroupType.Game));

        // A one-letter name plus ".assetbundle" is 13 characters, so the filter leaves out longer
        // keys.
        Assert.Equal(["a.assetbundle", "b.assetbundle", "c.assetbundle"], catalogue.remoteAssetbundleMD5Dict.Keys.Order().Where(k => k.Length == 13));
        Assert.Equal((10, 30, 40), (catalogue.GetAssetbundleSize("a.assetbundle"), catalogue.GetAssetbundleSize("b.assetbundle"), catalogue.GetAssetbundleSize("c.assetbundle")));
        Assert.Equal(D3, catalogue.GetRemoteAssetbundleMD5("b.assetbundle"));
        Assert.Equal(DownloadType.Passive, catalogue.remoteAssetbundleDownloadTypeDict["b.assetbundle"]);
        Assert.DoesNotContain("four.assetbundle", catalogue.remoteAssetbundleMD5Dict.Keys);
        foreach (var rejected in new[] { "escape.assetbundle", "upper.assetbundle", "short.assetbundle", "x.bundle/../../../evil" })
        {
            Assert.DoesNotContain(rejected, catalogue.remoteAssetbundleMD5Dict.Keys);
            Assert.True(content.Logged(LogLevel.Error, "Rejected remote size list line: " + rejected));
        }

        // a gives 10 and b gives 30; the unknown name adds nothing but a warning.
        Assert.Equal(40UL, catalogue.GetNeedUpdateBytes(["a.assetbundle", "b.assetbundle", "zzz.assetbundle"]));
        Assert.True(content.Logged(LogLevel.Warning, "no assetbundle size info : zzz.assetbundle"));
        // b alone counts here: Game changed its type from 2 to 3, which is Passive.
        Assert.Equal(30, catalogue.GetNeedUpdatePassiveSize());
    }

    [Fact]
    public async Task A_published_list_marks_only_what_the_package_lacks_as_out_of_date()
    {
        using var content = BuiltContent.Sample().Initialized();
        ContentPublisher.Publish(Path.Combine(content.Root, "out"), "1.0");
        await using var server = await FolderServer.StartAsync(content.ServerFolder);
        AssetBundleManager.ContentServerAddress = () => server.BaseUrl;
        (Setting.REMOTE_STARTER_VERSION, Setting.REMOTE_GAME_VERSION) = ("1.0", "1.0");
        var catalogue = AssetBundleGameUpdater.Instance;
        content.Run(catalogue.Initialize());
        content.Run(catalogue.GetRemoteAssetBundleInfo(GroupType.Starter));
        content.Run(catalogue.GetRemoteAssetBundleInfo(GroupType.Game));

        var stale = catalogue.remoteAssetbundleMD5Dict.Keys.Where(catalogue.IsAssetbundleNeedDownload).ToList();
        // The other published bundles match their package digests, so the pending byte count
        // equals the size of this one bundle.
        Assert.Equal(["config.assetbundle"], stale);
        Assert.Equal((ulong)content.Bundle("config.assetbundle").Bytes.Length, catalogue.GetRemoteAssetBundleUpdateBytes());
        // A name missing from the remote list is not treated as stale, so nothing tries to fetch
        // it.
        Assert.False(catalogue.IsAssetbundleNeedDownload("unknown.assetbundle"));
    }

    [Fact]
    public void Without_hot_update_remote_digests_are_the_local_ones_and_the_persistent_list_round_trips()
    {
        using var content = BuiltContent.Sample().Initialized();
        var catalogue = AssetBundleGameUpdater.Instance;
        catalogue.AddLocalAssetbundleMD5("zeta.assetbundle", D1, false);
        catalogue.AddLocalAssetbundleMD5("ui/atlas.assetbundle", D2, false);
        catalogue.AddLocalAssetbundleMD5("alpha.assetbundle", D3, false);
        // Adding zeta again replaces its digest but keeps its first position, as the expected file
        // shows.
        catalogue.AddLocalAssetbundleMD5("zeta.assetbundle", D3, false);
        catalogue.savePersistentAssets();

        var file = Path.Combine(content.PersistentBundles, "persistent_assets.bytes");
        var expected = $"zeta.assetbundle,{D3}\nui/atlas.assetbundle,{D2}\nalpha.assetbundle,{D3}\n";
        // Comparing bytes rather than text also pins the LF endings and the absence of a byte
        // order mark.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(file));

        // Initialize reads the saved file back, so the key order checked next comes from disk.
        content.Run(catalogue.Initialize());
        Assert.Equal(["zeta.assetbundle", "ui/atlas.assetbundle", "alpha.assetbundle"], catalogue.persistentAssetMD5Dict.Keys);
        // Remote digests are filled from both local sources: the atlas from the persistent list
        // and launch from the package. Nothing can then differ, hence zero bytes to update.
        content.Run(catalogue.GetRemoteAssetBundleLocal());
        Assert.Equal(D2, catalogue.GetRemoteAssetbundleMD5("ui/atlas.assetbundle"));
        Assert.Equal(content.Bundle("launch.assetbundle").Digest, catalogue.GetRemoteAssetbundleMD5("launch.assetbundle"));
        Assert.Equal(content.Bundle("launch.assetbundle").Digest, catalogue.GetLocalAssetbundleMD5("launch.assetbundle", false));
        Assert.Equal(0UL, catalogue.GetRemoteAssetBundleUpdateBytes());
        Assert.Empty(catalogue.remoteAssetbundleDownloadTypeDict);
    }
}
