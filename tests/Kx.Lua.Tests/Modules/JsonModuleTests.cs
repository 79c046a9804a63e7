/*
 * Tests the JSON module through Lua scripts, using System.Text.Json as the independent judge of
 * the output. The constructor registers the module under the name rapidjson and stores it in the
 * Lua global json, which the scripts rely on. xUnit builds a new instance for every test case, so
 * no Lua state is shared. Decoding reports bad text as nil plus a message, while encoding raises
 * an error in the script.
 */
using System.Text.Json;

namespace Kx.Lua.Tests.Modules;

public sealed class JsonModuleTests : IDisposable
{
    private readonly LuaState mLua = new();

    public JsonModuleTests()
    {
        mLua.RegisterModule("rapidjson", LuaModules.RapidJson);
        mLua.DoString("json = require('rapidjson')");
    }

    public void Dispose() => mLua.Dispose();

    [Fact]
    public void Nested_document_round_trips_and_matches_a_reference_parser()
    {
        const string document = """
            {"name":"hero \"one\"\n","level":12,"ratio":0.25,"big":9007199254740993,"neg":-9223372036854775808,
             "tags":["a","b",{"deep":[1,[2,[3]]]}],"none":null,"empty_o":{},"empty_a":[],"ok":true,"utf":"\u00e9\u4e2d"}
            """;
        // The long bracket [==[ ]==] keeps Lua from processing the backslashes, so the decoder
        // receives the JSON escapes untouched, and the "]]" inside the document doesn't end the
        // string.
        var encoded = (string)mLua.DoString($"local v = json.decode([==[{document}]==]) return json.encode(v)")[0]!;

        using var expected = JsonDocument.Parse(document);
        using var actual = JsonDocument.Parse(encoded);
        // DeepEquals ignores property order, which matters because a Lua table doesn't keep the
        // order of its keys.
        Assert.True(JsonElement.DeepEquals(expected.RootElement, actual.RootElement), encoded);

        var r = mLua.DoString($"""
            local v = json.decode([==[{document}]==])
            return v.big, math.type(v.big), v.neg, v.none == json.null, json.isarray(v.empty_a), json.isobject(v.empty_o),
                   v.tags[3].deep[2][2][1], v.utf
            """);
        // 9007199254740993 is 2^53 + 1, which a double can't hold, so it proves that integers stay
        // integers. JSON null becomes json.null because a nil value would remove the key. Empty
        // arrays and objects stay distinguishable after decoding. The path deep[2][2][1] walks
        // [1,[2,[3]]] to [2,[3]], then [3], then 3.
        Assert.Equal(new object?[] { 9007199254740993L, "integer", long.MinValue, true, true, true, 3L, "é中" }, r);
    }

    [Fact]
    public void Encode_options_and_markers()
    {
        // Sorted keys make the text predictable enough to compare. An unmarked empty table encodes
        // as {} unless empty_table_as_array is set, and 2^63 is a float in Lua, so it is written
        // with an exponent.
        var r = mLua.DoString("""
            local t = { b = 1, a = { 1, 2 }, c = {} }
            return json.encode(t, { sort_keys = true }),
                   json.encode(t, { sort_keys = true, empty_table_as_array = true }),
                   json.encode(json.array()), json.encode(json.object({})), json.encode({}),
                   json.encode({ 1.5, 2^63, 3, json.null }),
                   json.encode({ x = { 1 } }, { pretty = true })
            """);
        Assert.Equal(
            new object?[]
            {
                """{"a":[1,2],"b":1,"c":{}}""",
                """{"a":[1,2],"b":1,"c":[]}""",
                "[]", "{}", "{}",
                "[1.5,9.223372036854776e18,3,null]",
                "{\n    \"x\": [\n        1\n    ]\n}",
            },
            r);
    }

    [Theory]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1,2")]
    [InlineData("{'a':1}")]
    [InlineData("")]
    [InlineData("1 2")]
    [InlineData("nul")]
    public void Malformed_json_returns_nil_and_a_message(string text)
    {
        // Passing the text as a global avoids escaping its quotes for a Lua literal.
        mLua.SetGlobal("text", text);
        var r = mLua.DoString("return json.decode(text)");
        Assert.Null(r[0]);
        Assert.False(string.IsNullOrEmpty(r[1] as string));
    }

    [Fact]
    public void Unencodable_values_raise_in_the_script()
    {
        // Both failures must be catchable with pcall. The table that contains itself is stopped by
        // a nesting limit, hence "depth" in its message.
        var r = mLua.DoString("""
            local ok, err = pcall(json.encode, { f = print })
            local t = {} t.self = t
            local ok2, err2 = pcall(json.encode, t)
            return ok, err, ok2, err2
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("function", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("depth", (string)r[3]!);
    }

    [Fact]
    public void Dump_and_load_use_real_files()
    {
        var path = Path.Combine(Path.GetTempPath(), $"kx-json-{Guid.NewGuid():N}.json");
        try
        {
            mLua.SetGlobal("path", path);
            var r = mLua.DoString("""
                assert(json.dump({ id = 1, list = { 'x', 'y' } }, path))
                local v = json.load(path)
                local missing, err = json.load(path .. '.missing')
                return v.id, v.list[2], missing, err ~= nil
                """);
            Assert.Equal(new object?[] { 1L, "y", null, true }, r);
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal(1, doc.RootElement.GetProperty("id").GetInt32());
        }
        finally
        {
            // Also fine when dump failed before creating the file, since File.Delete ignores a
            // missing one.
            File.Delete(path);
        }
    }
}
