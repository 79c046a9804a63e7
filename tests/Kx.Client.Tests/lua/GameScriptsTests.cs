/*
 * Passes inputs to the game's Lua modules as globals, runs a short chunk that requires one of
 * them, and compares what the chunk returns. The constructor prepares the state first, since a
 * chunk's require can resolve these modules only once the native modules and the script folder
 * loader are in place. xUnit builds a new instance for each test case, so neither globals nor
 * settings files carry over from one case to the next.
 */
using Kx.Lua;

namespace Kx.Client.Tests.Lua;

/// <summary>
/// The sample game's script modules as the content ships them, run in a real Lua state: the web
/// answers they parse, the chat links they make and the settings they keep in a real SQLite file.
/// </summary>
public sealed class GameScriptsTests : IDisposable
{
    private readonly LuaState mLua = new();
    private readonly string mFolder = Directory.CreateTempSubdirectory("kx-game-scripts-").FullName;

    public GameScriptsTests()
    {
        UtilScriptTypes.Register();
        mLua.RegisterModule("rapidjson", LuaModules.RapidJson);
        mLua.RegisterModule("lsqlite3", LuaModules.Sqlite);
        GameScripts.AddLoader(mLua);
    }

    public void Dispose()
    {
        // The state closes first, because a database file it still held open could block deleting
        // the folder on Windows.
        mLua.Dispose();
        Directory.Delete(mFolder, recursive: true);
    }

    [Theory]
    [InlineData("""{"code":0,"msg":"ok","data":[{"id":1,"title":"A","content":"x"},{"id":2,"content":"no title"},3]}""", "1:A:x")]
    [InlineData("""{"code":0,"msg":"ok","data":[]}""", "")]
    [InlineData("""{"code":0,"msg":"ok"}""", "")]
    [InlineData("""{"code":1,"msg":"notices.json unreadable: bad"}""", "nil:code 1: notices.json unreadable: bad")]
    [InlineData("""{"code":0,"data":[""", "nil:unreadable answer")]
    [InlineData("<html>502</html>", "nil:unreadable answer")]
    public void Notices_keep_the_titled_entries_and_say_why_an_answer_is_refused(string answer, string expected)
    {
        mLua.SetGlobal("answer", answer);
        // The list is flattened to id:title:content joined by semicolons, and a refusal becomes
        // "nil:" plus the reason. In the first case only entry 1 may come through: entry 2 has no
        // title and would raise in the concatenation, and the bare 3 would raise when its fields
        // are read.
        var result = (string)mLua.DoString("""
            local list, err = require("game.Notices").parse(answer)
            if list == nil then return "nil:" .. err end
            local out = {}
            for _, n in ipairs(list) do out[#out + 1] = n.id .. ":" .. n.title .. ":" .. n.content end
            return table.concat(out, ";")
            """)[0]!;

        // Comparing only the start leaves room for further detail after a reason such as
        // "unreadable answer".
        Assert.StartsWith(expected, result, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Welcome", "The development server is running.", "Welcome: The development server is running.")]
    [InlineData("", "untitled", "untitled")]
    public void A_notice_line_sets_its_title_apart_from_its_content(string title, string content, string line)
    {
        mLua.SetGlobal("title", title);
        mLua.SetGlobal("content", content);
        Assert.Equal(line, mLua.DoString("return require('game.Notices').line({ title = title, content = content })")[0]);
    }

    [Theory]
    [InlineData("掉落 [item:1001]", "掉落 <a href=1001><color=#ffd24a>[史莱姆凝胶]</color></a>", "1001")]
    [InlineData("[item:1002][item:7]", "<a href=1002><color=#ffd24a>[狼牙]</color></a><a href=7><color=#ffd24a>[#7]</color></a>", "1002,7")]
    [InlineData("no links [item:] [item:x]", "no links [item:] [item:x]", "")]
    public void Chat_lines_turn_item_marks_into_links_naming_the_item(string text, string rich, string links)
    {
        mLua.SetGlobal("text", text);
        // Item 1002 is shown by name, 7 falls back to its number as [#7], and marks without digits
        // stay as typed. The links list holds the ids in text order, so the second case gives
        // 1002,7.
        var result = mLua.DoString("""
            local rich, links = require("game.Chat").format(text)
            return rich, table.concat(links, ",")
            """);

        Assert.Equal(rich, result[0]);
        Assert.Equal(links, result[1]);
    }

    [Fact]
    public void Settings_survive_a_restart_in_their_file_and_an_unopenable_file_falls_back_to_memory()
    {
        mLua.SetGlobal("path", Path.Combine(mFolder, "settings.db"));
        mLua.DoString("""
            local s = require("game.Settings")
            s.open(path)
            s.set("volume", 0.5)
            s.set("volume", "0.25")
            s.set("name", "安娜's \"quote\"")
            s.close()
            """);

        // require returns the module already loaded in this state, so the restart here is close
        // followed by open on the same path. The later of the two volume writes wins and comes
        // back as text.
        var again = mLua.DoString("""
            local s = require("game.Settings")
            s.open(path)
            local v, n, missing = s.get("volume"), s.get("name"), s.get("missing", "default")
            s.close()
            return v, n, missing
            """);
        Assert.Equal(["0.25", "安娜's \"quote\"", "default"], again);

        // SQLite creates a missing file but not missing folders, so opening this path fails.
        mLua.SetGlobal("bad", Path.Combine(mFolder, "no", "such", "folder", "settings.db"));
        using var log = new Kx.Tests.LogCapture();
        var memory = mLua.DoString("""
            local s = require("game.Settings")
            s.open(bad)
            s.set("k", "v")
            local v = s.get("k")
            s.close()
            return v
            """);
        Assert.Equal("v", memory[0]);
        Assert.False(File.Exists((string)mLua.DoString("return bad")[0]!));
        // The warning carries SQLite's message, not only its code.
        var warning = Assert.Single(log.Lines, l => l.Level == Kx.Engine.Diagnostics.LogLevel.Warning).Message;
        Assert.Matches(@"^settings: \D.* \(\d+\); keeping them in memory$", warning);
    }
}
