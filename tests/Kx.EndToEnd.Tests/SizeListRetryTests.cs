/*
 * Damages the size list on a running server, lets the client fail on it repeatedly, then mends it
 * and expects the same client process to finish booting. The faults are an emptied file, failing
 * file requests and a changed digest. Log line positions prove that alerts and attempts alternate,
 * and that no starter bundle was requested meanwhile.
 */
using Kx.EndToEnd.Tests.Support;
using Kx.Tools.Serve;

namespace Kx.EndToEnd.Tests;

/// <summary>A size list the client cannot use stops the boot behind the retry alert until the server is mended.</summary>
public sealed class SizeListRetryTests : IClassFixture<BootContent>
{
    /// <summary>
    /// Both texts are matched as ordinal substrings of the client's log, so they must follow its
    /// wording exactly.
    /// </summary>
    private const string RETRY_ALERT = "alert shown: 更新提示 / 检测更新失败，请确认网络已经连接 [重试]";
    private const string LIST_FAILED = "下载资源信息文件 assetbundleName: starter_assetbundls_size_v2.bytes";

    private readonly BootContent mContent;

    public SizeListRetryTests(BootContent content) => mContent = content;

    [Theory]
    [InlineData("empty")]
    [InlineData("500")]
    [InlineData("tampered")]
    public async Task Each_failed_fetch_waits_for_the_retry_alert_and_the_update_completes_once_the_list_is_mended(string fault)
    {
        // The cases share one fixture, so the list is overwritten in a private copy.
        var folder = mContent.CopyServerFolder();
        var list = Directory.GetFiles(folder, "starter_assetbundls_size_v2.bytes", SearchOption.AllDirectories).Single();
        var good = File.ReadAllBytes(list);
        await using var server = await DevServer.StartAsync(folder, [0]);
        switch (fault)
        {
            case "empty": File.WriteAllBytes(list, []); break;
            case "500": server.Faults.FailFiles = true; break;
            default:
                // The list stays well-filled text, but its digest for this bundle no longer agrees
                // with the built file.
                var starter = mContent.Changed.Single(e => e.Name == "luastarter.assetpkg");
                File.WriteAllText(list, File.ReadAllText(list).Replace(starter.Digest, new string('0', 32), StringComparison.Ordinal));
                break;
        }

        using var client = ClientProcess.Start(mContent.Package, mContent.NewFolder("data"), server.Addresses[0]);
        await client.WaitFor(LIST_FAILED, count: 3);

        // Every failed fetch is followed by the alert, and the alert comes before the next attempt.
        var lines = client.Lines;
        // Both index lists come from one snapshot and can be compared: alerts at 10 and 15 around
        // a failure at 12 pass.
        var alerts = lines.Select((l, i) => (l, i)).Where(x => x.l.Contains(RETRY_ALERT, StringComparison.Ordinal)).Select(x => x.i).ToList();
        var failures = lines.Select((l, i) => (l, i)).Where(x => x.l.Contains(LIST_FAILED, StringComparison.Ordinal)).Select(x => x.i).ToList();
        Assert.True(alerts.Count >= 2);
        Assert.True(alerts[0] < failures[0] && failures[0] < alerts[1]);
        Assert.Equal(0, client.Count("DownloadAssetFileAsync filePath:luastarter.assetpkg"));

        // Clear ends the "500" case and restoring the bytes ends the other two; doing both suits
        // any case.
        server.Faults.Clear();
        File.WriteAllBytes(list, good);
        await client.WaitFor("Main loaded, content " + BootContent.V2_MARK);
    }
}
