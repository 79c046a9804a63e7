/*
 * Runs short Lua chunks through LuaState and checks what reaches the host: results, errors, log
 * lines and the lifetime of handles. Each test builds its own state, hands a chunk to DoString and
 * compares the returned object array, in which Lua integers arrive as long and nil as null. The
 * static constructor registers the fixture types first, so that scripts can reach them by name.
 * FixtureService.Instance is shared by the tests and outlives each state, so a test sets the
 * members it relies on before reading them.
 */
using System.Text;

namespace Kx.Lua.Tests;

public sealed class LuaStateTests
{
    /// <summary>
    /// Runs once, before the first test instance exists, so the types are known before any test
    /// pushes them into a state.
    /// </summary>
    static LuaStateTests()
    {
        LuaTypes.Register<FixtureService>();
        LuaTypes.Register<FixtureItem>();
        LuaTypes.Register<FixtureColor>();
    }

    [Fact]
    public void DoString_returns_results_and_reports_errors_with_chunk_name_and_trace()
    {
        using var lua = new LuaState();
        // Lua's / divides as floats, so 5 / 2 is 2.5 while 1 + 2 stays an integer and arrives as
        // long. The trailing nil keeps its slot, which makes five results.
        Assert.Equal(new object?[] { 3L, 2.5, "x", true, null }, lua.DoString("return 1 + 2, 5 / 2, 'x', true, nil"));

        // The failing index stands after the newline, hence ':2:' in the position.
        var error = Assert.Throws<LuaScriptException>(() => lua.DoString("local t = nil\nreturn t.x", "chunk"));
        Assert.StartsWith("[string \"chunk\"]:2:", error.Message);
        Assert.StartsWith("stack traceback:", error.StackTrace);

        // This chunk fails to compile, so none of it runs, yet the error must surface as the same
        // exception type.
        var syntax = Assert.Throws<LuaScriptException>(() => lua.DoString("return +", "bad"));
        Assert.Contains("[string \"bad\"]:1:", syntax.Message);
    }

    [Fact]
    public void Registered_type_exposes_statics_properties_out_values_indices_and_enums()
    {
        using var lua = new LuaState();
        // TryParse shows how out values travel: they follow the return value as extra results,
        // here true, 42 and "abc". Indices are one-based on the Lua side, so the first "l" of
        // "hello" is 3 and CharAt 1 is "h". An enum argument may be a name or a number, and
        // Describe picks its overload by the type of the Lua argument.
        var r = lua.DoString("""
            local S = Fixture.Service
            local ok, value, rest = S.TryParse("42abc")
            return S.Add(1, 2.5), S.Version, S.MAX_COUNT, S.Join("ab"), S.Join("ab", 3),
                   ok, value, rest, S.IndexOf("hello", "l"), S.CharAt("hello", 1),
                   S.Describe(7), S.Describe("x"), S.ColorValue("Red"), S.ColorValue(2),
                   S.Favourite() == Kx.Lua.Tests.FixtureColor.Green
            """);
        Assert.Equal(new object?[] { 3.5, "1.0", 5L, "abab", "ababab", true, 42L, "abc", 3L, "h", 7L, "s:x", 1L, 2L, true }, r);
    }

    [Fact]
    public void Instances_keep_identity_and_members_and_hide_what_is_not_marked()
    {
        using var lua = new LuaState();
        // The instance keeps its Count between tests, so it starts from a known value; the script
        // then sets 10 and Bump makes it 11.
        FixtureService.Instance.Count = 0;
        var r = lua.DoString("""
            local s = Fixture.Service.Instance
            s.Count = 10
            s:Bump()
            local item = Fixture.Service.MakeItem("sword")
            return s == Fixture.Service.Instance, s.Count, s.Secret, item.Name,
                   Fixture.Service.NameOf(item), tostring(item), rawequal(s, Fixture.Service.Instance)
            """);
        // The null is s.Secret: reading an unmarked member gives nil and raises nothing. The final
        // true comes from rawequal, which ignores __eq, so both reads must have produced the very
        // same Lua value.
        Assert.Equal(new object?[] { true, 11L, null, "sword", "sword", "item sword", true }, r);
        Assert.Equal(11, FixtureService.Instance.Count);
    }

