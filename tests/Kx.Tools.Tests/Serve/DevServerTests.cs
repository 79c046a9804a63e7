/*
 * Runs a real development server over a freshly built and published scratch project and questions
 * it through HttpClient. The test framework creates a new instance for each test, so faults set
 * and versions published in one test do not reach another. Setup has to build, then publish, then
 * start the server, and the address exists only after that. Fault tests post changes to the
 * control endpoint and then watch how the same file or version request behaves.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kx.Tools.Content;
using Kx.Tools.Serve;
using Kx.Tools.Tests.Content;

namespace Kx.Tools.Tests.Serve;

public sealed class DevServerTests : IAsyncLifetime
{
    private readonly ScratchProject mProject = new();
    private readonly HttpClient mHttp = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Set in InitializeAsync, which the framework awaits before the test body; Base cannot be read
    /// earlier.
    /// </summary>
    private DevServer mServer = null!;

    private string Base => mServer.Addresses[0];

    private string ServerFolder => Path.Combine(mProject.Out, "server");

    public async Task InitializeAsync()
    {
        ContentBuilder.Build(mProject.Project, mProject.Out);
        ContentPublisher.Publish(mProject.Out, "1");
        // Port 0 lets the system pick a free port, so tests can run side by side. The real port is
        // then read from Addresses.
        mServer = await DevServer.StartAsync(ServerFolder, [0]);
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it serves files out of the folder that disposing the
        // project comes to last.
        await mServer.DisposeAsync();
        mHttp.Dispose();
        mProject.Dispose();
    }

    [Fact]
    public async Task The_version_service_names_the_newest_published_versions_unless_pinned()
    {
        Assert.StartsWith("http://127.0.0.1:", Base, StringComparison.Ordinal);
        var first = await Version("belmora_dev");
        Assert.Equal(0, first.GetProperty("code").GetInt32());
        Assert.Equal("1", first.GetProperty("data").GetProperty("starterVersion").GetString());

        // Published while the server runs: the next answer must name version 2 without a restart.
        ContentPublisher.Publish(mProject.Out, "2");
        Assert.Equal("2", (await Version("belmora_dev")).GetProperty("data").GetProperty("gameVersion").GetString());

        // The pin gives gameVersion as a number, yet the answer must carry it as the string "1".
        // Version 2 is still the newest for belmora_dev, so a pin affects its own flag alone.
        File.WriteAllText(Path.Combine(ServerFolder, VersionCatalog.FILE_NAME), """{"corvanta": {"starterVersion": "1", "gameVersion": 1, "isExamine": 1}}""");
        var pinned = await Version("corvanta");
        Assert.Equal("1", pinned.GetProperty("data").GetProperty("gameVersion").GetString());
        Assert.Equal(1, pinned.GetProperty("isExamine").GetInt32());
        Assert.Equal("2", (await Version("belmora_dev")).GetProperty("data").GetProperty("starterVersion").GetString());
    }

    [Fact]
    public async Task Content_files_are_served_from_the_server_folder_and_nothing_outside_it()
    {
        var list = Directory.GetFiles(ServerFolder, "starter_assetbundls_size_v1.bytes", SearchOption.AllDirectories).Single();
        var relative = Path.GetRelativePath(ServerFolder, list).Replace('\\', '/');
        Assert.Equal(File.ReadAllBytes(list), await mHttp.GetByteArrayAsync(Base + "/" + relative));

        // The file really exists one level above the served folder, so a path that climbed out
        // would return its text instead of 404.
        File.WriteAllText(Path.Combine(mProject.Out, "secret.txt"), "outside");
        // Uri folds a literal "/../" before the request is sent, so the forms with an escaped
        // slash or backslash are needed to carry the dots to the server. The bare "/" checks that
        // the root gives no listing.
        foreach (var path in new[] { "/../secret.txt", "/%2e%2e/secret.txt", "/..%2fsecret.txt", "/Android/..%5c..%5csecret.txt", "/" })
        {
            using var answer = await mHttp.GetAsync(Base + path);
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        }
    }

    [Fact]
    public async Task Faults_switch_on_and_off_through_the_control_endpoint()
    {
        var bundle = Directory.GetFiles(ServerFolder, "*.assetbundle", SearchOption.AllDirectories).First();
        var url = Base + "/" + Path.GetRelativePath(ServerFolder, bundle).Replace('\\', '/');
        var good = File.ReadAllBytes(bundle);

        // The failure count runs down with each version request: two answers are 500 and the third
        // succeeds. The corrupted file keeps its length, so a client that compares sizes alone
        // would not notice it.
        await SetFaults(new { FailVersionRequests = 2, CorruptFiles = new[] { Path.GetFileName(bundle) } });
        Assert.Equal(HttpStatusCode.InternalServerError, (await mHttp.GetAsync(Base + DevServer.VERSION_PATH + "?centerFlag=x")).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await mHttp.GetAsync(Base + DevServer.VERSION_PATH + "?centerFlag=x")).StatusCode);
        Assert.Equal(0, (await Version("x")).GetProperty("code").GetInt32());
        var corrupt = await mHttp.GetByteArrayAsync(url);
        Assert.Equal(good.Length, corrupt.Length);
        Assert.NotEqual(good, corrupt);

        // Setting clear drops the earlier faults first; otherwise the corruption would still
        // apply. Half is an integer division, so 101 bytes would be cut to 50.
        await SetFaults(new { clear = true, TruncateFiles = new[] { "*" } });
        Assert.Equal(good.Length / 2, (await mHttp.GetByteArrayAsync(url)).Length);

        await SetFaults(new { clear = true, DropConnections = true });
        await Assert.ThrowsAsync<HttpRequestException>(() => mHttp.GetByteArrayAsync(url));

        await SetFaults(new { clear = true, Stall = true });
        // Deliberately not awaited: the request has to hang while the test checks it. Lifting the
        // stall then lets this same request finish with the full content, with no second request.
        var stalled = mHttp.GetByteArrayAsync(url);
        await Task.Delay(100);
        Assert.False(stalled.IsCompleted);
        await SetFaults(new { Stall = false });
        Assert.Equal(good, await stalled);

        using var bad = await mHttp.PostAsJsonAsync(Base + DevServer.FAULTS_PATH, new { NoSuchFault = 1 });
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    /// <summary>
    /// A "to" of -1 stands for the end of the file. A stale tag in If-Range makes the server ignore
    /// the range and send the whole file with 200, and a start past the end gives 416, where the
    /// body is not compared.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-", null, 206, 10, -1)]
    [InlineData("bytes=10-19", null, 206, 10, 19)]
    [InlineData("bytes=10-", "current", 206, 10, -1)]
    [InlineData("bytes=10-", "\"stale\"", 200, 0, -1)]
    [InlineData("bytes=999999999-", null, 416, 0, 0)]
    public async Task Content_files_answer_ranges_guarded_by_their_entity_tag(string range, string? ifRange, int status, int from, int to)
    {
        var bundle = Directory.GetFiles(ServerFolder, "*.assetbundle", SearchOption.AllDirectories).First();
        var url = Base + "/" + Path.GetRelativePath(ServerFolder, bundle).Replace('\\', '/');
        var good = File.ReadAllBytes(bundle);
        using var whole = await mHttp.GetAsync(url);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Added without validation so that the header text goes out exactly as the case spells it.
        request.Headers.TryAddWithoutValidation("Range", range);
        if (ifRange is not null)
        {
            request.Headers.TryAddWithoutValidation("If-Range", ifRange == "current" ? whole.Headers.ETag!.ToString() : ifRange);
        }

        using var answer = await mHttp.SendAsync(request);
        Assert.Equal(status, (int)answer.StatusCode);
        if (status != 416)
        {
            // HTTP ranges include their last byte and C# ranges do not: bytes=10-19 becomes
            // good[10..20], ten bytes.
            var end = to < 0 ? good.Length : to + 1;
            Assert.Equal(good[from..end], await answer.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task A_file_named_for_dropping_is_cut_once_after_the_given_bytes()
    {
        // The largest bundle is chosen so that cutting after 100 bytes leaves something unsent.
        var bundle = Directory.GetFiles(ServerFolder, "*.assetbundle", SearchOption.AllDirectories).OrderByDescending(f => new FileInfo(f).Length).First();
        var url = Base + "/" + Path.GetRelativePath(ServerFolder, bundle).Replace('\\', '/');
        await SetFaults(new { DropFiles = new[] { Path.GetFileName(bundle) }, DropAfterBytes = 100 });
        var before = mServer.FileBytesSent;

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => mHttp.GetByteArrayAsync(url));
        // The counter is compared with its value before the request, so exactly 100 file bytes
        // went out. The next download is complete, which shows that the fault is used up by one
        // request.
        Assert.Equal(100, mServer.FileBytesSent - before);
        Assert.Equal(new FileInfo(bundle).Length, (await mHttp.GetByteArrayAsync(url)).Length);
    }

    private async Task<JsonElement> Version(string flag)
    {
        var text = await mHttp.GetStringAsync($"{Base}{DevServer.VERSION_PATH}?centerFlag={flag}&os=1&version=1.0.6");
        // Clone copies the element out of its document, so callers can keep it without holding the
        // document.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    private async Task SetFaults(object changes)
    {
        using var answer = await mHttp.PostAsJsonAsync(Base + DevServer.FAULTS_PATH, changes);
        // A refused change fails here, at its cause, and not later as a fault that seems to have
        // no effect.
        answer.EnsureSuccessStatusCode();
    }
}
