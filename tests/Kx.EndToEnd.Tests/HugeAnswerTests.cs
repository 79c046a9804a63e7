using Kx.AssetBundles;
using Kx.EndToEnd.Tests.Support;

namespace Kx.EndToEnd.Tests;

/// <summary>A server answering with hundreds of megabytes where a few bytes belong: memory and the log stay bounded, and the boot completes once it is mended.</summary>
public sealed class HugeAnswerTests : IClassFixture<BootContent>
{
    private const long HUGE = 300L * 1024 * 1024;
    private const string VERSION_ANSWER = """{"code":0,"msg":"ok","data":{"starterVersion":"2","gameVersion":"2"}}""";

    private readonly BootContent mContent;

    public HugeAnswerTests(BootContent content) => mContent = content;

    [Theory]
    [InlineData("version answer")]
    [InlineData("size list")]
    public async Task A_300_MB_answer_is_refused_at_its_limit_with_memory_and_log_bounded_and_the_boot_completes_once_mended(string what)
    {
        // nginx serves the version service too: a file at its path answers every query.
        var folder = mContent.CopyServerFolder();
        var version = Path.Combine(folder, AssetbundleUpdater.VERSION_URL_FORMAT.Split('?')[0].Replace("{0}/", string.Empty, StringComparison.Ordinal));
        Directory.CreateDirectory(Path.GetDirectoryName(version)!);
        File.WriteAllText(version, VERSION_ANSWER);
        var huge = what == "version answer" ? version : Directory.GetFiles(folder, "starter_assetbundls_size_v2.bytes", SearchOption.AllDirectories).Single();
        var good = File.ReadAllBytes(huge);
        using (var file = File.Create(huge))
        {
            file.SetLength(HUGE);
        }

        using var nginx = NginxServer.Start(folder);
        using var client = ClientProcess.Start(mContent.Package, mContent.NewFolder("data"), nginx.BaseUrl);
        await client.WaitFor("over the limit of", count: 6);

        Assert.InRange(client.PeakResidentBytes, 0, 400L * 1024 * 1024);
        Assert.InRange(client.Lines.Sum(l => (long)l.Length), 0, 1024 * 1024);
        Assert.Equal(0, client.Count("isABFile:True"));

        File.WriteAllBytes(huge, good);
        await client.WaitFor("Main loaded, content " + BootContent.V2_MARK);
    }
}
