/*
 * Checks the client repair, which compares downloaded files with known digests and rewrites the
 * saved persistent list. Both tests publish content, download a bundle through the catalogue,
 * alter the persistent folder and then tick the engine until the repair calls back. The first test
 * selects a channel and expects a match against the remote digests; the second leaves the channel
 * alone and expects a match against the package digests.
 */
using Kx.AssetBundles;
using Kx.Channel;
using Kx.Tests;
using Kx.Tools.Content;

namespace Kx.Client.Tests.Update;

// The content server address, the versions and the logger's channel name are process-wide.
[Collection(UtilSerialCollection.Name)]
public sealed class AssetbundleFixClientTests : IDisposable
{
    /// <summary>
    /// Read when the test object is built, before a test body can change the channel, so Dispose
    /// can put the earlier name back.
    /// </summary>
    private readonly string mPlatChannel = Logger.PlatChannel;

    public void Dispose() => Logger.PlatChannel = mPlatChannel;

    [Fact]
    public async Task A_truncated_bundle_is_dropped_from_the_list_and_downloaded_by_the_next_check()
    {
        // 13 remote entries: 7 bundles of the project and the 3 built ones of each group.
        string[] bundles = ["maps/a_txt.assetbundle", "maps/b_txt.assetbundle", "maps/c_txt.assetbundle", "extra/p_txt.assetbundle"];
        await using var published = PublishedContent.Start("Maps/a.txt", "Maps/b.txt", "Maps/c.txt", "Extra/p.txt", "Extra/q.txt", "Extra/r.txt");
        NativeManager.Instance.InitChannel(ChannelType.NativeHLV);
        var catalogue = published.Catalogue;
        var downloaded = false;
        catalogue.StartDownloadByList("all", [.. bundles], () => downloaded = true, null);
        Assert.True(published.Content.TickUntil(() => downloaded));
        var damaged = published.PersistentFile(bundles[0]);
        // Keeps the first 100 bytes under the same file name, so the damage shows in the content
        // and not in the name.
        File.WriteAllBytes(damaged, File.ReadAllBytes(damaged)[..100]);

        var steps = new List<(int Count, int Total)>();
        var repaired = 0;
        AssetbundleFixClient.Instance.StartFixGame(() => repaired++, (count, total) => steps.Add((count, total)));
        Assert.True(published.Content.TickUntil(() => repaired > 0));

        Assert.Equal(1, repaired);
        // Progress comes after every sixth entry: 6 and 12 of 13. The thirteenth gets no step of
        // its own, so completion is known from the other callback.
        Assert.Equal([(6, 13), (12, 13)], steps);
        // Both sides are sorted because the order of the rewritten list is not part of the check.
        Assert.Equal(bundles[1..].Select(b => b + "," + published.Bundle(b).Digest).Order(StringComparer.Ordinal), published.SavedList().Order(StringComparer.Ordinal));
        Assert.Equal([bundles[0]], catalogue.GetNeedDownloadABsByABList([.. bundles]));

        // Reloads the local lists from disk, so the download that follows depends on what the
        // repair saved.
        published.CheckRemote();
        var fetched = false;
        catalogue.StartDownloadByList("again", catalogue.GetNeedDownloadABsByABList([.. bundles]), () => fetched = true, null);
        Assert.True(published.Content.TickUntil(() => fetched));
        Assert.Equal(published.Bundle(bundles[0]).Bytes, File.ReadAllBytes(damaged));
        Assert.Contains(bundles[0] + "," + published.Bundle(bundles[0]).Digest, published.SavedList());
    }

    [Fact]
    public async Task Without_hot_update_files_are_matched_against_the_package_digests()
    {
        const string Downloaded = "maps/a_txt.assetbundle";
        const string Packaged = "launch.assetbundle";
        await using var published = PublishedContent.Start("Maps/a.txt");
        var downloaded = false;
        published.Catalogue.StartDownloadByList("map", [Downloaded], () => downloaded = true, null);
        Assert.True(published.Content.TickUntil(() => downloaded));
        var packageFile = Path.GetFileName(published.PersistentFile(Packaged));
        // Puts an intact package file where a downloaded copy would live, which gives the repair
        // one file that the package digests do cover.
        File.Copy(Path.Combine(published.Content.Root, "out", ContentBuilder.PackageFolderName, "AssetBundles", packageFile), published.PersistentFile(Packaged));

        var repaired = false;
        AssetbundleFixClient.Instance.StartFixGame(() => repaired = true, null);
        Assert.True(published.Content.TickUntil(() => repaired));

        Assert.Equal([Packaged + "," + published.Bundle(Packaged).Digest], published.SavedList());
        // The downloaded bundle has no package digest, so it drops out of the list, yet its file
        // stays on disk.
        Assert.True(File.Exists(published.PersistentFile(Downloaded)));
    }
}