    [Fact]
    public void Script_callbacks_are_held_and_called_from_the_host()
    {
        using var lua = new LuaState();
        // The function is a temporary of this chunk, so only the host's hold on it keeps it
        // callable once DoString has returned.
        lua.DoString("Fixture.Service.Instance:SetCallback(function(a, b) return a * b end)");
        Assert.Equal(12.0, FixtureService.Instance.Fire(3, 4));

        // said and handler are globals because each DoString call is a chunk of its own and locals
        // would not survive into the next one.
        lua.DoString("""
            said = ''
            handler = function(text, times) said = said .. text:rep(times) end
            Fixture.Service.Instance.OnText = handler
            """);
        FixtureService.Instance.Say("ab", 2);
        // Reading the property back must give the original Lua function and not a wrapper around
        // the delegate, or the comparison would be false.
        Assert.Equal(new object?[] { "abab", true }, lua.DoString("return said, Fixture.Service.Instance.OnText == handler"));
        lua.DoString("Fixture.Service.Instance.OnText = nil");
        Assert.Null(FixtureService.Instance.OnText);

        using var f = lua.GetFunction("tostring")!;
        Assert.Equal("5", f.Invoke<int, string>(5));
        Assert.Null(lua.GetFunction("nothing"));
    }

    /// <summary>
    /// Each row is a chunk and a fragment of its expected message. Argument numbers count the
    /// receiver: in Count = 'many' the instance is argument 1 and the value argument 2, and Bump()
    /// called with a dot lacks argument 1. The coroutine row checks that an error raised inside a
    /// coroutine keeps its text on the way out.
    /// </summary>
    [Theory]
    [InlineData("return Fixture.Service.Add('a', 1)", "chunk\"]:1: Fixture.Service.Add: argument 1: number expected, got string")]
    [InlineData("return Fixture.Service.NameOf(Fixture.Service.Instance)", "argument 1: Fixture.Item expected, got Fixture.Service")]
    [InlineData("return Fixture.Service.Instance.Bump()", "argument 1: Fixture.Service expected (call methods with ':'), got nil")]
    [InlineData("return Fixture.Service.Leak()", "Unregistered is not visible to scripts")]
    [InlineData("return Fixture.Service.Describe(true)", "no overload of Fixture.Service.Describe takes these 1 arguments")]
    [InlineData("Fixture.Service.Instance.Level = -1", "chunk\"]:1: Fixture.Service.Level: a level is never negative")]
    [InlineData("Fixture.Service.Instance.Count = 'many'", "Fixture.Service.Count: argument 2: integer expected, got string")]
    [InlineData("return coroutine.wrap(function() return Fixture.Service.Add({}, 1) end)()", "Fixture.Service.Add: argument 1: number expected, got table")]
    public void Bad_calls_from_scripts_raise_a_clear_error_that_pcall_returns(string chunk, string expected)
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        var (ok, message) = ScriptPcall.Run(lua, chunk);
        Assert.False(ok);
        Assert.Contains(expected, message, StringComparison.Ordinal);
        // An error the script has caught is the script's own affair, so it must not reach the
        // error log as well.
        Assert.DoesNotContain(log.Errors, e => e.Contains(expected, StringComparison.Ordinal));

