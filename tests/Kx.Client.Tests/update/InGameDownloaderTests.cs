/*
 * Tests the download queue of the catalogue: sharing of bundles between tasks, silent and passive
 * priority, limits, cancelling and retries. A test publishes remote-only bundles, sets faults on
 * the development server, starts tasks and ticks the engine by hand. Stalling the server freezes
 * requests in flight, which lets the queues be inspected at a known point before the fault is
 * lifted. Limits, hooks and timeouts are static, so they are saved per test object and restored in
 * Dispose.
 */
using Kx.AssetBundles;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Tests;

namespace Kx.Client.Tests.Update;

// The content server address, the versions, the silent limit and the storage-full hook are process-wide.
[Collection(UtilSerialCollection.Name)]
public sealed class InGameDownloaderTests : IDisposable
{
    private const string A = "maps/a_txt.assetbundle";
    private const string B = "maps/b_txt.assetbundle";
    private const string C = "maps/c_txt.assetbundle";

    /// <summary>
    /// xUnit creates a new object per test case, so these three fields hold the values from before
    /// the test body ran.
    /// </summary>
    private readonly int mSilentLimit = AssetBundleGameUpdater.MAX_DOWNLOAD_NUM_SILENT;
    private readonly Action<int, string>? mStorageFull = StorageFullReport.Handler;
    private readonly int mStallTimeout = ResourceWebRequester.StallTimeoutSeconds;

    public void Dispose()
    {
        AssetBundleGameUpdater.MAX_DOWNLOAD_NUM_SILENT = mSilentLimit;
        StorageFullReport.Handler = mStorageFull;
        ResourceWebRequester.StallTimeoutSeconds = mStallTimeout;
    }

    [Fact]
    public async Task Two_silent_tasks_sharing_a_bundle_download_it_once_and_both_complete()
    {
        await using var published = PublishedContent.Start("Maps/a.txt", "Maps/b.txt", "Maps/c.txt");
        var catalogue = published.Catalogue;
        var completed = new List<string>();
        var progress = new List<(ulong Done, ulong Total)>();
        // Publishing has already fetched the remote lists, so requests are counted from here.
        var requestsBefore = published.Server.FileRequests;

        // With no data arriving, A and B stay in flight while the second task is added.
        published.Server.Faults.Stall = true;
        catalogue.StartDownloadByList("first", [A, B], () => completed.Add("first"), (done, total) => progress.Add((done, total)));
        published.Content.Engine.Tick();
        Assert.Equal([A, B], catalogue.downloadingAssetbundleNameSet.Order(StringComparer.Ordinal));
        catalogue.StartDownloadByList("second", [B, C], () => completed.Add("second"), null);
        // B is already downloading for the first task, so the second queues C alone and waits for
        // the shared copy of B.
        Assert.Equal([C], catalogue.needDownloadSilentList);
        catalogue.StartDownloadByList("current", ["launch.assetbundle"], () => completed.Add("current"), null);
        published.Content.Engine.Tick();
        // A task whose bundles are all current completes on the next tick, even while the server
        // is stalled.
        Assert.Equal(["current"], completed);

        published.Server.Faults.Stall = false;
        Assert.True(published.Content.TickUntil(() => completed.Count == 3));
        Assert.Equal(["current", "first", "second"], completed.Order());
        // The two tasks name four bundles between them, but B is fetched once, which leaves three
        // requests.
        Assert.Equal(3, published.Server.FileRequests - requestsBefore);
        var total = (ulong)(published.Bundle(A).Bytes.Length + published.Bundle(B).Bytes.Length);
        Assert.Equal((total, total), progress[^1]);
        // Pairs each report with the next one to show that the byte count never goes backwards.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First.Done <= p.Second.Done));
        foreach (var name in new[] { A, B, C })
        {
            Assert.Contains(name + "," + published.Bundle(name).Digest, published.SavedList());
            Assert.Equal(published.Bundle(name).Bytes, File.ReadAllBytes(published.PersistentFile(name)));
        }

        // One more tick after the last callback lets the updater settle before its idle state is
        // checked.
        published.Content.Engine.Tick();
        Assert.False(catalogue.isDownloading);
        Assert.Empty(catalogue.downloadTaskDict);
        Assert.Equal(0f, catalogue.GetTaskDownloadSpeed("never started"));
    }

