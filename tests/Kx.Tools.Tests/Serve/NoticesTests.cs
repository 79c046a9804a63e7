/*
 * Checks that a Lua script fetching the notices over HTTP sees the notices file as it stands at
 * that moment. The constructor prepares the Lua state, and InitializeAsync then starts the server,
 * sets the global url and defines the Lua function fetch. Fetch starts one request and ticks the
 * engine until the callback has stored its text in the global answer.
 */
using Kx.Engine;
using Kx.Lua;
using Kx.Net;
using Kx.Tools.Serve;

namespace Kx.Tools.Tests.Serve;

public sealed class NoticesTests : IAsyncLifetime, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string mFolder = Directory.CreateTempSubdirectory("kx-notices-").FullName;
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly LuaState mLua;
    private DevServer mServer = null!;

    public NoticesTests()
    {
        NetScriptTypes.Register();
        mLua = new LuaState();
        mLua.RegisterModule("rapidjson", LuaModules.RapidJson);
    }

    public async Task InitializeAsync()
    {
        mServer = await DevServer.StartAsync(mFolder, [0]);
        mLua.SetGlobal("url", mServer.Addresses[0] + DevServer.NOTICES_PATH);
        // The answer joins HTTP status, body code and either the first notice or the message: "200
        // 0 1 Welcome: ..." is status 200, code 0, notice id 1. Clearing it first keeps an earlier
        // result from being taken for the new one.
        mLua.DoString("""
            json = require("rapidjson")
            function fetch()
                answer = nil
                Kx.Net.SimpleHttp.HttpGet(url, { channel = "dev" }, function(req)
                    local body = json.decode(req.text)
                    local first = body.data and body.data[1]
                    answer = req.responseCode .. " " .. body.code .. " " .. (first and (first.id .. " " .. first.title .. ": " .. first.content) or body.msg)
                end)
            end
            """);
    }

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    public void Dispose()
    {
        mLua.Dispose();
        mEngine.Dispose();
        Directory.Delete(mFolder, true);
    }

    [Fact]
    public void Scripts_read_the_notices_file_as_it_is_now_and_a_broken_one_is_named()
    {
        Assert.Equal("200 0 1 Welcome: The development server is running.", Fetch());

        // The server keeps running while the file changes, so the next fetch must show the new
        // content without a restart.
        File.WriteAllText(Path.Combine(mFolder, NoticeBoard.FILE_NAME), """[{"title": "Maintenance", "content": "Back at 10:00 & later"}]""");
        Assert.Equal("200 0 1 Maintenance: Back at 10:00 & later", Fetch());

        File.WriteAllText(Path.Combine(mFolder, NoticeBoard.FILE_NAME), """[{"title": """);
        Assert.StartsWith("500 1 notices.json unreadable: ", Fetch(), StringComparison.Ordinal);
    }

    private string Fetch()
    {
        mLua.DoString("fetch()");
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            // The value is nil, and so no string, until the request's callback has run.
            if (mLua.DoString("return answer")[0] is string answer)
            {
                return answer;
            }

            Assert.True(DateTime.UtcNow < deadline, "timed out");
            mEngine.Tick();
            Thread.Yield();
        }
    }
}
