/*
 * Runs the client process against local servers that offer a newer version and checks what it
 * downloads, keeps and deletes. The content is built once by the class fixture, and each test
 * takes a fresh data folder or a small mounted volume, so no client state passes between tests.
 * Progress is followed through the client's log lines and the growth of the bundle's ".part" file.
 * The outcome is checked against the build records, the files on disk and what the servers say
 * they sent.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Kx.EndToEnd.Tests.Support;
using Kx.Group;
using Kx.Tools.Content;
using Kx.Tools.Serve;

namespace Kx.EndToEnd.Tests;

/// <summary>
/// The real host downloading what players of big games need: a 64 MiB bundle that resumes after a
/// cut, a data folder too small for the update, cleanup over consecutive versions, download-all.
/// </summary>
public sealed class UpdateDownloadTests : IClassFixture<UpdateContent>
{
    private static readonly TimeSpan LongWait = TimeSpan.FromSeconds(180);

    private readonly UpdateContent mContent;

    public UpdateDownloadTests(UpdateContent content) => mContent = content;

    /// <summary>
    /// Chosen by size instead of name; Single throws if no bundle, or more than one, reaches 64
    /// MiB. The record is read again on each use.
    /// </summary>
    private BuildRecord.Entry Big => mContent.Bundles("2").Single(e => e.Size >= UpdateContent.BIG_SIZE);

    /// <summary>
    /// The file name is made from the name and the digest, so the same bundle has a different file
    /// in versions 2 and 3 and both can lie side by side.
    /// </summary>
    private string BigFile => BuildUtil.GetAssetbundleNameRemapper(Big.Name, Big.Digest);

    [Fact]
    public async Task A_big_bundle_cut_by_the_server_at_half_is_finished_with_a_range_request_for_the_rest()
    {
        await using var server = await DevServer.StartAsync(mContent.ServerFolder("2"), [0]);
        var half = Big.Size / 2;
        // The fault is limited to the big file; the other downloads run undisturbed.
        server.Faults.DropFiles = [BigFile];
        server.Faults.DropAfterBytes = half;
        var data = mContent.NewFolder("data");
        using var client = ClientProcess.Start(mContent.Package, data, server.Addresses[0]);

        await client.WaitFor("Main loaded, content 2", timeout: LongWait);
        var resumed = await client.WaitFor($"Resumed {Big.Name} from byte ");
        // The byte offset is whatever follows the last space of the log line.
        var from = long.Parse(resumed[(resumed.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

        // What arrived before the cut is kept (a reset may lose the last bytes in flight); only the rest is sent again.
        Assert.InRange(from, half - (1024 * 1024), half);
        // Both transfers add up: the half sent before the cut and the rest from the resume point.
        // With 64 MiB, a cut at 32 MiB and a resume 64 KiB earlier, the server must have sent 64
        // MiB plus 64 KiB. A restart from zero would give about 96 MiB.
        Assert.Equal(half + (Big.Size - from), server.BytesSentOf(BigFile));
        AssertVerified(data);
    }

    [Fact]
    public async Task A_client_killed_halfway_through_a_big_bundle_fetches_only_the_rest_on_the_next_start()
    {
        await using var server = await DevServer.StartAsync(mContent.ServerFolder("2"), [0]);
        var half = Big.Size / 2;
        server.Faults.DropFiles = [BigFile];
        server.Faults.DropAfterBytes = half;
        // Keeps the transfer waiting at the half instead of cutting it, so the client is still in
        // the middle of the bundle when it is killed.
        server.Faults.HoldAtDrop = true;
        var data = mContent.NewFolder("data");
        var part = Path.Combine(data, "AssetBundles", BigFile + ".part");
        using (var client = ClientProcess.Start(mContent.Package, data, server.Addresses[0]))
        {
            var watch = Stopwatch.StartNew();
            // Existence is tested first because Length throws for a missing file. The 256 KiB of
            // slack allows for bytes that were sent but have not reached the file.
            while (!(File.Exists(part) && new FileInfo(part).Length >= half - (256 * 1024)))
            {
                // Ends the polling with the client's last output if it exits early or takes too
                // long, instead of looping for ever.
                Assert.True(watch.Elapsed < LongWait && !client.HasExited, "the part file never reached half:\n" + client.Tail());
                await Task.Delay(50);
            }

            client.Kill();
        }

        // Measured after the kill and before the next start, since the second client goes on
        // writing to this file.
        var kept = new FileInfo(part).Length;
        // Without this the hold at half would still be set for the second client.
        server.Faults.Clear();
        using var resumed = ClientProcess.Start(mContent.Package, data, server.Addresses[0]);

        await resumed.WaitFor("Main loaded, content 2", timeout: LongWait);
        Assert.Contains(resumed.Lines, l => l.Contains($"Resumed {Big.Name} from byte {kept}", StringComparison.Ordinal));

        // Every other changed bundle was verified before the kill and is not fetched again.
        Assert.Equal([Big.Name], BundleDownloads(resumed));
        // The count spans both clients. The first was sent the full half even if less of it
        // reached the disk, so the second term uses the kept length, not the half.
        Assert.Equal(half + (Big.Size - kept), server.BytesSentOf(BigFile));
        // A finished download leaves no partial file behind.
        Assert.False(File.Exists(part));
        AssertVerified(data);
    }

    [Fact]
    public async Task Against_nginx_a_client_killed_halfway_asks_for_the_rest_with_a_range_and_gets_only_that()
    {
        await using var server = await DevServer.StartAsync(mContent.ServerFolder("2"), [0]);
        // The client gets both addresses, and the bundle requests are looked up in nginx's log.
        // The rate limit stretches the transfer: at 24 MiB a second, 64 MiB takes about 2.7
        // seconds, enough for a check every 20 ms to catch it midway.
        using var nginx = NginxServer.Start(mContent.ServerFolder("2"), limitRate: "24m");
        var data = mContent.NewFolder("data");
        var part = Path.Combine(data, "AssetBundles", BigFile + ".part");
        using (var client = ClientProcess.Start(mContent.Package, data, server.Addresses[0], nginx.BaseUrl))
        {
            var watch = Stopwatch.StartNew();
            while (!(File.Exists(part) && new FileInfo(part).Length >= Big.Size * 2 / 5))
            {
                Assert.True(watch.Elapsed < LongWait && !client.HasExited, "the part file never reached 40 %:\n" + client.Tail());
                await Task.Delay(20);
            }

            client.Kill();
        }

        var kept = new FileInfo(part).Length;
        // Proves the kill really fell midway. The loop stops at 40 %, about 25.6 MiB, and the
        // window runs from about 21.3 to 42.7 MiB.
        Assert.InRange(kept, Big.Size / 3, Big.Size * 2 / 3);
        using var resumed = ClientProcess.Start(mContent.Package, data, server.Addresses[0], nginx.BaseUrl);

        await resumed.WaitFor("Main loaded, content 2", timeout: LongWait);
        Assert.Equal([Big.Name], BundleDownloads(resumed));
        var answers = nginx.AccessLog().Where(l => l.Contains(BigFile, StringComparison.Ordinal)).ToList();
        // Status 206 is a partial answer. Its length and its range header must both fit the kept
        // size, so a full 200 answer does not satisfy this.
        Assert.Contains($"/Android/Game/{BigFile} 206 {Big.Size - kept} bytes={kept}-", answers);
        AssertVerified(data);
    }

    [Fact]
    public async Task A_data_folder_on_a_volume_too_small_is_refused_before_any_byte_naming_the_space_needed()
    {
        await using var server = await DevServer.StartAsync(mContent.ServerFolder("2"), [0]);
        var mount = mContent.NewFolder("small-volume");
        // Mounting needs the rights to do so, normally root. The 512 KiB volume is far below the
        // 64 MiB the update needs.
        Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", mount);
        try
        {
            var list = Path.Combine(mount, "AssetBundles", BuildUtil.getPersistentAssetsFileName());
            Directory.CreateDirectory(Path.GetDirectoryName(list)!);
            // One real entry of version 1 gives the list some content, so the later byte
            // comparison can show that a refused update leaves it untouched.
            var launch = mContent.Bundles("1").First(e => e.Group == GroupType.Starter);
            File.WriteAllText(list, launch.Name + "," + launch.Digest + "\n");
            var before = File.ReadAllBytes(list);
            using var client = ClientProcess.Start(mContent.Package, mount, server.Addresses[0]);

            await client.WaitFor("Not enough free space for the update");
            var alert = await client.WaitFor("alert shown: 异常 / " + StorageFullReport.MESSAGE + "(需要");
            Assert.Equal(0, await client.WaitForExit());

            Assert.Matches(@"需要\d+\.\dM, 可用\d+\.\d[KM]", alert);
            // No bundle download may even be logged, which shows the refusal comes before the
            // transfers.
            Assert.Equal(0, client.Count("isABFile:True"));
            Assert.Equal(before, File.ReadAllBytes(list));
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(list)!, "*.part"));
        }
        finally
        {
            // Runs after a failed assertion too, so no mount is left behind. The client is
            // declared inside the try block and is disposed before this point.
            Run("umount", mount);
        }
    }

    [Fact]
    public async Task A_disk_that_fills_up_during_the_update_gets_back_what_the_update_wrote_before_the_client_quits()
    {
        await using var server = await DevServer.StartAsync(mContent.ServerFolder("2"), [0]);
        server.Faults.DropFiles = [BigFile];
        server.Faults.DropAfterBytes = Big.Size / 2;
        server.Faults.HoldAtDrop = true;
        var mount = mContent.NewFolder("filling-volume");
        // 160 MiB has room for the update at first, so the client starts downloading; the space
        // runs out only when the filler takes it.
        Run("mount", "-t", "tmpfs", "-o", "size=160m", "tmpfs", mount);
        try
        {
            var folder = Path.Combine(mount, "AssetBundles");
            var part = Path.Combine(folder, BigFile + ".part");
            using var client = ClientProcess.Start(mContent.Package, mount, server.Addresses[0]);
            var watch = Stopwatch.StartNew();
            while (!(File.Exists(part) && new FileInfo(part).Length >= Big.Size / 4))
            {
                Assert.True(watch.Elapsed < LongWait && !client.HasExited, "the part file never grew:\n" + client.Tail());
                await Task.Delay(20);
            }

            // Something else takes the rest of the volume; the transfer then breaks off and its retry meets the full disk.
            using (var filler = File.Create(Path.Combine(mount, "filler")))
            {
                // Written out until nothing fits: a sparse file would take no room on tmpfs.
                var chunk = new byte[64 * 1024];
                try
                {
                    while (true)
                    {
                        // Flush pushes each chunk out of the stream's buffer, so the full disk
                        // shows up here as the IOException that ends the loop.
                        filler.Write(chunk);
                        filler.Flush();
                    }
                }
                catch (IOException)
                {
                }
            }

            // Released only once the volume is full; otherwise the held transfer could go on while
            // there was still room.
            server.Faults.Clear();
            await client.WaitFor("The disk is full: removed the ");
            await client.WaitFor("alert shown: 异常 / " + StorageFullReport.MESSAGE);
            Assert.Equal(0, await client.WaitForExit());

            // The other changed game bundles of the before-game class, whose files must be gone
            // again. The big one is left out because it never got past its part file.
            var written = mContent.Changed("1", "2").Where(e => e.Group == GroupType.Game && e.DownloadClass == DownloadType.BeforeGame && e.Name != Big.Name).ToList();
            // Assert.All passes on an empty list, so this keeps the next check from proving
            // nothing.
            Assert.NotEmpty(written);
            Assert.All(written, e => Assert.False(File.Exists(Path.Combine(folder, BuildUtil.GetAssetbundleNameRemapper(e.Name, e.Digest))), e.Name));
            Assert.Empty(Directory.GetFiles(folder, "*.part"));
        }
        finally
        {
            Run("umount", mount);
        }
    }

    [Fact]
    public async Task After_versions_1_2_and_3_the_files_version_3_replaced_are_gone_and_version_3_runs()
    {
        var data = mContent.NewFolder("data");
        // The block ends the first client and its server before version 3 is offered to the same
        // data folder.
        await using (var v2 = await DevServer.StartAsync(mContent.ServerFolder("2"), [0]))
        {
            using var client = ClientProcess.Start(mContent.Package, data, v2.Addresses[0]);
            await client.WaitFor("Main loaded, content 2", timeout: LongWait);
        }

        var v2Digests = mContent.Bundles("2").ToDictionary(e => e.Name, e => e.Digest, StringComparer.Ordinal);
        // Changed also returns bundles that are new in version 3; these have no older file to
        // clean up and are dropped.
        var replaced = mContent.Changed("2", "3").Where(e => v2Digests.ContainsKey(e.Name)).ToList();
        // Paths use the version 2 digests and are kept if the file exists now, as not every bundle
        // need have been downloaded. ToList matters: evaluated later, the filter would run after
        // the cleanup and find nothing.
        var replacedFiles = replaced.Select(e => Path.Combine(data, "AssetBundles", BuildUtil.GetAssetbundleNameRemapper(e.Name, v2Digests[e.Name]))).Where(File.Exists).ToList();
        Assert.Contains(replacedFiles, f => f.EndsWith(BigFile, StringComparison.Ordinal));

        await using var v3 = await DevServer.StartAsync(mContent.ServerFolder("3"), [0]);
        using var third = ClientProcess.Start(mContent.Package, data, v3.Addresses[0]);
        await third.WaitFor("Main loaded, content 3", timeout: LongWait);
        var cleanup = await third.WaitFor("Cache cleanup: removed");

        Assert.All(replacedFiles, f => Assert.False(File.Exists(f), f));
        // Takes either wording of the message and asks for at least eight digits, so 10,000,000
        // bytes or more. The replaced 64 MiB bundle alone is 67,108,864.
        Assert.Matches(@"freed [1-9]\d{7,} bytes|[1-9]\d{7,} bytes freed", cleanup);
        foreach (var entry in replaced.Where(e => e.DownloadClass == DownloadType.BeforeGame))
        {
            Assert.True(File.Exists(Path.Combine(data, "AssetBundles", BuildUtil.GetAssetbundleNameRemapper(entry.Name, entry.Digest))), entry.Name);
        }
    }

    [Fact]
    public async Task Download_all_fetches_starter_bundles_of_every_class_from_the_starter_folder()
    {
        await using var server = await DevServer.StartAsync(mContent.ServerFolder("all"), [0]);
        var data = mContent.NewFolder("data");
        using var client = ClientProcess.Start(mContent.Package, data, server.Addresses[0]);

        await client.WaitFor(UpdateContent.DOWNLOAD_ALL_DONE, timeout: LongWait);

        var starter = mContent.Changed("1", "all").Where(e => e.Group == GroupType.Starter).ToList();
        // Guards the loop below: the changed bundles must cover all three classes, or the test
        // would say nothing about the missing one.
        Assert.Equal([DownloadType.BeforeGame, DownloadType.Silent, DownloadType.Passive], starter.Select(e => e.DownloadClass).Distinct().Order());
        var listed = PersistentList(data);
        foreach (var entry in starter)
        {
            // A bundle absent from the list yields null and fails as a mismatch instead of
            // throwing.
            Assert.Equal(entry.Digest, listed.GetValueOrDefault(entry.Name));
            Assert.Contains(client.Lines, l => l.Contains("/Starter/" + BuildUtil.GetAssetbundleNameRemapper(entry.Name, entry.Digest), StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Checks the finished bundle twice: the MD5 of the file in lower-case hex must equal the
    /// digest in the build record, and the client's own list must name the same digest.
    /// </summary>
    private void AssertVerified(string data)
    {
        var file = Path.Combine(data, "AssetBundles", BigFile);
        using var stream = File.OpenRead(file);
        Assert.Equal(Big.Digest, Convert.ToHexStringLower(MD5.HashData(stream)));
        Assert.Equal(Big.Digest, PersistentList(data)[Big.Name]);
    }

    /// <summary>
    /// Takes the text between the marker and the next space. From "DownloadAssetFileAsync
    /// filePath:Foo isABFile:True" it returns "Foo". Repeated attempts at one file count once, and
    /// lines of other files are skipped by the isABFile test.
    /// </summary>
    private static List<string> BundleDownloads(ClientProcess client)
    {
        const string DOWNLOAD = "DownloadAssetFileAsync filePath:";
        return client.Lines
            .Where(l => l.Contains(DOWNLOAD, StringComparison.Ordinal) && l.Contains("isABFile:True", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(DOWNLOAD, StringComparison.Ordinal) + DOWNLOAD.Length)..].Split(' ')[0])
            .Distinct(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// Maps bundle name to digest from lines of the form "name,digest". Lines without a comma are
    /// ignored, further fields are not used, and a repeated name throws.
    /// </summary>
    private static Dictionary<string, string> PersistentList(string data)
    {
        var file = Path.Combine(data, "AssetBundles", BuildUtil.getPersistentAssetsFileName());
        return File.ReadAllLines(file).Where(l => l.Contains(',', StringComparison.Ordinal)).Select(l => l.Split(',')).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
    }

    /// <summary>
    /// Turns a non-zero exit code into a test failure that carries the program's error output.
    /// Arguments are passed separately, so paths need no quoting.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, program + " failed: " + process.StandardError.ReadToEnd());
    }
}
