/*
 * Drives the bundle updater from Lua against the server that PublishedContent starts, so the
 * script binding, the downloads and the callbacks are tested together. Each test publishes its own
 * files, registers the script types, opens a Lua state and compares what the script returns with
 * the built bundles or the catalogue. Callbacks leave their results in Lua globals, which later
 * DoString calls read back.
 */
using Kx.AssetBundles;
using Kx.Lua;
using Kx.Tests;

namespace Kx.Client.Tests.Update;

// The content server address, the versions and the silent limit are process-wide.
[Collection(UtilSerialCollection.Name)]
public sealed class DownloadScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this holds the limit from before the script
    /// sets it to 1.
    /// </summary>
    private readonly int mSilentLimit = AssetBundleGameUpdater.MAX_DOWNLOAD_NUM_SILENT;

    public void Dispose() => AssetBundleGameUpdater.MAX_DOWNLOAD_NUM_SILENT = mSilentLimit;

    [Fact]
    public async Task Scripts_filter_a_list_start_silent_and_passive_tasks_and_hear_progress_and_completion()
    {
        await using var published = PublishedContent.Start("Maps/a.txt", "Maps/b.txt", "Extra/p.txt");
        AssetScriptTypes.Register();
        using var lua = new LuaState();

        // The filter edits the table it is given: the launch bundle ships in the package and is
        // dropped, leaving two names and nil at index 3.
        var filtered = lua.DoString("""
            local Updater = Kx.AssetBundles.AssetBundleGameUpdater
            Updater.MAX_DOWNLOAD_NUM_SILENT = 1
            local updater = Updater.Instance
            local list = { "launch.assetbundle", "maps/a_txt.assetbundle", "maps/b_txt.assetbundle" }
            updater:GetNeedDownloadABsByABList(list)
            events = {}
            updater:StartDownloadByList("maps", list, function() events[#events + 1] = "maps" end,
                function(done, total) lastStep = { done, total } end)
            updater:StartDownloadByList(Kx.AssetBundles.DownloadType.Passive, "", { "extra/p_txt.assetbundle" },
                function() events[#events + 1] = "passive" end)
            return #list, list[1], list[2], list[3]
            """);
        Assert.Equal<object?>([2L, "maps/a_txt.assetbundle", "maps/b_txt.assetbundle", null], filtered);
        Assert.Equal(1, AssetBundleGameUpdater.MAX_DOWNLOAD_NUM_SILENT);

        // Lua integers arrive as long, so the pattern must be 2L; an int 2 would not match.
        Assert.True(published.Content.TickUntil(() => lua.DoString("return #events")[0] is 2L));
        var total = (long)(published.Bundle("maps/a_txt.assetbundle").Bytes.Length + published.Bundle("maps/b_txt.assetbundle").Bytes.Length);
        Assert.Equal<object?>([total, total], lua.DoString("return lastStep[1], lastStep[2]"));
        // The two tasks may finish in either order, so the events are sorted before comparing.
        Assert.Equal<object?>(["maps", "passive"], lua.DoString("return events[1], events[2]").Order());
    }

    [Fact]
    public async Task Scripts_list_the_remote_bundles_that_no_list_of_their_map_names()
    {
        await using var published = PublishedContent.Start("Maps/a.txt", "Maps/b.txt", "Extra/p.txt");
        AssetScriptTypes.Register();
        using var lua = new LuaState();

        // A name unknown to the catalogue and an empty list must both be harmless.
        var left = lua.DoString("""
            local left = Kx.AssetBundles.AssetBundleGameUpdater.Instance:GetLeftAssetbundleList({
              [1] = { "maps/a_txt.assetbundle" },
              [7] = { "extra/p_txt.assetbundle", "not/a_bundle.assetbundle" },
              [9] = {},
            })
            return table.unpack(left)
            """);
        // The comparison is by sequence, so the result must also keep the catalogue's key order.
        var expected = published.Catalogue.remoteAssetbundleDownloadTypeDict.Keys
            .Where(name => name is not ("maps/a_txt.assetbundle" or "extra/p_txt.assetbundle"));
        Assert.Equal<object?>(expected, left);
        Assert.Contains("maps/b_txt.assetbundle", left);
    }
}
