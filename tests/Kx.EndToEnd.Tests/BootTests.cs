/*
 * Boots the real client on the fixture's package with a data folder of its own, waits for phrases
 * in its log, then checks counts, order and the persistent list that result. xUnit builds a new
 * instance of the class per test, so InitializeAsync starts a fresh development server each time,
 * while the BootContent fixture is shared. Faults set on that server shape the boot, and lifting
 * them while the client still runs lets its retries succeed. Tests that need other server files
 * change a copy of the folder and start a second server on it, which leaves the shared content as
 * it was.
 */
using Kx.EndToEnd.Tests.Support;
using Kx.Group;
using Kx.Tools.Serve;

namespace Kx.EndToEnd.Tests;

/// <summary>
/// The real host, headless, booting an installed version-1 package against a development server
/// that offers version 2: what it downloads, what it refuses, and how it comes through faults.
/// </summary>
public sealed class BootTests : IClassFixture<BootContent>, IAsyncLifetime
{
    /// <summary>
    /// Ends right before the file name, so a bundle's name can be appended to match its requests
    /// alone; used bare it matches a request for any file.
    /// </summary>
    private const string DOWNLOAD = "DownloadAssetFileAsync filePath:";
    /// <summary>
    /// Logged by the version 2 scripts themselves, so waiting for it means the update is done, and
    /// a count of zero means they have not run yet.
    /// </summary>
    private const string V2_READY = "Main loaded, content " + BootContent.V2_MARK;

    private readonly BootContent mContent;
    /// <summary>
    /// Set by InitializeAsync, which xUnit runs after the constructor and before the test.
    /// </summary>
    private DevServer mServer = null!;

    public BootTests(BootContent content) => mContent = content;

    private string Server => mServer.Addresses[0];

    public async Task InitializeAsync() => mServer = await DevServer.StartAsync(mContent.ServerFolder, [0]);

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    [Fact]
    public async Task Fresh_install_downloads_exactly_the_changed_startup_bundles_runs_the_new_scripts_and_a_second_start_downloads_nothing()
    {
        // The content comes from nginx serving the same folder: the host speaks plain HTTP to any server.
        using var nginx = NginxServer.Start(mContent.ServerFolder);
        // Kept outside the first client's block because the second start has to find what the
        // first one stored.
        var data = mContent.NewFolder("data");
        using (var client = ClientProcess.Start(mContent.Package, data, Server, nginx.BaseUrl))
        {
            await client.WaitFor("GameLaunch.init() content " + BootContent.V2_MARK);
            await client.WaitFor("GameLaunch.start() content " + BootContent.V2_MARK);
            await client.WaitFor("GameLaunch game stage complete");
            await client.WaitFor(V2_READY);

            // The game stage asked through the starter scripts' dialog, answered headless like the native alerts.
            var dialog = client.Lines.FindIndex(l => l.Contains("update dialog: 更新提示 / 本次更新需要消耗", StringComparison.Ordinal));
            var answered = client.Lines.FindIndex(l => l.Contains("update dialog answered: [更新]", StringComparison.Ordinal));
            // One range covers presence and order: with the dialog at 40 and the answer at 42 the
            // range is 0 to 41. A missing dialog gives -1 and falls below it, and a missing answer
            // makes the upper end -2, which nothing can satisfy.
            Assert.InRange(dialog, 0, answered - 1);

            // Both sides are sorted because the order of downloads does not matter here. They are
            // compared as lists, not sets, so a bundle fetched twice fails too.
            var expected = mContent.Changed.Where(e => e.DownloadClass == DownloadType.BeforeGame).Select(e => e.Name).Order(StringComparer.Ordinal).ToList();
            Assert.Contains("luastarter.assetpkg", expected);
            Assert.Contains("luagame.assetpkg", expected);
            // Without a silent bundle among the changes, the equality below could not show that
            // such bundles are left out at startup.
            Assert.Contains(mContent.Changed, e => e.DownloadClass == DownloadType.Silent);
            Assert.Equal(expected, BundleDownloads(client).Order(StringComparer.Ordinal).ToList());

            var listed = PersistentList(data);
            foreach (var entry in mContent.Changed.Where(e => e.DownloadClass == DownloadType.BeforeGame))
            {
                Assert.Equal(entry.Digest, listed[entry.Name]);
            }

            Assert.DoesNotContain(mContent.Changed.Single(e => e.DownloadClass == DownloadType.Silent).Name, listed.Keys);
        }

        // Same data folder, new process: an empty download list can only come from what the first
        // run recorded.
        using var second = ClientProcess.Start(mContent.Package, data, Server, nginx.BaseUrl);
        await second.WaitFor(V2_READY);
        Assert.Empty(BundleDownloads(second));
    }

