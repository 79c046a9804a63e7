/*
 * Lets a test play one or more Lua game clients against a server on a loopback port. The
 * constructor prepares one Lua state with the protobuf modules, the schema and the port, runs the
 * client script in it and keeps the script's frame function. Login goes through Connect and Reply,
 * and these wait in Until, which pumps the clients' networks and runs a Lua chunk again and again
 * until it gives a result. Nothing pumps the networks between such calls.
 */
using Kx.Engine.Content;
using Kx.Lua;
using Kx.Net;
using Kx.Tools.Content;
using Kx.Tools.Tests.Content;

namespace Kx.Tools.Tests.Serve;

/// <summary>
/// Game clients the way the scripts make them: an RvTcpNetwork per client, messages encoded with
/// "pb" from the schema text asset the content build packs, loaded with "protoc". Frames are
/// pumped on the test thread.
/// </summary>
internal sealed class GameClientScript : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Building the bundles covers the whole content project, so the schema is built on first use
    /// and shared by the instances of a test run.
    /// </summary>
    private static readonly Lazy<string> ShippedSchema = new(() =>
    {
        var built = ContentBuilder.BuildBundles(Path.Combine(ScratchProject.RepositoryRoot(), "content"), out _)
            .Single(b => b.RuntimeName == "proto.assetbundle");
        var bundle = ContentBundle.LoadFromMemory(built.Bytes)!;
        // The bundle must hold exactly one asset, the schema text; a second one would fail
        // Assert.Single.
        return Assert.IsType<TextAsset>(bundle.LoadAsset(Assert.Single(bundle.GetAllAssetNames()))).Text;
    });

    /// <summary>
    /// A frame starts with a little-endian 4-byte length that counts itself: a message of 10 bytes
    /// goes out with 14 in front, and sub(5) skips the same four bytes on arrival. seq counts from
    /// 1 per client, and send returns it so that take can find the matching reply. take returns
    /// nothing when no message fits and leaves the others in the inbox. connect reuses a client
    /// that already has this name, along with its inbox and events.
    /// </summary>
    private const string Script = """
        pb = require("pb")
        protoc = require("protoc")
        assert(protoc:load(schema, "game.proto"))
        clients = {}

        function client(name)
            local c = { inbox = {}, events = {}, seq = 0 }
            c.net = Kx.Net.RvTcpNetwork.New(4096, 64 * 1024)
            c.net.OnConnect = function(_, result) c.events[#c.events + 1] = "connect " .. result end
            c.net.OnClosed = function(_, result) c.events[#c.events + 1] = "closed " .. result end
            c.net.ReceivePkgHandle = function(bytes)
                c.inbox[#c.inbox + 1] = pb.decode("kx.game.ServerMessage", bytes:sub(5))
            end
            clients[name] = c
            return c
        end

        function connect(name)
            local c = clients[name] or client(name)
            c.net:SetHostPort("127.0.0.1", port)
            c.net:Connect()
        end

        -- Sends { [kind] = fields } and returns its seq.
        function send(name, kind, fields)
            local c = clients[name]
            c.seq = c.seq + 1
            local data = pb.encode("kx.game.ClientMessage", { seq = c.seq, [kind] = fields or {} })
            c.net:SendMessage(string.pack("<i4", #data + 4) .. data)
            return c.seq
        end

        function sendRaw(name, bytes) clients[name].net:SendMessage(bytes) end

        function frame()
            for _, c in pairs(clients) do c.net:UpdateNetwork() end
        end

        -- The first message of that kind (and seq, when given) still in the inbox, taken out of it.
        function take(name, kind, seq)
            local inbox = clients[name].inbox
            for i, m in ipairs(inbox) do
                if m.body == kind and (seq == nil or m.seq == seq) then
                    table.remove(inbox, i)
                    return m[kind]
                end
            end
        end

        function lastEvent(name)
            local events = clients[name].events
            return events[#events]
        end
        """;

    private readonly LuaState mLua = new();
    private readonly ScriptFunction mFrame;

    public GameClientScript(int port)
    {
        // Types, modules and the schema have to be in place before the script runs, because its
        // first lines require pb and protoc and assert that the schema loads. The port is read
        // only later, in connect.
        NetScriptTypes.Register();
        mLua.RegisterModule("pb", LuaModules.Pb);
        mLua.RegisterModule("protoc", LuaModules.Protoc);
        mLua.SetGlobal("schema", ShippedSchema.Value);
        mLua.SetGlobal("port", port);
        mLua.DoString(Script);
        mFrame = mLua.GetFunction("frame")!;
    }

    public object?[] Do(string chunk) => mLua.DoString(chunk);

    /// <summary>Connects the named client and waits for the connect outcome.</summary>
    public void Connect(string name)
    {
        // Names are pasted into Lua source between single quotes, so they must not hold quotes or
        // backslashes.
        Do($"connect('{name}')");
        // A "closed" event from before does not end the wait, but any connect outcome does, so a
        // refused connection fails at once on the comparison with "connect 0" and does not run
        // into the timeout.
        Assert.Equal("connect 0", Until($"return lastEvent('{name}')", r => r is string s && s.StartsWith("connect", StringComparison.Ordinal)));
    }

    /// <summary>Connects and logs in; returns the player id.</summary>
    public long Login(string name)
    {
        Connect(name);
        var login = Reply(name, "login", $"{{ account = '{name}' }}");
        Assert.Equal("OK", login["code"]);
        // The name also serves as the account, and the reply's code arrives as the text "OK".
        return (long)login["player_id"]!;
    }

    /// <summary>Sends one request and waits for its reply.</summary>
    public ScriptTable Reply(string name, string kind, string fields = "{}")
    {
        // fields is Lua table source, not data. The returned seq goes into the take chunk, as in
        // take('a', 'login', 1), so another message of the same kind is not mistaken for this
        // reply.
        var seq = (long)Do($"return send('{name}', '{kind}', {fields})")[0]!;
        return (ScriptTable)Until($"return take('{name}', '{kind}', {seq})");
    }

    /// <summary>Runs frames until the chunk returns a value <paramref name="done"/> accepts (by default any).</summary>
    public object Until(string chunk, Func<object?, bool>? done = null)
    {
        // Each call gets its own deadline, so Login, which waits twice, can take up to twice the
        // patience.
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            // Pumping comes first, so the chunk sees what this round has delivered.
            mFrame.Call();
            // The chunk runs once per round and must bear repeating; one that sends would send
            // each time. Nil or no result means keep waiting, while false counts as a value.
            var result = mLua.DoString(chunk).FirstOrDefault();
            if (result is not null && (done is null || done(result)))
            {
                return result;
            }

            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for: " + chunk + " (got " + result + ")");
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        // The networks are closed through Lua while the state still lives; the function handle and
        // then the state itself follow.
        mLua.DoString("for _, c in pairs(clients) do c.net:Dispose() end");
        mFrame.Dispose();
        mLua.Dispose();
    }
}