    [Fact]
    public async Task A_silent_bundle_requested_by_a_passive_load_moves_to_the_passive_queue_and_starts_at_once()
    {
        await using var published = PublishedContent.Start("Maps/a.txt", "Maps/b.txt", "Maps/c.txt");
        var catalogue = published.Catalogue;
        var engine = published.Content.Engine;
        // With room for one silent download, A occupies it and B and C are left waiting in the
        // queue.
        AssetBundleGameUpdater.MAX_DOWNLOAD_NUM_SILENT = 1;
        published.Server.Faults.Stall = true;
        var silentDone = false;
        catalogue.StartDownloadByList("map", [A, B, C], () => silentDone = true, null);
        engine.Tick();
        Assert.Equal([A], catalogue.downloadingAssetbundleNameSet);

        // Loading an asset from C moves that bundle between queues at once, before another tick.
        var loader = published.Content.Manager.LoadAssetAsync("Maps/c.txt", typeof(TextAsset))!;
        Assert.Equal([B], catalogue.needDownloadSilentList);
        Assert.Equal([C], catalogue.needDownloadPassiveList);
        engine.Tick();
        // C starts although A already fills the limit of 1, so the silent limit does not hold back
        // a passive bundle.
        Assert.Equal([A, C], catalogue.downloadingAssetbundleNameSet.Order());

        published.Server.Faults.Stall = false;
        Assert.True(published.Content.TickUntil(() => loader.isDone && silentDone));
        Assert.StartsWith("content of Maps/c.txt", Assert.IsType<TextAsset>(loader.asset).Text, StringComparison.Ordinal);
        var launches = published.Content.LogLines.Select(l => l.Message).Where(m => m.StartsWith("downloadType:", StringComparison.Ordinal)).ToList();
        // The launch log shows the final order A, C, B: the passive request overtook B, which had
        // been queued earlier. The slice takes the text between the prefix and the first line
        // break.
        Assert.Equal([$"Silent assetbundleName:{A}", $"Passive assetbundleName:{C}", $"Silent assetbundleName:{B}"],
            launches.Select(m => m["downloadType:".Length..m.IndexOf('\n', StringComparison.Ordinal)]));
    }

    [Fact]
    public async Task StopAllSilentUpdate_leaves_passive_tasks_alone_and_a_replaced_task_is_never_called()
    {
        await using var published = PublishedContent.Start("Maps/a.txt", "Maps/b.txt", "Extra/p.txt");
        var catalogue = published.Catalogue;
        const string P = "extra/p_txt.assetbundle";
        AssetBundleGameUpdater.MAX_DOWNLOAD_NUM_SILENT = 2;
        published.Server.Faults.Stall = true;
        var calls = new List<string>();
        catalogue.StartDownloadByList("map", [A, B], () => calls.Add("replaced"), (_, _) => calls.Add("replaced step"));
        // Reusing the name "map" replaces the earlier task, so neither of its callbacks may run,
        // not even for progress.
        catalogue.StartDownloadByList("map", [A, B], () => calls.Add("silent"), null);
        var passiveId = catalogue.StartDownloadByList(DownloadType.Passive, string.Empty, [P], () => calls.Add("passive"), (_, _) => { });
        published.Content.Engine.Tick();
        // One silent bundle starts beside P although the limit is 2: the passive download takes up
        // a place, and B has to wait.
        Assert.Equal([P, A], catalogue.downloadingAssetbundleNameSet.Order(StringComparer.Ordinal));

        // Clears the queued silent work and its tasks, but the request for A is already under way
        // and is left to finish.
        catalogue.StopAllSilentUpdate();
        Assert.Empty(catalogue.needDownloadSilentList);
        Assert.Empty(catalogue.taskUIdDict);
        Assert.Equal([passiveId], catalogue.downloadTaskDict.Keys);
        // The passive task was started with an empty name, so its key is a generated id with this
        // prefix.
        Assert.StartsWith(AssetBundleGameUpdater.PASSIVE_PREFIX, passiveId, StringComparison.Ordinal);

        published.Server.Faults.Stall = false;
        Assert.True(published.Content.TickUntil(() => calls.Contains("passive") && !catalogue.isDownloading));
        Assert.Equal(["passive"], calls);
        // A arrived whole and was recorded although its task was gone; B was never launched and is
        // still out of date.
        Assert.False(catalogue.IsAssetbundleNeedDownload(A));
        Assert.True(catalogue.IsAssetbundleNeedDownload(B));
        Assert.Equal(0, Launches(published, B));
    }