    [Fact]
    public async Task A_bundle_corrupted_on_the_server_is_never_listed_and_the_update_completes_once_it_is_fixed()
    {
        var starter = mContent.Changed.Single(e => e.Name == "luastarter.assetpkg");
        // Bundles are served under their digest, while the client's log and persistent list use
        // the bundle name, so the fault needs the digest form.
        var fileName = starter.Digest + ".assetpkg";
        mServer.Faults.CorruptFiles = [fileName];
        var data = mContent.NewFolder("data");
        using var client = Start(data);

        await client.WaitFor("err : MD5 error");
        await client.WaitFor("alert shown:");
        // The second request shows that the client came back for the bundle after refusing it, so
        // the list is read when the first corrupt copy has already been dealt with.
        await client.WaitFor(DOWNLOAD + "luastarter.assetpkg isABFile:True", count: 2);
        Assert.False(PersistentList(data).ContainsKey("luastarter.assetpkg"));
        Assert.Equal(0, client.Count(V2_READY));

        // The client is still running and retrying, so mending the server is enough; no restart is
        // needed.
        mServer.Faults.CorruptFiles = [];
        await client.WaitFor(V2_READY);
        Assert.Equal(starter.Digest, PersistentList(data)["luastarter.assetpkg"]);
    }

    [Theory]
    [InlineData("500")]
    [InlineData("code")]
    [InlineData("no starter")]
    public async Task Version_service_faults_are_retried_until_it_answers(string fault)
    {
        switch (fault)
        {
            case "500": mServer.Faults.FailVersionRequests = -1; break;
            case "code": mServer.Faults.VersionCodeError = true; break;
            default: mServer.Faults.VersionWithoutStarter = true; break;
        }

        using var client = Start(mContent.NewFolder("data"));
        // Six attempts make sure that the fifth, and the alert expected before it, are in the log
        // when it is read.
        await client.WaitFor("GetRemoteVersion url:", count: 6);

        // The alert comes before every fifth attempt.
        var lines = client.Lines;
        var attempts = lines.Select((l, i) => (l, i)).Where(x => x.l.Contains("GetRemoteVersion url:", StringComparison.Ordinal)).Select(x => x.i).ToList();
        var alert = lines.FindIndex(l => l.Contains("alert shown:", StringComparison.Ordinal));
        // Indexes are zero-based: attempts[3] is the log line of the fourth attempt and
        // attempts[4] that of the fifth, so the first alert must lie between the two. No alert at
        // all gives -1 and fails.
        Assert.InRange(alert, attempts[3], attempts[4]);
        Assert.Equal(0, client.Count(DOWNLOAD));

        mServer.Faults.Clear();
        await client.WaitFor(V2_READY);
    }

    [Fact]
    public async Task Under_examination_nothing_is_downloaded_and_the_package_scripts_start()
    {
        var folder = mContent.CopyServerFolder();
        // The pinned versions are the same version 2 the other tests update to, so it is isExamine
        // that has to keep the client on the package's scripts.
        File.WriteAllText(Path.Combine(folder, VersionCatalog.FILE_NAME), """{"belmora_dev": {"starterVersion": "2", "gameVersion": "2", "isExamine": 1}}""");
        await using var server = await DevServer.StartAsync(folder, [0]);
        using var client = ClientProcess.Start(mContent.Package, mContent.NewFolder("data"), server.Addresses[0]);

        await client.WaitFor("Main loaded, content " + BootContent.V1_MARK);
        Assert.Empty(BundleDownloads(client));
    }

    [Fact]
    public async Task A_process_killed_during_a_download_resumes_from_the_list_of_verified_files()
    {
        var game = mContent.Changed.Single(e => e.Name == "luagame.assetpkg");
        // Only the game bundle hangs, so the starter bundle can finish and be recorded before the
        // process dies.
        mServer.Faults.StallFiles = [game.Digest + ".assetpkg"];
        var data = mContent.NewFolder("data");
        using (var client = Start(data))
        {
            // The logged request marks the moment the game bundle is in flight; killing earlier
            // could come before the starter bundle is listed.
            await client.WaitFor(DOWNLOAD + "luagame.assetpkg isABFile:True");
            client.Kill();
        }

        var listed = PersistentList(data);
        Assert.Equal(mContent.Changed.Single(e => e.Name == "luastarter.assetpkg").Digest, listed["luastarter.assetpkg"]);
        Assert.False(listed.ContainsKey("luagame.assetpkg"));

        mServer.Faults.Clear();
        using var resumed = Start(data);
        await resumed.WaitFor(V2_READY);
        // The starter bundle is taken from the list of the killed run, while the game bundle,
        // absent from that list, must be fetched again.
        Assert.DoesNotContain("luastarter.assetpkg", BundleDownloads(resumed));
        Assert.Contains("luagame.assetpkg", BundleDownloads(resumed));
    }

