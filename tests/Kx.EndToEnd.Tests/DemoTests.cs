/*
 * Runs one client process against a server started for the test and follows the client's log from
 * the loaded update to the end of the demo. WaitFor searches the whole log so far, so a line
 * logged before the call also satisfies it. The test steps in once, turning the server's
 * connection fault on and off around the "connection lost" line. After that it parses the logged
 * JSON summary and checks the totals, then searches the full log for the route, the item link and
 * script errors.
 */
using System.Globalization;
using System.Text.Json;
using Kx.EndToEnd.Tests.Support;
using Kx.Tools.Serve;

namespace Kx.EndToEnd.Tests;

/// <summary>
/// The sample game played by its own scripts (--demo), headless, against the development server
/// with its game server: boot with the update, channel login, map, route, fight, loot, chat, and a
/// connection the server drops. The scripts' world state is read from the summary they log.
/// </summary>
public sealed class DemoTests : IClassFixture<BootContent>, IAsyncLifetime
{
    private readonly BootContent mContent;
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private DevServer mServer = null!;

    public DemoTests(BootContent content) => mContent = content;

    public async Task InitializeAsync() => mServer = await DevServer.StartAsync(mContent.ServerFolder, [0], gamePort: 0);

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    [Fact]
    public async Task The_demo_logs_in_walks_fights_loots_chats_and_comes_back_after_the_server_drops_the_connection()
    {
        // The port is read back from the running server, which was started with gamePort 0 and not
        // a fixed number.
        var game = "127.0.0.1:" + mServer.Game!.Port.ToString(CultureInfo.InvariantCulture);
        // The null makes the client use the version server's address for content too; it must be
        // written out because the extra arguments follow it.
        using var client = ClientProcess.Start(mContent.Package, mContent.NewFolder("data"), mServer.Addresses[0], null, "--game-server", game, "--demo");

        await client.WaitFor("Main loaded, content " + BootContent.V2_MARK);
        await client.WaitFor("game: content fonts in use");
        await client.WaitFor("game: login screen shown");
        await client.WaitFor("game: channel login as ");
        await client.WaitFor("game: logged in as ");
        await client.WaitFor("game: entered map 1 at 8,8 with 3 monsters");
        await client.WaitFor("game: game scene Game awake");
        await client.WaitFor("game: screen built");
        await client.WaitFor("game: world view with bloom");
        await client.WaitFor("game: the hero is dressed from its three parts");
        await client.WaitFor("game: skill cast on monster ");
        await client.WaitFor("game: skill burst");
        await client.WaitFor("demo: fight done");
        await client.WaitFor("demo: chat done");
        await client.WaitFor("demo: waiting for the connection to drop");

        // Raised only once the demo says it is waiting, so the drop cannot cut the fight or the
        // chat short.
        mServer.Faults.DropGameConnections = true;
        await client.WaitFor("game: connection lost");
        // Cleared before waiting for the reconnect, so that the fault is not still set for the new
        // connection.
        mServer.Faults.DropGameConnections = false;
        await client.WaitFor("game: reconnected");
        await client.WaitFor("game: night falls");

        var summary = await client.WaitFor("demo state: ");
        // Waiting for the end here lets the log searches below see the whole run.
        await client.WaitFor("demo: complete");
        // Keeps only the JSON after the marker, whatever the log puts before it on the line.
        using var state = JsonDocument.Parse(summary[(summary.IndexOf("demo state: ", StringComparison.Ordinal) + "demo state: ".Length)..]);
        var root = state.RootElement;
        Assert.Equal(1, root.GetProperty("map").GetInt32());
        Assert.Equal(2, root.GetProperty("kills").GetInt32());
        Assert.Equal(2, root.GetProperty("chats").GetInt32());
        Assert.Equal(1, root.GetProperty("reconnects").GetInt32());
        Assert.True(root.GetProperty("connected").GetBoolean());
        // Two kills must end as one inventory entry with count 2; a second entry would make Single
        // fail.
        var loot = Assert.Single(root.GetProperty("inventory").EnumerateArray());
        Assert.Equal(1001, loot.GetProperty("item").GetInt32());
        Assert.Equal(2, loot.GetProperty("count").GetInt32());

        // The second monster stands behind a wall: the walk there follows a route round it.
        Assert.Contains(client.Lines, l => l.Contains("game: walked to 19,12 through ", StringComparison.Ordinal) && !l.EndsWith(" 1 waypoint(s)", StringComparison.Ordinal));
        Assert.Contains(client.Lines, l => l.Contains("game: chat ", StringComparison.Ordinal) && l.Contains("<a href=1001>", StringComparison.Ordinal));
        Assert.Contains(client.Lines, l => l.Contains("game: item link 1001 clicked", StringComparison.Ordinal));
        Assert.DoesNotContain(client.Lines, l => l.Contains("Lua call", StringComparison.Ordinal) || l.Contains("task game failed", StringComparison.Ordinal));
    }
}