        // The same chunk runs again with no pcall around it, so a row must fail the same way
        // twice.
        var unguarded = Assert.Throws<LuaScriptException>(() => lua.DoString(chunk));
        Assert.Contains(expected, unguarded.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback", unguarded.LuaStackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void Properties_are_read_and_written_by_name_whatever_its_length()
    {
        using var lua = new LuaState();
        // Lua interns strings only up to 40 bytes, and this name has 45. The key joined at run
        // time is therefore a separate object with equal text, and a lookup that compared
        // addresses alone would miss it. Comparing s.Bump with itself checks that a method reads
        // as the same function each time.
        var r = lua.DoString("""
            local s = Fixture.Service.Instance
            s.Level = 3
            s.Level = s.Level + 1
            s.NameLongerThanTheStringsThatLuaKeepsOneCopyOf = "set"
            local long = "NameLongerThanTheStrings" .. "ThatLuaKeepsOneCopyOf"
            return s.Level, s[long], s.Bump ~= nil, s.Bump == s.Bump
            """);
        Assert.Equal(new object?[] { 4L, "set", true, true }, r);
    }

    [Fact]
    public void Setting_a_member_scripts_cannot_set_logs_and_changes_nothing()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        // The chunk returns nothing, so the result is an empty array and not null; the refused
        // assignment is logged and the script carries on.
        Assert.Empty(lua.DoString("Fixture.Service.Instance.Secret = 'x'"));
        Assert.Contains(log.Errors, e => e.Contains("Fixture.Service.Secret cannot be set from scripts", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Trace.Contains("stack traceback", StringComparison.Ordinal));
    }

    /// <summary>
    /// In standard Lua the third entry of package.searchers is the one that loads C libraries, so
    /// that slot has to be empty here.
    /// </summary>
    [Theory]
    [InlineData("return import")]
    [InlineData("return luanet")]
    [InlineData("return package.loadlib")]
    [InlineData("return Fixture.Service.Instance.GetType")]
    [InlineData("return package.searchers[3]")]
    public void No_route_to_clr_reflection_or_native_libraries(string chunk)
    {
        using var lua = new LuaState();
        Assert.Null(lua.DoString(chunk)[0]);
    }

    /// <summary>
    /// The rows use the globals path and binary, which the body sets before running them. In the
    /// third row a successful os.execute would raise 'processes allowed' instead, so seeing the
    /// os.exit message proves that both calls were refused. Passing mode 'b' must not bring binary
    /// chunks back.
    /// </summary>
    [Theory]
    [InlineData("os.execute('true')", "os.execute is not available to scripts")]
    [InlineData("io.popen('true')", "io.popen is not available to scripts")]
    [InlineData("if pcall(os.execute, 'true') then error('processes allowed') end os.exit(3)", "os.exit is not available to scripts")]
    [InlineData("assert(load(binary))", "attempt to load a binary chunk")]
    [InlineData("assert(load(binary, 'b', 'b', {}))", "attempt to load a binary chunk")]
    [InlineData("assert(loadfile(path, 'b'))", "attempt to load a binary chunk")]
    [InlineData("dofile(path)", "attempt to load a binary chunk")]
    [InlineData("require('compiled')", "attempt to load a binary chunk")]
    public void Scripts_cannot_start_processes_end_the_host_or_load_precompiled_chunks(string chunk, string error)
    {
        using var lua = new LuaState();
        var path = Path.GetTempFileName();
        try
        {
            // The rest of os and io stays: the compiled chunk is written with them.
            lua.SetGlobal("path", path);
            lua.DoString("""
                binary = string.dump(function() return 42 end)
                local file = assert(io.open(path, 'wb'))
                file:write(binary)
                file:close()
                assert(os.time() > 0 and os.getenv('PATH') ~= nil)
                """);
            // Hands the compiled bytes to require, so the binary check is also tested on the path
            // through custom loaders; null for other names means not found.
            LuaLoader loader = (ref string name) => name == "compiled" ? File.ReadAllBytes(path) : null;
            lua.AddLoader(loader);

            Assert.Contains(error, Assert.Throws<LuaScriptException>(() => lua.DoString(chunk)).Message);
            // The state must stay usable after the refusal, and text chunks must still load, with
            // or without an explicit mode: 42 + 0 is 42.
            Assert.Equal(42L, lua.DoString("return load('return 42')() + assert(load('return 0', 'c', 't', {}))()")[0]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Custom_loaders_feed_require_and_name_the_chunk()
    {
        using var lua = new LuaState();
        var sources = new Dictionary<string, string>
        {
            ["a/b.lua"] = "return { answer = 42 }",
            ["bad.lua"] = "error('boom')",
            ["broken.lua"] = "return +",
        };
        // The name is passed by ref, and what the loader writes back becomes the chunk name: 'a.b'
        // turns into 'a/b.lua', and errors in 'bad' are reported at bad.lua:1. Returning null lets
        // require go on to its 'not found' error.
        LuaLoader loader = (ref string path) =>
        {
            path = path.Replace('.', '/') + ".lua";
            return sources.TryGetValue(path, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        };
        lua.AddLoader(loader);

        Assert.Equal(42L, lua.DoString("return require('a.b').answer")[0]);
        Assert.Contains("bad.lua:1: boom", Assert.Throws<LuaScriptException>(() => lua.DoString("require('bad')")).Message);
        Assert.Contains("broken.lua:1:", Assert.Throws<LuaScriptException>(() => lua.DoString("require('broken')")).Message);
        Assert.Contains("module 'missing' not found", Assert.Throws<LuaScriptException>(() => lua.DoString("require('missing')")).Message);

        // Removal needs the same delegate that was added, which is why it is kept in a local.
        Assert.True(lua.RemoveLoader(loader));
        // This still succeeds because require finds the module in package.loaded; only clearing
        // that entry forces a search, which now fails.
        Assert.Equal(42L, lua.DoString("return require('a.b').answer")[0]);
        Assert.Throws<LuaScriptException>(() => lua.DoString("package.loaded['a.b'] = nil; require('a.b')"));
    }

    [Fact]
    public void Tables_read_as_text_maps_and_fields()
    {
        using var lua = new LuaState();
        lua.DoString("Lang = { hello = 'Hello', [3] = 'three', n = 1.5, skip = {} }");
        // Numeric keys and values are turned into text, 3 into "3" and 1.5 into "1.5", while the
        // nested table under skip is left out.
        Assert.Equal(new Dictionary<string, string> { ["hello"] = "Hello", ["3"] = "three", ["n"] = "1.5" }, lua.GetStringMap("Lang"));
        Assert.Null(lua.GetStringMap("Missing"));

        using var table = lua.GetTable("Lang")!;
        Assert.Equal("Hello", table["hello"]);
        // The handle refers to the live table and not to a copy, so the script sees the write.
        table["added"] = 7;
        Assert.Equal(7L, lua.DoString("return Lang.added")[0]);
    }

    [Fact]
    public void Blocks_of_every_size_keep_their_contents_through_growth_collection_and_reuse()
    {
        // Strings of 1 to 600 bytes and tables grown past the small-block limit and shrunk by a
        // collection: a block handed out twice or copied short shows up as a wrong checksum.
        using var lua = new LuaState();
        // 37 and 600 share no factor, so i up to 3000 gives each base length from 1 to 600 five
        // times a round, before the digits of i are appended. A third of the tables are kept, and
        // every fifth slot is dropped between two collections so that later rounds reuse the freed
        // memory. The checksum weights every seventh byte by its position.
        var r = lua.DoString("""
            local function sum(s) local n = 0 for i = 1, #s, 7 do n = n + s:byte(i) * i end return n end
            local keep, sums = {}, {}
            for round = 1, 3 do
              for i = 1, 3000 do
                local s = string.rep(string.char(65 + (i + round) % 26), 1 + (i * 37) % 600) .. i
                local t = {}
                for k = 1, i % 40 do t[k] = s; t["k" .. k] = k end
                if i % 3 == round % 3 then keep[#keep + 1] = t; sums[#keep] = sum(s) end
              end
              collectgarbage()
              for k = 1, #keep, 5 do keep[k] = nil; sums[k] = nil end
              collectgarbage()
            end
            local bad = 0
            for k, t in pairs(keep) do
              if t[1] ~= nil and sum(t[1]) ~= sums[k] then bad = bad + 1 end
              for j = 1, #t do if t["k" .. j] ~= j or t[j] ~= t[1] then bad = bad + 1 end end
            end
            return bad
            """);
        Assert.Equal(new object?[] { 0L }, r);
    }

    [Fact]
    public void Handles_of_a_disposed_state_refuse_calls()
    {
        // There is no using here because disposing midway is the point: the function handle
        // outlives its state and must refuse calls.
        var lua = new LuaState();
        lua.DoString("function Update(dt) return dt end");
        var update = lua.GetFunction("Update")!;
        lua.Dispose();
        Assert.False(update.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => update.Call(1.0));
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }

    /// <summary>
    /// Close disposes the state while its own chunk is still on the stack. The assignment after it
    /// must still run and DoString must return normally; only then does the state count as dead.
    /// </summary>
    [Fact]
    public void Disposing_from_inside_a_script_call_waits_for_the_call_to_return()
    {
        var lua = new LuaState();
        var closer = new ScriptCloser(lua);
        // The type is registered after the state was created but before the object is passed in,
        // as SetGlobal needs to know how to expose it.
        LuaTypes.Register<ScriptCloser>();
        lua.SetGlobal("closer", closer);
        lua.DoString("closer:Close(); x = 1");
        Assert.False(lua.IsAlive);
    }
}

/// <summary>
/// Lets a script dispose the very state that is running it.
/// </summary>
[LuaCallable]
public sealed class ScriptCloser(LuaState state)
{
    public void Close() => state.Dispose();
}