    [Fact]
    public async Task A_server_that_accepts_and_sends_nothing_fails_after_the_stall_limit_and_the_update_completes_later()
    {
        var starter = mContent.Changed.Single(e => e.Name == "luastarter.assetpkg");
        mServer.Faults.StallFiles = [starter.Digest + ".assetpkg"];
        // A short stall limit keeps the test from waiting out the client's default one.
        using var client = Start(mContent.NewFolder("data"), "--stall-timeout", "1");

        await client.WaitFor("Request stalled");
        // The second alert shows that the client tried again and met the same stall, before the
        // fault is lifted.
        await client.WaitFor("alert shown:", count: 2);
        mServer.Faults.Clear();
        await client.WaitFor(V2_READY);
    }

    [Fact]
    public async Task A_bundle_that_cannot_be_written_takes_the_storage_full_path()
    {
        var data = mContent.NewFolder("data");
        var starter = mContent.Changed.Single(e => e.Name == "luastarter.assetpkg");

        // A folder where the file should go makes the write fail like a full disk does.
        Directory.CreateDirectory(Path.Combine(data, "AssetBundles", starter.Digest + ".assetpkg"));
        using var client = Start(data);

        await client.WaitFor("alert shown:");
        await client.WaitFor(StorageFullReport.MESSAGE);
        // No signal is sent: the client has to end by itself after the message, and with code 0.
        Assert.Equal(0, await client.WaitForExit());
        Assert.Equal(0, client.Count(V2_READY));
    }

    [Fact]
    public async Task A_tampered_size_list_is_rejected_and_nothing_from_it_runs()
    {
        var folder = mContent.CopyServerFolder();

        // Swap in a bundle of the attacker's with its true digest and size: only the signature can tell.
        var list = Directory.GetFiles(folder, "starter_assetbundls_size_v2.bytes", SearchOption.AllDirectories).Single();
        var starter = mContent.Changed.Single(e => e.Name == "luastarter.assetpkg");
        var evil = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(list)!, starter.Digest + ".assetpkg"));
        // Flipping one bit of the last byte changes the digest but not the length, so the size in
        // the list stays true.
        evil[^1] ^= 1;
        var evilDigest = BootContent.DigestOf(evil);
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(list)!, evilDigest + ".assetpkg"), evil);
        // The signature beside the list is left alone, so it still belongs to the text before this
        // replacement.
        File.WriteAllText(list, File.ReadAllText(list).Replace(starter.Digest, evilDigest, StringComparison.Ordinal));
        await using var server = await DevServer.StartAsync(folder, [0]);
        using var client = ClientProcess.Start(mContent.Package, mContent.NewFolder("data"), server.Addresses[0]);

        // Seen twice, the refusal holds on the retry as well, and the zero counts below cover both
        // rounds.
        await client.WaitFor("Size list starter_assetbundls_size_v2.bytes rejected: the signature does not match the list", count: 2);
        Assert.Equal(0, client.Count(DOWNLOAD + "luastarter.assetpkg"));
        Assert.Equal(0, client.Count("GameLaunch.init()"));
    }

    private ClientProcess Start(string data, params string[] extra) => ClientProcess.Start(mContent.Package, data, Server, null, extra);

    private static List<string> BundleDownloads(ClientProcess client) => client.BundleDownloads();

    /// <summary>
    /// Maps bundle name to digest from the first two comma-separated fields of each line; later
    /// fields and lines without a comma are ignored. A missing file gives an empty map, so a test
    /// may ask before anything has been saved. A name listed twice throws in ToDictionary and so
    /// fails the test.
    /// </summary>
    private static Dictionary<string, string> PersistentList(string data)
    {
        var file = Path.Combine(data, "AssetBundles", BuildUtil.getPersistentAssetsFileName());
        return !File.Exists(file)
            ? []
            : File.ReadAllLines(file).Where(l => l.Contains(',', StringComparison.Ordinal)).Select(l => l.Split(',')).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
    }
}
