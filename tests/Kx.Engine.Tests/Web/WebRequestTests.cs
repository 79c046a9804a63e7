/*
 * Runs web requests against a local test server through an engine host and checks what a caller
 * sees of each outcome. A transfer proceeds in real time by itself, but its completion is
 * published by the engine's Tick, so most tests send a request, tick until IsDone and only then
 * read status, body and error. The server is shared through the class fixture, while xUnit builds
 * a new instance of the class, and with it a new engine, for each test case. Blocking Fetch calls
 * stand apart: they return their outcome without a tick.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Kx.Engine.Scene;
using Kx.Engine.Web;
using WebRequest = Kx.Engine.Web.WebRequest;

namespace Kx.Engine.Tests.Web;

public sealed class WebRequestTests(LocalServer server) : IClassFixture<LocalServer>, IDisposable
{
    /// <summary>
    /// Upper bound on real waiting. It is reached only when something has gone wrong, and must stay
    /// well above the one-second timeouts that some tests set.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Belongs to one test case, so the first Tick of a test is frame 1, which the completion test
    /// below relies on.
    /// </summary>
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Get_result_becomes_visible_at_the_start_of_the_next_frame()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/hello").Send();
        var completedAtFrame = -1;
        // Subscribing after Send misses nothing, because Completed is raised from Tick and no tick
        // has run yet. The starting value of -1 would show that the handler was not called.
        request.Completed += _ => completedAtFrame = mEngine.Clock.FrameCount;

        // Waits without ticking, so the transfer is over while the public state must still read as
        // unfinished, with response code 0.
        Assert.True(SpinWait.SpinUntil(() => request.HasFinishedInternally, Patience));
        Assert.False(request.IsDone);
        Assert.Equal(0, request.ResponseCode);

        mEngine.Tick();

        Assert.True(request.IsDone);
        Assert.Equal(1, completedAtFrame);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello ✓", request.Text);
        Assert.False(request.IsHttpError || request.IsNetworkError);
        Assert.Null(request.Error);
        // The count is in bytes, not characters: in UTF-8 the check mark alone takes three bytes.
        Assert.Equal((ulong)request.Bytes.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void A_routine_yielding_the_request_resumes_once_it_is_done()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        string? text = null;
        host.StartRoutine(Fetch());

        Assert.True(TickUntil(() => text is not null));
        Assert.Equal("hello ✓", text);

        IEnumerator Fetch()
        {
            using var request = WebRequest.Get(server.BaseUrl + "/hello");
            // The routine must not read Text before this yield returns. The request is disposed
            // when the iterator runs to its end, after the text has been copied out.
            yield return request.Send();
            text = request.Text;
        }
    }

    [Fact]
    public void Form_post_is_url_encoded_and_headers_go_both_ways()
    {
        // The values hold characters that have a meaning in a form body: a bare & would start
        // another field and a bare = would split name from value.
        var form = new WebForm().AddField("name", "a b&c").AddField("text", "ü=1");
        using var post = WebRequest.Post(server.BaseUrl + "/form", form).Send();
        using var headers = WebRequest.Get(server.BaseUrl + "/headers");
        headers.SetRequestHeader("X-Token", "secret-1");
        // Capturing has to begin before the bad header is set, since that call is what logs the
        // error.
        using var log = new LogCapture();
        // A line break inside a value would start a header line of its own. The header is refused
        // with a logged error naming it, and the request still goes out with its good header.
        headers.SetRequestHeader("X-Evil", "a\r\nX-Injected: 1");
        headers.Send();

        Assert.True(TickUntil(() => post.IsDone && headers.IsDone));

        Assert.Equal("application/x-www-form-urlencoded|a b&c|ü=1", post.Text);
        Assert.Equal("secret-1", headers.Text);
        Assert.Equal("pong", headers.GetResponseHeader("x-reply"));
        Assert.Contains(log.Errors, e => e.Contains("X-Evil", StringComparison.Ordinal));
    }

    [Fact]
    public void Not_found_is_an_http_error_with_the_body_kept()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/missing").Send();

        Assert.True(TickUntil(() => request.IsDone));

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(404, request.ResponseCode);
        Assert.Contains("404", request.Error!, StringComparison.Ordinal);
        Assert.Contains("no such thing", request.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Refused_connection_is_a_network_error()
    {
        // Port 0 lets the system pick a free port. Closing the listener again leaves a port number
        // on which nothing is listening, so the connection is refused at once.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Must be read before Stop, while the listener is still bound to the port it was given.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = WebRequest.Get($"http://127.0.0.1:{port}/").Send();

        Assert.True(TickUntil(() => request.IsDone));
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal("Cannot connect to destination host", request.Error);
        // No response arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
    }

    /// <summary>
    /// The cases are text without a scheme, a scheme that is not HTTP, and a scheme without a host.
    /// Get and Send must not throw for them; the failure arrives through Tick like that of a real
    /// transfer.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("gopher://127.0.0.1/")]
    [InlineData("http://")]
    public void A_malformed_address_ends_as_a_network_error(string url)
    {
        using var request = WebRequest.Get(url).Send();

        Assert.True(TickUntil(() => request.IsDone));
        Assert.True(request.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void A_transfer_that_receives_nothing_fails_as_stalled()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/slow");
        // Given in seconds, as the expected message shows, and set before Send. The overall
        // Timeout is left alone, so that the stall message is the one that appears.
        request.StallTimeout = 1;
        request.Send();

        Assert.True(TickUntil(() => request.IsDone));
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request stalled: nothing received for 1 s", request.Error);
    }

    [Fact]
    public void A_silent_server_times_out_as_a_network_error()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/slow");
        // Uses the same silent address as the stall test but the limit on the whole request, which
        // ends with a different message.
        request.Timeout = 1;
        request.Send();

        Assert.True(TickUntil(() => request.IsDone));
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Progress_and_received_bytes_grow_while_the_body_arrives_and_file_download_lands_whole()
    {
        // The test does not create the dl folder, so the download has to.
        var target = Path.Combine(mEngine.Application.PersistentDataPath, "dl", "big.bin");
        using var request = WebRequest.GetFile(server.BaseUrl + "/big", target).Send();

        // The server holds back the second half until it is released below, so the transfer rests
        // at the halfway point and the checks that follow do not race with it. DownloadedBytes
        // grows here without a tick.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes >= LocalServer.BIG_SIZE / 2, Patience));
        mEngine.Tick();
        Assert.False(request.IsDone);
        Assert.Equal(0.5f, request.DownloadProgress, 2);
        // An incomplete body must not be visible under the final name; until the end it belongs at
        // PartPathOf(target), which must be gone afterwards.
        Assert.False(File.Exists(target));

        server.BigSecondHalf.Release();
        Assert.True(TickUntil(() => request.IsDone));

        Assert.False(request.IsNetworkError || request.IsHttpError);
        Assert.Equal((ulong)LocalServer.BIG_SIZE, request.DownloadedBytes);
        var bytes = File.ReadAllBytes(target);
        Assert.Equal(LocalServer.BIG_SIZE, bytes.Length);
        // The last byte comes from the second half, so this shows that the end of the body reached
        // the disk and not just that the length is right.
        Assert.Equal((byte)'b', bytes[^1]);
        // The body went to the file, so none of it is offered in memory.
        Assert.Empty(request.Bytes);
        Assert.False(File.Exists(WebRequest.PartPathOf(target)));
    }

    [Fact]
    public void A_failed_file_download_leaves_an_existing_file_alone()
    {
        // The 404 reply has a body of its own, which must not replace the file already at the
        // target path.
        var target = Path.Combine(mEngine.Application.PersistentDataPath, "keep.bin");
        File.WriteAllText(target, "previous");
        using var request = WebRequest.GetFile(server.BaseUrl + "/missing", target).Send();

        Assert.True(TickUntil(() => request.IsDone));

        Assert.True(request.IsHttpError);
        Assert.Equal("previous", File.ReadAllText(target));
    }

    [Fact]
    public void Blocking_fetch_and_local_files()
    {
        var file = Path.Combine(mEngine.Application.PackageFolder, "channel_type.bytes");
        File.WriteAllText(file, "NativeLocal");

        Assert.True(WebRequest.Fetch(server.BaseUrl + "/hello").Succeeded);
        var missing = WebRequest.Fetch(server.BaseUrl + "/missing");
        Assert.True(missing.IsHttpError);
        Assert.Equal(404, missing.ResponseCode);

        // Fetch takes a plain path as well as a file URI, and a missing file comes back as a
        // network error instead of an exception.
        var local = WebRequest.Fetch(file);
        Assert.True(local.Succeeded);
        Assert.Equal("NativeLocal"u8.ToArray(), local.Bytes);
        Assert.True(WebRequest.Fetch(new Uri(file).AbsoluteUri).Succeeded);
        Assert.True(WebRequest.Fetch(file + ".nope").IsNetworkError);
    }

    /// <summary>Ticks frames until the condition holds, giving the background transfers real time.</summary>
    private bool TickUntil(Func<bool> condition)
    {
        // Returning false at the deadline makes the caller's assertion fail instead of hanging the
        // run. The condition is tested after a tick, because that is when finished transfers
        // become visible.
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            mEngine.Tick();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
        }

        return false;
    }

    /// <summary>
    /// Has no behaviour of its own; it exists so that a routine has a component to run on.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }
}
