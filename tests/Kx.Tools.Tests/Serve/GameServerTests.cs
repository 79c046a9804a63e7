/*
 * Plays the part of Lua game clients against a running development server and checks its replies
 * and the messages it pushes to other players. InitializeAsync starts the server on an empty
 * temporary folder and then a script bound to the game port; DisposeAsync takes them down again,
 * so each test has its own server. Inside a test, Reply gives the answer to one client's request,
 * while Until waits for an expression to yield a message or event. The steps of a test build on
 * each other, so their order matters.
 */
using System.Net.Http.Json;
using Kx.Lua;
using Kx.Tools.Serve;

namespace Kx.Tools.Tests.Serve;

public sealed class GameServerTests : IAsyncLifetime
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("kx-game-").FullName;
    /// <summary>
    /// Both null! fields are filled by InitializeAsync, which xUnit awaits before the test method
    /// runs.
    /// </summary>
    private DevServer mServer = null!;
    private GameClientScript mScript = null!;

    public async Task InitializeAsync()
    {
        // Port 0 asks the system for free ports, so the game port actually given has to be read
        // back from the server before the script can be made.
        mServer = await DevServer.StartAsync(mFolder, [0], gamePort: 0);
        mScript = new GameClientScript(mServer.Game!.Port);
    }

    public async Task DisposeAsync()
    {
        // The clients go first, then the server, and the folder last, because the server was
        // started on that folder.
        mScript.Dispose();
        await mServer.DisposeAsync();
        Directory.Delete(mFolder, true);
    }

    [Fact]
    public void Players_log_in_enter_a_map_see_each_other_move_and_chat()
    {
        var ann = mScript.Login("ann");
        var bob = mScript.Login("bob");
        Assert.NotEqual(ann, bob);

        var enter = mScript.Reply("ann", "enter_map", "{ map_id = 1 }");
        Assert.Equal(("OK", 3L), (enter["code"], ((ScriptTable)enter["monsters"]!).Length));
        var bobEnter = mScript.Reply("bob", "enter_map", "{ map_id = 1 }");
        // Lua tables count from 1, so this is the first listed player; ann entered earlier, so
        // bob's reply already shows her.
        Assert.Equal("ann", ((ScriptTable)((ScriptTable)bobEnter["players"]!)[1]!)["name"]);
        // Bob's arrival reaches ann as a 'moved' message with his id, not as an answer to
        // something she asked.
        Assert.Equal(bob, ((ScriptTable)mScript.Until("return take('ann', 'moved')"))["player_id"]);

        var move = mScript.Reply("ann", "move", "{ to = { x = 12, y = 9 } }");
        var pos = (ScriptTable)move["pos"]!;
        // Script integers arrive as long, so the expected numbers need the L suffix to compare
        // equal as objects.
        Assert.Equal<object?>(["OK", 12L, 9L], [move["code"], pos["x"], pos["y"]]);
        var moved = (ScriptTable)mScript.Until("return take('bob', 'moved')");
        Assert.Equal<object?>([ann, 12L, 9L], [moved["player_id"], ((ScriptTable)moved["pos"]!)["x"], ((ScriptTable)moved["pos"]!)["y"]]);

        var outside = mScript.Reply("ann", "move", "{ to = { x = 64, y = 0 } }");
        Assert.Equal("OUT_OF_BOUNDS", outside["code"]);
        // A refused move still answers with a position: x stays 12 from the accepted move, not the
        // 64 asked for.
        Assert.Equal(12L, ((ScriptTable)outside["pos"]!)["x"]);

        // The text is sent with a blank at each end and expected back without them, by the sender
        // as well as by bob.
        Assert.Equal("OK", mScript.Reply("ann", "chat", "{ text = ' hello all ' }")["code"]);
        foreach (var who in new[] { "ann", "bob" })
        {
            var said = (ScriptTable)mScript.Until($"return take('{who}', 'said')");
            Assert.Equal<object?>(["ann", "hello all"], [said["name"], said["text"]]);
        }

        // The doubled braces of the interpolated string come out as single Lua braces; the text is
        // 201 characters long.
        Assert.Equal("BAD_REQUEST", mScript.Reply("ann", "chat", $"{{ text = string.rep('x', 201) }}")["code"]);

        // Bob sends no leave request: closing his connection alone must make the server tell ann.
        mScript.Do("clients.bob.net:Close()");
        Assert.Equal(bob, ((ScriptTable)mScript.Until("return take('ann', 'left')"))["player_id"]);
    }

    [Fact]
    public void Attacks_kill_a_monster_once_and_its_drop_is_picked_up_once()
    {
        mScript.Login("ann");
        Assert.Equal("NOT_IN_MAP", mScript.Reply("ann", "attack", "{ target_id = 1 }")["code"]);
        var enter = mScript.Reply("ann", "enter_map", "{ map_id = 1 }");
        var target = (long)((ScriptTable)((ScriptTable)enter["monsters"]!)[1]!)["id"]!;

        var hp = new List<object?>();
        ScriptTable attack;
        do
        {
            attack = mScript.Reply("ann", "attack", $"{{ target_id = {target} }}");
            // A refused attack fails the test here, so the loop cannot spin on replies that never
            // lower the hit points.
            Assert.Equal("OK", attack["code"]);
            hp.Add(attack["target_hp"]);
        }
        while ((long)attack["target_hp"]! > 0);

        Assert.Equal<object?>([20L, 10L, 0L], hp);
        // After the loop, attack holds the killing reply, the one that reported 0 after 20 and 10,
        // and it carries the drop.
        var drop = (ScriptTable)attack["drop"]!;
        Assert.Equal(1001L, drop["item_id"]);
        Assert.Equal("NO_SUCH_TARGET", mScript.Reply("ann", "attack", $"{{ target_id = {target} }}")["code"]);

        var loot = mScript.Reply("ann", "loot", $"{{ loot_id = {drop["loot_id"]} }}");
        Assert.Equal(("OK", 1L), (loot["code"], ((ScriptTable)loot["loot"]!)["count"]));
        Assert.Equal("NO_SUCH_LOOT", mScript.Reply("ann", "loot", $"{{ loot_id = {drop["loot_id"]} }}")["code"]);
        Assert.Equal("NO_SUCH_MAP", mScript.Reply("ann", "enter_map", "{ map_id = 99 }")["code"]);
    }

    [Fact]
    public void Bad_requests_get_a_clear_answer_and_a_broken_frame_ends_only_its_connection()
    {
        mScript.Connect("eve");
        Assert.Equal("NOT_LOGGED_IN", mScript.Reply("eve", "chat", "{ text = 'hi' }")["code"]);
        Assert.Equal("BAD_REQUEST", mScript.Reply("eve", "login", "{ account = '   ' }")["code"]);

        // A field header that announces more bytes than the packet holds.
        mScript.Do("sendRaw('eve', string.pack('<i4', 7) .. '\\x52\\x05\\x0a')");
        // The length 7 counts its own four bytes and the three that follow, so the frame is
        // complete and only its content is unreadable. The connection survives that, as eve's
        // login next shows.
        var error = (ScriptTable)mScript.Until("return take('eve', 'error')");
        Assert.Equal("BAD_REQUEST", error["code"]);
        Assert.StartsWith("unreadable message: ", (string)error["message"]!, StringComparison.Ordinal);
        mScript.Login("eve");

        mScript.Login("ann");
        // A length of 2 is less than the four bytes of the length itself, so no frame can be cut
        // from the stream and the connection ends. Ann's chat afterwards shows that hers does not.
        mScript.Do("sendRaw('eve', string.pack('<i4', 2))");
        Assert.Equal("closed -3", mScript.Until("return lastEvent('eve')", e => e is "closed -3"));
        Assert.Equal("OK", mScript.Reply("ann", "chat", "{ text = 'still here' }")["code"]);
    }

    [Fact]
    public async Task The_drop_fault_closes_game_connections_until_it_is_cleared()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var faults = mServer.Addresses[0] + DevServer.FAULTS_PATH;
        mScript.Login("ann");

        (await http.PostAsJsonAsync(faults, new { DropGameConnections = true })).EnsureSuccessStatusCode();
        Assert.Equal("closed -3", mScript.Until("return lastEvent('ann')", e => e is "closed -3"));

        // While the fault holds, a new connection is closed at once: its connect event and the
        // close can arrive in the same frame, so only the close is waited for.
        mScript.Do("clients.ann.events = {}");
        // With the events emptied, the "closed -3" awaited next can only come from this
        // connection.
        mScript.Do("connect('ann')");
        Assert.Equal("closed -3", mScript.Until("return lastEvent('ann')", e => e is "closed -3"));

        (await http.PostAsJsonAsync(faults, new { clear = true })).EnsureSuccessStatusCode();
        // Emptied so that nothing received before the fault can pass for the answer to the new
        // login.
        mScript.Do("clients.ann.inbox = {}");
        mScript.Login("ann");
    }
}
