/*
 * Tests SimpleHttp, mostly through Lua, against a local HTTP server, with the engine ticked by
 * hand. Callbacks made by the script's record function append name, response code and text to the
 * answers table and mark the server's timeline, which lets a test compare the order of requests
 * and callbacks. RunUntil ticks the engine until a condition holds, and Answers copies the Lua
 * table for the assertions.
 */
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;
using Kx.Lua;
using Kx.Net;

namespace Kx.Tests.Net;

public sealed class SimpleHttpTests : IAsyncLifetime, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly HttpTestServer mServer = new();
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly LuaState mLua;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own server, engine
    /// and Lua state. The types are registered before the state is created.
    /// </summary>
    public SimpleHttpTests()
    {
        NetScriptTypes.Register();
        LuaTypes.Register<HttpTestServer>();
        mLua = new LuaState();
    }

    /// <summary>
    /// Runs after the constructor and before the test. The server is started first, because the
    /// script needs its address.
    /// </summary>
    public async Task InitializeAsync()
    {
        await mServer.InitializeAsync();
        mLua.SetGlobal("base", mServer.BaseUrl);
        mLua.SetGlobal("server", mServer);
        mLua.DoString("""
            answers = {}
            function record(name)
                return function(req)
                    answers[#answers + 1] = name .. " " .. req.responseCode .. " " .. req.text
                    server:Mark("callback " .. name)
                end
            end
            """);
    }

    public Task DisposeAsync() => mServer.DisposeAsync();

    public void Dispose()
    {
        mLua.Dispose();
        mEngine.Dispose();
    }

    /// <summary>
    /// The rows fix the exact target: /q and /q? both become /q?x=1&amp;, each field ends with an
    /// ampersand, and nil fields leave the path as it is.
    /// </summary>
    [Theory]
    [InlineData("/q", "{ x = 1 }", "/q?x=1&")]
    [InlineData("/q?", "{ x = 1 }", "/q?x=1&")]
    [InlineData("/q?a=b&", "{ y = 'two' }", "/q?a=b&?y=two&")]
    [InlineData("/q", "nil", "/q")]
    public void Get_appends_the_fields_unescaped_after_a_single_question_mark(string path, string fields, string target)
    {
        mLua.DoString($"Kx.Net.SimpleHttp.HttpGet(base .. '{path}', {fields}, record('get'))");
        RunUntil(() => Answers().Count == 1);

        Assert.Equal("get 200 answer " + target, Answers()[0]);
        Assert.Equal(target, Assert.Single(mServer.Requests).Target);
    }

    [Fact]
    public void Post_escapes_exactly_the_reserved_set_and_sends_its_headers()
    {
        // The C# raw string leaves backslashes to Lua, which turns them into a quote, a backslash
        // and a tab.
        mLua.DoString("""
            local text = "a b@&;:<>=?\"'/\\!#%+$,{}|^[]`~-_.*()\tü"
            Kx.Net.SimpleHttp.HttpPostWithHeader(base .. "/form", { k = text }, record("post"), { ["X-Token"] = "t1" })
            Kx.Net.SimpleHttp.HttpPost(base .. "/empty", nil, record("empty"))
            """);
        RunUntil(() => Answers().Count == 2);

        var form = mServer.Requests[0];
        Assert.Equal("application/x-www-form-urlencoded", form.ContentType.Split(';')[0]);
        // Escapes use lower-case hex and a space becomes %20, not a plus sign. The ü is escaped as
        // its two UTF-8 bytes, c3 and bc, while ~-_.*() pass unchanged.
        Assert.Equal(
            "k=a%20b%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60~-_.*()%09%c3%bc",
            form.Body);
        Assert.Equal("t1", form.Token);
        Assert.Equal(("/empty", string.Empty), (mServer.Requests[1].Target, mServer.Requests[1].Body));
    }

    [Fact]
    public void Requests_run_one_at_a_time_and_a_failing_callback_does_not_stop_the_queue()
    {
        using var log = new LogCapture();
        mLua.DoString("""
            Kx.Net.SimpleHttp.HttpGet(base .. "/hold", nil, function(req) server:Mark("callback first"); error("script fault") end)
            Kx.Net.SimpleHttp.HttpPost(base .. "/second", nil, record("second"))
            """);
        RunUntil(() => mServer.Timeline.Count == 1);
        // The first request is still held by the server. These frames give the second a chance to
        // start too early, which the timeline would show.
        mEngine.TickFrames(5);
        Assert.Equal(["GET /hold"], mServer.Timeline);

        mServer.Hold.Release();
        // The first callback raises an error without recording an answer, so the single answer is
        // that of the second request.
        RunUntil(() => Answers().Count == 1);

        Assert.Equal(["GET /hold", "callback first", "POST /second", "callback second"], mServer.Timeline);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error &&
            l.Message.StartsWith("http complete callback got exception ", StringComparison.Ordinal) &&
            l.Message.Contains("script fault", StringComparison.Ordinal));
    }

    [Fact]
    public void The_service_object_lives_only_while_requests_are_pending()
    {
        mLua.DoString("Kx.Net.SimpleHttp.HttpGet(base .. '/one', nil, record('one'))");
        // No frame has run since the request was queued, so this is the instance that serves it.
        var first = SimpleHttp.Instance;
        Assert.NotNull(SceneObject.Find("SimpleHttp"));
        RunUntil(() => Answers().Count == 1);
        Assert.True(first.IsDestroyed);
        Assert.Null(SceneObject.Find("SimpleHttp"));

        var info = new HttpInfo { url = mServer.BaseUrl + "/two" };
        SimpleHttp.Instance.StartHttp(info);
        // A null request must be ignored: it reaches no server and does not keep the service
        // object alive.
        SimpleHttp.Instance.StartHttp(null);
        RunUntil(() => mServer.Requests.Count == 2 && !SimpleHttp.HasInstance);
        // HasInstance was just false, so reading Instance here creates a new object.
        Assert.NotSame(first, SimpleHttp.Instance);
    }

    /// <summary>
    /// With a limit of 1 the slow request fails, giving response code 0 and empty text, so the
    /// answer ends in a space.
    /// </summary>
    [Theory]
    [InlineData(0, "slow 200 answer /slow")]
    [InlineData(1, "slow 0 ")]
    public void A_time_out_of_zero_sets_none(int timeOut, string answer)
    {
        mLua.DoString($"Kx.Net.SimpleHttp.HttpGet(base .. '/slow', nil, record('slow'), {timeOut})");
        RunUntil(() => Answers().Count == 1);
        Assert.Equal(answer, Answers()[0]);
    }

    private List<string> Answers()
    {
        var table = mLua.GetTable("answers")!;
        return [.. Enumerable.Range(1, (int)table.Length).Select(i => (string)table[i]!)];
    }

    /// <summary>
    /// The condition is checked before the first tick, so one that already holds runs no frame.
    /// </summary>
    private void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            mEngine.Tick();
            Thread.Yield();
        }
    }
}
