/*
 * Boots the client from the fixture's installed package against a server offering version 2, then
 * drives its debug port the way an editor would. InitializeAsync has that server running before
 * the test body starts. The protocol steps run in order: the breakpoint is set between attach and
 * configurationDone, and the stack and source requests need the stop that follows.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Kx.EndToEnd.Tests.Support;
using Kx.Tools.Serve;

namespace Kx.EndToEnd.Tests;

/// <summary>
/// The debug port on an installed game (scripts from bundles, no content project): breakpoints by
/// module path, and the text of a stopped script served by the source request.
/// </summary>
public sealed class ScriptSourceTests : IClassFixture<BootContent>, IAsyncLifetime
{
    private readonly BootContent mContent;
    private DevServer mServer = null!;

    public ScriptSourceTests(BootContent content) => mContent = content;

    public async Task InitializeAsync() => mServer = await DevServer.StartAsync(mContent.ServerFolder, [0]);

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    [Fact]
    public async Task Scripts_from_bundles_are_named_by_module_path_and_their_text_comes_from_the_source_request()
    {
        var port = FreePort();
        using var client = ClientProcess.Start(mContent.Package, mContent.NewFolder("data"), mServer.Addresses[0], null, "--debug-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Connect makes a single attempt, so the client must be up first; the version 2 mark also
        // shows the update has been applied.
        await client.WaitFor("Main loaded, content " + BootContent.V2_MARK);
        var tasks = File.ReadAllLines(Path.Combine(Kx.Tools.Tests.Content.ScratchProject.RepositoryRoot(), "content", "Assets", "Game", "ScriptLua", "game", "Tasks.lua"));
        // FindIndex counts from 0 and the debug protocol here from 1. A missing line would give 0,
        // not an exception.
        var resumeLine = Array.FindIndex(tasks, l => l.Contains("coroutine.resume(task.co, ...)", StringComparison.Ordinal)) + 1;

        using var dap = await DapTestClient.Connect(port);
        Assert.True((bool)dap.Request("initialize", new JsonObject { ["adapterID"] = "kx" })["success"]!);
        dap.Request("attach");
        var set = dap.Request("setBreakpoints", new JsonObject
        {
            ["source"] = new JsonObject { ["name"] = "Tasks.lua", ["path"] = "game/Tasks.lua" },
            ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = resumeLine }),
        });
        Assert.True((bool)set["body"]!["breakpoints"]![0]!["verified"]!);
        dap.Request("configurationDone");

        Assert.Equal("breakpoint", (string?)dap.WaitForEvent("stopped")["body"]!["reason"]);
        var top = dap.Request("stackTrace", new JsonObject { ["threadId"] = 1 })["body"]!["stackFrames"]![0]!;
        Assert.Equal(resumeLine, (int)top["line"]!);
        // With no path to open, an editor has to fetch the text through sourceReference.
        Assert.Null(top["source"]!["path"]);
        var reference = (int)top["source"]!["sourceReference"]!;
        var text = (string)dap.Request("source", new JsonObject { ["sourceReference"] = reference })["body"]!["content"]!;
        // Splitting on '\n' can leave a '\r' that ReadAllLines has already removed from the
        // expected line.
        Assert.Equal(tasks[resumeLine - 1], text.Split('\n')[resumeLine - 1].TrimEnd('\r'));

        using (var second = new TcpClient())
        {
            // One editor at a time: a second one is closed at once.
            await second.ConnectAsync(IPAddress.Loopback, port);
            var stream = second.GetStream();
            stream.ReadTimeout = 10_000;
            // A read of 0 bytes means the other side closed; a connection left open would hit the
            // timeout and throw.
            Assert.Equal(0, stream.Read(new byte[16]));
        }

        // Answered on the first connection, so the refused second one did not end the session.
        Assert.True((bool)dap.Request("disconnect")["success"]!);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the listener is stopped so that the client can bind the
        // number itself.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
