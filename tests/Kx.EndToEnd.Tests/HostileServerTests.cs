/*
 * Feeds the client wrong version answers, wrongly placed signed lists and altered bundle files,
 * and reads from its log whether it refused each for the expected reason. Version answers are
 * replaced through the shared server's faults, while list tests rearrange a copy of the server
 * folder and serve that copy. Tests about installed content first boot a client to fill a data
 * folder, then change the server or the folder and start again on the same data. OldList and
 * GroupFolder find the version 1 lists and the folder they go into, and AssertBounded keeps the
 * refusals from flooding the log.
 */
using Kx.AssetBundles;
using Kx.EndToEnd.Tests.Support;
using Kx.Group;
using Kx.Tools.Serve;

namespace Kx.EndToEnd.Tests;

/// <summary>
/// The real host against version answers and size lists a server should never send, and against
/// script bundles changed in its data folder: each case ends with the client refusing, saying why
/// behind the retry alert, and coming through once the server or the file is right again.
/// </summary>
public sealed class HostileServerTests : IClassFixture<BootContent>, IAsyncLifetime
{
    private const string DOWNLOAD = "DownloadAssetFileAsync filePath:";
    private const string V2_READY = "Main loaded, content " + BootContent.V2_MARK;
    /// <summary>
    /// The correct half of an answer, so that in the rows using it only the code or isExamine can
    /// be the cause of the refusal. It is a constant because attribute arguments must be.
    /// </summary>
    private const string GOOD_DATA = "\"data\":{\"starterVersion\":\"2\",\"gameVersion\":\"2\"}";

    private readonly BootContent mContent;
    private DevServer mServer = null!;

    public HostileServerTests(BootContent content) => mContent = content;

    public async Task InitializeAsync() => mServer = await DevServer.StartAsync(mContent.ServerFolder, [0]);

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    /// <summary>
    /// Each row pairs an answer with the text its refusal must log. Types count as well as values:
    /// the code \"0\" as a string is refused, and so are a version given as an object or as true.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"0\"," + GOOD_DATA + "}", "code[\"0\"]")]
    [InlineData("{\"code\":null," + GOOD_DATA + "}", "code[null]")]
    [InlineData("{\"code\":0,\"isExamine\":\"yes\"," + GOOD_DATA + "}", "isExamine is not an integer")]
    [InlineData("{\"code\":0,\"data\":{\"starterVersion\":\"3/../../../x\",\"gameVersion\":\"2\"}}", "starterVersion not a version: 3/../../../x")]
    [InlineData("{\"code\":0,\"data\":{\"starterVersion\":\"2\",\"gameVersion\":{\"v\":2}}}", "gameVersion not a version: {\"v\":2}")]
    [InlineData("{\"code\":0,\"data\":{\"starterVersion\":true,\"gameVersion\":\"2\"}}", "starterVersion not a version: true")]
    [InlineData("[1,2]", "Deserialize url list null!")]
    public async Task A_version_answer_not_in_the_services_form_is_retried_behind_the_alert_and_fetches_nothing(string body, string error)
    {
        mServer.Faults.VersionBody = body;
        using var client = Start(mContent.NewFolder("data"));

        // Five refusals come first because the alert is raised only after several failed attempts.
        await client.WaitFor(error, count: 5);
        await client.WaitFor("alert shown:");
        Assert.Equal(0, client.Count(DOWNLOAD));
        AssertBounded(client);

        // Lifting the fault under the running client shows that none of the refusals ended its
        // retry loop.
        mServer.Faults.Clear();
        await client.WaitFor(V2_READY);
        Assert.Equal(0, client.Count("failed and was stopped"));
    }

    [Fact]
    public async Task A_validly_signed_list_of_another_version_is_rejected_under_this_versions_name()
    {
        var folder = mContent.CopyServerFolder();
        foreach (var group in new[] { GroupType.Starter, GroupType.Game })
        {
            // The empty suffix copies the list itself and the other one its signature. Both must
            // move together, or the client would reject the list for a bad signature and never
            // reach the check of its version.
            foreach (var suffix in new[] { "", ContentSignature.SIGNATURE_SUFFIX })
            {
                File.Copy(OldList(group) + suffix, Path.Combine(GroupFolder(folder, group), BuildUtil.getAssetBundlesSizeFileName(group, "2") + suffix), overwrite: true);
            }
        }

        await using var server = await DevServer.StartAsync(folder, [0]);
        using var client = ClientProcess.Start(mContent.Package, mContent.NewFolder("data"), server.Addresses[0]);

        // The message names both versions, which shows that the signature was accepted and the
        // signed version compared with the requested one.
        await client.WaitFor("Size list starter_assetbundls_size_v2.bytes rejected: the list is signed for version 1 of Starter, not 2 of Starter", count: 2);
        Assert.Equal(0, client.Count(DOWNLOAD + "luastarter.assetpkg"));
        Assert.Equal(0, client.Count("GameLaunch.init()"));
    }