    [Fact]
    public async Task A_silent_limit_of_zero_pauses_and_a_limit_of_one_downloads_one_after_another()
    {
        await using var published = PublishedContent.Start("Maps/a.txt", "Maps/b.txt", "Maps/c.txt");
        var catalogue = published.Catalogue;
        AssetBundleGameUpdater.MAX_DOWNLOAD_NUM_SILENT = 0;
        var done = false;
        var mostInFlight = 0;
        catalogue.StartDownloadByList("map", [A, B, C], () => done = true, null);
        // Failure is the expected result: ten frames pass without a request, and the queue keeps
        // its order.
        Assert.False(published.Content.TickUntil(() => catalogue.downloadingRequestList.Count > 0, maxFrames: 10));
        Assert.Equal([A, B, C], catalogue.needDownloadSilentList);

        // Raising the limit is enough to resume; the task is not started again.
        AssetBundleGameUpdater.MAX_DOWNLOAD_NUM_SILENT = 1;
        Assert.True(published.Content.TickUntil(() =>
        {
            // Sampled inside the polled condition, so the peak is taken over the whole run and not
            // just at its end.
            mostInFlight = Math.Max(mostInFlight, catalogue.downloadingRequestList.Count);
            return done;
        }));

        Assert.Equal(1, mostInFlight);
        Assert.All([A, B, C], name => Assert.False(catalogue.IsAssetbundleNeedDownload(name)));
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("truncate")]
    [InlineData("drop")]
    public async Task A_damaged_or_failed_download_is_never_listed_and_is_retried_until_it_arrives_whole(string fault)
    {
        await using var published = PublishedContent.Start("Maps/a.txt");
        var catalogue = published.Catalogue;
        // Server faults are keyed by the remapped file name, which depends on the digest, and not
        // by the bundle name.
        var file = Path.GetFileName(published.PersistentFile(A));
        switch (fault)
        {
            case "corrupt": published.Server.Faults.CorruptFiles = [file]; break;
            case "truncate": published.Server.Faults.TruncateFiles = [file]; break;
            default: published.Server.Faults.DropConnections = true; break;
        }

        var done = false;
        catalogue.StartDownloadByList("map", [A], () => done = true, null);
        // A sixth launch means that at least five attempts have already failed, so the checks
        // below cover repeated retries.
        Assert.True(published.Content.TickUntil(() => Launches(published, A) >= 6));

        Assert.False(done);
        Assert.False(catalogue.persistentAssetMD5Dict.ContainsKey(A));
        // Neither the file nor a list entry may remain, otherwise a later check could take the bad
        // copy for a current one.
        Assert.False(File.Exists(published.PersistentFile(A)));
        Assert.DoesNotContain(published.SavedList(), line => line.StartsWith(A, StringComparison.Ordinal));
        var transportReports = published.Content.LogLines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("下载错误 Error when downloading file : " + A, StringComparison.Ordinal));
        // Dropped connections log a transport error once, however many retries follow. Corrupt and
        // truncated files do arrive, so they log the warning checked next instead.
        Assert.Equal(fault == "drop" ? 1 : 0, transportReports);
        Assert.Equal(fault != "drop", published.Content.Logged(LogLevel.Warning, "Error downloading file : " + A + "\n from url : "));

        published.Server.Faults.Clear();
        Assert.True(published.Content.TickUntil(() => done));
        Assert.Contains(A + "," + published.Bundle(A).Digest, published.SavedList());
        Assert.Equal(published.Bundle(A).Bytes, File.ReadAllBytes(published.PersistentFile(A)));
        // Success also removes the failure count kept for the bundle.
        Assert.False(catalogue.downloadFailDict.ContainsKey(A));
    }

    [Fact]
    public async Task A_bundle_that_cannot_be_written_reports_full_storage_and_is_retried()
    {
        await using var published = PublishedContent.Start("Maps/a.txt");
        var reports = 0;
        StorageFullReport.Handler = (_, _) => reports++;
        var blocker = published.PersistentFile(A);
        // A directory at the target path makes writing the bundle fail without the disk having to
        // be full.
        Directory.CreateDirectory(blocker);
        var done = false;
        published.Catalogue.StartDownloadByList("map", [A], () => done = true, null);
        // Two reports show that the write was tried again after the first failure.
        Assert.True(published.Content.TickUntil(() => reports >= 2));
        Assert.False(done);
        Assert.False(published.Catalogue.persistentAssetMD5Dict.ContainsKey(A));

        // This overload deletes empty directories only, so it would throw if an attempt had left
        // something inside.
        Directory.Delete(blocker);
        Assert.True(published.Content.TickUntil(() => done));
        Assert.Equal(published.Bundle(A).Bytes, File.ReadAllBytes(blocker));
    }

    [Fact]
    public async Task A_download_that_receives_nothing_fails_after_the_stall_timeout_and_is_retried()
    {
        await using var published = PublishedContent.Start("Maps/a.txt");
        // Shortened to one second so that the stall is noticed within the frames that TickUntil
        // allows.
        ResourceWebRequester.StallTimeoutSeconds = 1;
        published.Server.Faults.Stall = true;
        var done = false;
        published.Catalogue.StartDownloadByList("map", [A], () => done = true, null);
        // An absent key reads as 0, so the wait ends at the first recorded failure.
        Assert.True(published.Content.TickUntil(() => published.Catalogue.downloadFailDict.GetValueOrDefault(A) >= 1));
        Assert.False(done);

        published.Server.Faults.Stall = false;
        Assert.True(published.Content.TickUntil(() => done));
        Assert.Equal(published.Bundle(A).Digest, published.Catalogue.persistentAssetMD5Dict[A]);
    }

    /// <summary>
    /// Counts silent launches from the log, retries included; passive ones have another prefix. The
    /// closing line break makes the name match in full, so a longer name with the same beginning is
    /// not counted.
    /// </summary>
    private static int Launches(PublishedContent published, string name) =>
        published.Content.LogLines.Count(l => l.Message.StartsWith("downloadType:Silent assetbundleName:" + name + "\n", StringComparison.Ordinal));
}