    [Fact]
    public async Task A_version_answer_older_than_the_installed_content_is_refused_until_the_service_names_it_again()
    {
        // The server still holds version 1's signed lists: only the installed record can refuse them.
        var folder = mContent.CopyServerFolder();
        foreach (var group in new[] { GroupType.Starter, GroupType.Game })
        {
            foreach (var suffix in new[] { "", ContentSignature.SIGNATURE_SUFFIX })
            {
                // The lists keep their version 1 names and lie beside those of version 2. Without
                // overwrite, the copy throws if the folder already holds one.
                File.Copy(OldList(group) + suffix, Path.Combine(GroupFolder(folder, group), Path.GetFileName(OldList(group)) + suffix));
            }
        }

        await using var server = await DevServer.StartAsync(folder, [0]);
        var data = mContent.NewFolder("data");
        // This boot installs version 2 in the data folder; without it the older answer would have
        // nothing to be compared with.
        using (var first = ClientProcess.Start(mContent.Package, data, server.Addresses[0]))
        {
            await first.WaitFor(V2_READY);
        }

        var pin = Path.Combine(folder, VersionCatalog.FILE_NAME);
        // Written while the server runs, so the next client gets version 1 as its answer from the
        // same address.
        File.WriteAllText(pin, """{"*": {"starterVersion": "1", "gameVersion": "1"}}""");
        using var client = ClientProcess.Start(mContent.Package, data, server.Addresses[0]);
        await client.WaitFor("starterVersion Starter version 1 is older than the installed 2", count: 5);
        await client.WaitFor("alert shown:");
        Assert.Equal(0, client.Count(DOWNLOAD));
        AssertBounded(client);

        // With the pin gone the server names version 2 again, and the waiting client carries on
        // without a restart.
        File.Delete(pin);
        await client.WaitFor(V2_READY);
    }

    [Theory]
    [InlineData("changed in place")]
    [InlineData("listed under a new digest")]
    public async Task A_script_bundle_changed_in_the_data_folder_is_dropped_and_downloaded_again(string how)
    {
        var data = mContent.NewFolder("data");
        using (var first = Start(data))
        {
            await first.WaitFor(V2_READY);
        }

        var starter = mContent.Changed.Single(e => e.Name == "luastarter.assetpkg");
        var file = Path.Combine(data, "AssetBundles", starter.Digest + ".assetpkg");
        var bytes = File.ReadAllBytes(file);
        // One flipped bit keeps the length, so the change shows in the digest and not in the size.
        bytes[^1] ^= 1;
        if (how == "changed in place")
        {
            File.WriteAllBytes(file, bytes);
        }
        else
        {
            // Consistent with itself: the file has the digest the persistent list names.
            var digest = BootContent.DigestOf(bytes);
            // The altered bytes go under their own digest and the list is pointed at them, so file
            // and list agree. What gives them away is that no signed size list names that digest.
            File.WriteAllBytes(Path.Combine(data, "AssetBundles", digest + ".assetpkg"), bytes);
            var list = Path.Combine(data, "AssetBundles", BuildUtil.getPersistentAssetsFileName());
            File.WriteAllText(list, File.ReadAllText(list).Replace(starter.Digest, digest, StringComparison.Ordinal));

            // The genuine file goes too; a verified file still on disk would be taken up without a download.
            File.Delete(file);
        }

        using var client = Start(data);
        // The two cases must be refused for different reasons: in the first the file no longer
        // fits its name, in the second the name itself is unknown.
        await client.WaitFor("Script bundle luastarter.assetpkg in the data folder is dropped and downloaded again: "
            + (how == "changed in place" ? "its file's digest is " : "no verified size list names its digest"));
        await client.WaitFor(V2_READY);
        // Only the altered bundle is fetched; the other installed files are kept.
        Assert.Equal(["luastarter.assetpkg"], client.BundleDownloads());
        // In both cases the genuine path must hold the right bytes again, whether it was
        // overwritten or deleted above.
        Assert.Equal(starter.Digest, BootContent.DigestOf(File.ReadAllBytes(file)));
    }

    [Fact]
    public async Task Bundle_files_planted_in_the_data_folder_under_package_digests_are_dropped_at_their_first_load()
    {
        var data = mContent.NewFolder("data");
        var bundles = Directory.CreateDirectory(Path.Combine(data, "AssetBundles")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(mContent.Package, "AssetBundles"), "*.assetbundle"))
        {
            // The planted files take the names of the package's bundles but hold plain text, so
            // their digests cannot match those names.
            File.WriteAllText(Path.Combine(bundles, Path.GetFileName(file)), "not this bundle");
        }

        using var client = Start(data);
        await client.WaitFor(V2_READY);
        // One such line is enough, since a planted file is only checked when its bundle is loaded.
        Assert.Contains(client.Lines, l => l.Contains(" in the data folder is dropped and loaded afresh: its file's digest is ", StringComparison.Ordinal));
        Assert.Equal(0, client.Count("Content bundle load failed"));
    }

    private ClientProcess Start(string data) => ClientProcess.Start(mContent.Package, data, mServer.Addresses[0]);

    private string OldList(GroupType group) =>
        Path.Combine(GroupFolder(Path.Combine(mContent.V1Out, "server"), group), BuildUtil.getAssetBundlesSizeFileName(group, "1"));

    /// <summary>
    /// Searches the whole tree for a folder named after the group. Single throws on no match or
    /// several, so a changed layout fails here and not later with a misleading path.
    /// </summary>
    private static string GroupFolder(string serverFolder, GroupType group) =>
        Directory.GetDirectories(serverFolder, group.ToString(), SearchOption.AllDirectories).Single();

    /// <summary>A refused answer costs a few short lines, not a copy of whatever the server sent.</summary>
    private static void AssertBounded(ClientProcess client)
    {
        var lines = client.Lines;
        // The message is built for passing lines too, so the length is tested before cutting;
        // taking 200 characters of a shorter line would throw.
        Assert.All(lines, l => Assert.True(l.Length < 1000, l.Length < 1000 ? l : l[..200]));
        var attempts = lines.Count(l => l.Contains("GetRemoteVersion url:", StringComparison.Ordinal));
        // Allows 100 lines for the start and six for each attempt, so five attempts may log at
        // most 130 lines.
        Assert.InRange(lines.Count, 1, 100 + (attempts * 6));
    }
}
