/*
 * Checks the JSON module that scripts load with require('rapidjson'): encoding, decoding, files,
 * type markers, documents and schemas. The constructor gives each test a fresh state with the
 * module in the global json, and Dispose closes it; tests that compare several states register the
 * module in the second one themselves. Scripts do the work and return values or assert on their
 * own, while System.Text.Json serves as an independent parser and writer to compare with. Error
 * texts are matched literally, so their exact spelling is part of what is checked.
 */
using System.Text.Json;

namespace Kx.Lua.Tests.Modules;

public sealed class JsonModuleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and theory row, so globals set by
    /// one never reach another.
    /// </summary>
    private readonly LuaState mLua = new();

    public JsonModuleTests()
    {
        // Registration has to come before require can find the module. json is a global because
        // each DoString call is a separate chunk that could not see a local.
        mLua.RegisterModule("rapidjson", LuaModules.RapidJson);
        mLua.DoString("json = require('rapidjson')");
    }

    public void Dispose() => mLua.Dispose();

    [Fact]
    public void Nested_document_round_trips_and_matches_a_reference_parser()
    {
        // The number under big is 2^53 + 1, which a double cannot hold, and neg is the smallest
        // 64-bit integer, so a detour through floating point would change big. The raw literal
        // leaves the backslashes for the JSON parser to interpret.
        const string document = """
            {"name":"hero \"one\"\n","level":12,"ratio":0.25,"big":9007199254740993,"neg":-9223372036854775808,
             "tags":["a","b",{"deep":[1,[2,[3]]]}],"none":null,"empty_o":{},"empty_a":[],"ok":true,"utf":"\u00e9\u4e2d"}
            """;
        // The level-two brackets [==[ ]==] are needed because the document itself contains ]],
        // which would end a plain [[ ]] string.
        var encoded = (string)mLua.DoString($"local v = json.decode([==[{document}]==]) return json.encode(v)")[0]!;

        using var expected = JsonDocument.Parse(document);
        using var actual = JsonDocument.Parse(encoded);
        // Lua tables have no fixed key order, so the texts cannot be compared directly; DeepEquals
        // ignores the order of properties. The encoded text is shown if the check fails.
        Assert.True(JsonElement.DeepEquals(expected.RootElement, actual.RootElement), encoded);

        var r = mLua.DoString($"""
            local v = json.decode([==[{document}]==])
            return v.big, math.type(v.big), v.neg, v.none == json.null, json.isarray(v.empty_a), json.isobject(v.empty_o),
                   v.tags[3].deep[2][2][1], v.utf
            """);
        // A Lua table cannot store nil, so a JSON null arrives as the json.null value. The 3L
        // comes from deep = [1,[2,[3]]]: [2] gives [2,[3]], the next [2] gives [3], and [1] gives
        // 3.
        Assert.Equal(new object?[] { 9007199254740993L, "integer", long.MinValue, true, true, true, 3L, "é中" }, r);
    }

    [Fact]
    public void Encode_options_and_markers()
    {
        // sort_keys makes the output predictable where a table has several keys. An unmarked empty
        // table becomes {} unless empty_table_as_array is set. 2^63 is a float just past the
        // integer range, so it is written with its shortest digits, zeros and a '.0'.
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
                "[1.5,9223372036854776000.0,3,null]",
                "{\n    \"x\": [\n        1\n    ]\n}",
            },
            r);
    }

    /// <summary>
    /// The number in parentheses is a zero-based offset. In {"a":1,} offset 7 is the closing brace,
    /// where a name was due, and in [1,2 offset 4 is the end of the text. Bad escapes and
    /// surrogates are reported at their backslash, and numbers that are too big at their first
    /// character. In the last row the first byte order mark is skipped and offsets count from
    /// behind it, so the second one is an invalid value at 0.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,}", "Missing a name for object member. (7)")]
    [InlineData("[1,2", "Missing a comma or ']' after an array element. (4)")]
    [InlineData("{'a':1}", "Missing a name for object member. (1)")]
    [InlineData("", "The document is empty. (0)")]
    [InlineData("  \n", "The document is empty. (3)")]
    [InlineData("1 2", "The document root must not be followed by other values. (2)")]
    [InlineData("nul", "Invalid value. (3)")]
    [InlineData("[1,]", "Invalid value. (3)")]
    [InlineData("-x", "Invalid value. (1)")]
    [InlineData("{\"a\" 1}", "Missing a colon after a name of object member. (5)")]
    [InlineData("{\"a\":1 \"b\":2}", "Missing a comma or '}' after an object member. (7)")]
    [InlineData("\"abc", "Missing a closing quotation mark in string. (4)")]
    [InlineData("\"a\u0001\"", "Invalid encoding in string. (2)")]
    [InlineData("\"a\\x\"", "Invalid escape character in string. (2)")]
    [InlineData("\"\\u12G4\"", "Incorrect hex digit after \\u escape in string. (1)")]
    [InlineData("[\"\\uD800\"]", "The surrogate pair in string is invalid. (2)")]
    [InlineData("\"\\uDC00\"", "The surrogate pair in string is invalid. (1)")]
    [InlineData("\"\\uD800\\u0041\"", "The surrogate pair in string is invalid. (1)")]
    [InlineData("1e400", "Number too big to be stored in double. (0)")]
    [InlineData("[-1e999]", "Number too big to be stored in double. (1)")]
    [InlineData("1.", "Miss fraction part in number. (2)")]
    [InlineData("1.5e+", "Miss exponent in number. (5)")]
    [InlineData("\uFEFF\uFEFF1", "Invalid value. (0)")]
    public void Malformed_json_returns_nil_and_the_readers_message(string text, string message)
    {
        // Passing the text as a global avoids a second layer of escaping in Lua source for quotes,
        // backslashes and control characters.
        mLua.SetGlobal("text", text);
        var r = mLua.DoString("return json.decode(text)");
        // Malformed input is an ordinary result, nil and a message, and does not raise, unlike an
        // argument of the wrong type.
        Assert.Equal(new object?[] { null, message }, r);
    }

    /// <summary>
    /// The first column is a Lua expression, the second the exact text. A float with a whole value
    /// inside the integer range loses its fraction, so 1.99e3 gives 1990, while 1e20 lies beyond
    /// that range and keeps a '.0'. Exponents appear from 1e21 upwards and at 1e-7, but -1.5e-6 is
    /// still written out. 18446744073709551615 does not fit a signed 64-bit integer, so it decodes
    /// to a double and comes back rounded. In strings, control characters below 32 are escaped, but
    /// the slash and character 127 are not.
    /// </summary>
    [Theory]
    [InlineData("1.99e3", "1990")]
    [InlineData("-100E5", "-10000000")]
    [InlineData("-0.0", "0")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.3333333333333333")]
    [InlineData("123.456", "123.456")]
    [InlineData("1e-7", "1e-7")]
    [InlineData("-6.375", "-6.375")]
    [InlineData("0.1 + 0.2", "0.30000000000000004")]
    [InlineData("-1.5e-6", "-0.0000015")]
    [InlineData("2^52 - 0.5", "4503599627370495.5")]
    [InlineData("0.000123", "0.000123")]
    [InlineData("1.5e-300", "1.5e-300")]
    [InlineData("1e20", "100000000000000000000.0")]
    [InlineData("1e21", "1e21")]
    [InlineData("json.decode('18446744073709551615')", "18446744073709552000.0")]
    [InlineData("-1.25e100", "-1.25e100")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("'a\"b\\\\c/\\1\\31\\127\\n\\t'", "\"a\\\"b\\\\c/\\u0001\\u001F\u007f\\n\\t\"")]
    public void Numbers_and_strings_are_written_as_the_library_writes_them(string lua, string json)
    {
        Assert.Equal(json, mLua.DoString($"return json.encode({lua})")[0]);
    }

    /// <summary>
    /// Bad arguments, values with no JSON form, files that cannot be opened and nesting beyond
    /// max_depth all raise. A missing argument is reported as 'no value', apart from an explicit
    /// nil. In the last row three nested tables meet a limit of two.
    /// </summary>
    [Theory]
    [InlineData("json.decode(nil)", "bad argument #1 to 'decode' (string expected, got nil)")]
    [InlineData("json.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("json.load(nil)", "bad argument #1 to 'load' (string expected, got nil)")]
    [InlineData("json.load('/nonexistent/x.json')", "error while open file: /nonexistent/x.json")]
    [InlineData("json.encode({}, 1)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("json.encode(print)", "value type : function")]
    [InlineData("json.encode({ co = coroutine.create(print) })", "value type : thread")]
    [InlineData("json.encode(0/0)", "error while encode double value.")]
    [InlineData("json.encode({ math.huge })", "error while encode double value.")]
    [InlineData("json.dump({})", "bad argument #2 to 'dump' (string expected, got no value)")]
    [InlineData("json.dump({}, '/nonexistent/dir/x.json')", "error while open file: /nonexistent/dir/x.json")]
    [InlineData("json.dump({}, 'x.json', true)", "bad argument #3 to 'dump' (table expected, got boolean)")]
    [InlineData("json.object(1)", "bad argument #1 to 'object' (optional table excepted)")]
    [InlineData("json.array('x')", "bad argument #1 to 'array' (optional table excepted)")]
    [InlineData("json.encode({{{}}}, { max_depth = 2 })", "nested too depth")]
    public void Wrong_arguments_and_unencodable_values_raise(string call, string message)
    {
        using var log = new LogCapture();
        // The call sits inside a function so that it is evaluated under pcall, and no error
        // escapes to DoString.
        var r = mLua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        // Only the end is compared, since Lua may put a chunk position in front of the message.
        Assert.EndsWith(message, (string)r[1]!, StringComparison.Ordinal);
        // The script has caught the error, so no log line may mention the module either.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("lsqlite3", StringComparison.Ordinal) || l.Message.Contains("rapidjson", StringComparison.Ordinal));
    }

    /// <summary>
    /// The checks are Lua asserts: a failing one raises, DoString throws and the test fails, so
    /// nothing is returned. Both key orders are accepted for the two-key object because table order
    /// is unspecified. rapidjson.null can also be called and returns itself.
    /// </summary>
    [Fact]
    public void Api_reference_examples_run_unchanged()
    {
        mLua.DoString("""
            local rapidjson = require('rapidjson')
            assert(rapidjson.encode({}) == '{}')
            assert(rapidjson.encode(rapidjson.object()) == '{}')
            assert(rapidjson.encode(rapidjson.array()) == '[]')
            assert(rapidjson.encode(setmetatable({}, {__jsontype='object'})) == '{}')
            assert(rapidjson.encode(setmetatable({}, {__jsontype='array'})) == '[]')
            assert(rapidjson.encode(true) == 'true')
            assert(rapidjson.encode(rapidjson.null) == 'null')
            assert(rapidjson.encode(123) == '123')
            assert(rapidjson.encode({true, false}) == '[true,false]')
            local ab = rapidjson.encode({a=true, b=false})
            assert(ab == '{"a":true,"b":false}' or ab == '{"b":false,"a":true}')
            local t = rapidjson.decode('[null]')
            assert(t[1] == rapidjson.null and rapidjson.null() == rapidjson.null)
            assert(rapidjson.encode({rapidjson.null}) == '[null]')
            assert(rapidjson._NAME == 'rapidjson' and type(rapidjson._VERSION) == 'string')
            -- only string keys of an object are written; a table with a length is an array
            assert(rapidjson.encode({ [1.5] = 1, [true] = 2, x = 3 }) == '{"x":3}')
            assert(rapidjson.encode({ 1, 2, x = 3 }) == '[1,2]')
            assert(rapidjson.encode({}, { empty_table_as_array = true }) == '[]')
            """);
    }

    /// <summary>
    /// A marker decides first, then the length, then the option. So __jsontype = 'object' gives {}
    /// even with empty_table_as_array, and that option covers only tables with no entries at all: {
    /// [true] = 1, [2] = 2 } has length 0 but is not empty, so it is an object, and without string
    /// keys it is written as {}. Likewise json.array({ a = 1 }) has no elements to write, and
    /// json.object({ 1, 2 }) has no string keys.
    /// </summary>
    [Theory]
    [InlineData("{ [true] = 1, [2] = 2 }", "{ empty_table_as_array = true }", "{}")]
    [InlineData("{ {}, { a = {} } }", "{ empty_table_as_array = true }", "[[],{\"a\":[]}]")]
    [InlineData("{ a = {}, [true] = 1 }", "{ empty_table_as_array = true, sort_keys = true }", "{\"a\":[]}")]
    [InlineData("{ a = {} }", "{ empty_table_as_array = true, pretty = true }", "{\n    \"a\": []\n}")]
    [InlineData("setmetatable({}, { __jsontype = 'object' })", "{ empty_table_as_array = true }", "{}")]
    [InlineData("json.array({ a = 1 })", "nil", "[]")]
    [InlineData("json.object({ 1, 2 })", "nil", "{}")]
    public void Tables_are_arrays_by_marker_length_or_option(string table, string options, string json)
    {
        Assert.Equal(json, mLua.DoString($"return json.encode({table}, {options})")[0]);
    }

    [Fact]
    public void Keys_stay_right_across_many_keys_collections_and_states()
    {
        // A second state runs the same script, so that anything carried over from one state to the
        // other would show up as a wrong key.
        using var other = new LuaState();
        other.RegisterModule("rapidjson", LuaModules.RapidJson);
        // 1500 generated keys, one that needs escaping and one of 80 bytes, too long for Lua to
        // intern, make the 1502 that are counted. The key x is written at two depths in pretty
        // mode, where the indentation differs but the name must not. The inner encode runs while
        // the outer one is half finished, so the two must not disturb each other's output.
        const string Check = """
            local json = require('rapidjson')
            for round = 1, 4 do
              -- more keys than are kept written, freed between rounds so their memory comes back as new keys
              local t = {}
              for i = 1, 1500 do t[string.format('k%d_%d', round, i)] = i end
              t['quote"key\\'] = 'q'
              t[string.rep('long', 20)] = 'l'
              local back, n = json.decode(json.encode(t)), 0
              for k, v in pairs(back) do n = n + 1 assert(t[k] == v, k) end
              assert(n == 1502, n)
              t, back = nil, nil
              collectgarbage() collectgarbage()
              assert(json.encode({ x = 1 }) == '{"x":1}')
              assert(json.encode({ x = { x = 2 } }, { pretty = true }) == '{\n    "x": {\n        "x": 2\n    }\n}')
              local list, parts = {}, {}
              for i = 1, 40 do
                list[i] = { i, { id = i }, 'x' .. i }
                parts[i] = string.format('[%d,{"id":%d},"x%d"]', i, i, i)
              end
              assert(json.encode(list) == '[' .. table.concat(parts, ',') .. ']')
              -- an encode run from inside an encode (a metatable's __index asked for the marker)
              local marker = setmetatable({}, { __index = function(_, k)
                assert(json.encode({ k = { round, 'k' .. round } }) == string.format('{"k":[%d,"k%d"]}', round, round))
                return k == '__jsontype' and 'array' or nil
              end })
              assert(json.encode({ k = { setmetatable({ 5 }, marker), { k = 1 } } }) == '{"k":[[5],{"k":1}]}')
            end
            return true
            """;
        // The states take turns, and the second pass meets whatever the first one left behind in
        // both.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(true, mLua.DoString(Check)[0]);
            Assert.Equal(true, other.DoString(Check)[0]);
        }
    }

    /// <summary>
    /// The marker is written into the metatable a table already has, so t keeps its __index and obj
    /// its __tostring. As a result mt itself carries __jsontype, and any other table sharing mt
    /// would be marked too. The marker also beats the length: { 1, 2 } marked as an object is
    /// written as {}.
    /// </summary>
    [Fact]
    public void Markers_keep_a_tables_own_metatable()
    {
        var r = mLua.DoString("""
            local mt = { __index = function(_, k) return 'dflt-' .. k end }
            local t = setmetatable({}, mt)
            local same = json.array(t)
            local obj = json.object(setmetatable({ 1, 2 }, { __tostring = function() return 'o' end }))
            return same == t, getmetatable(t) == mt, t.anything, mt.__jsontype, json.encode(t),
                   json.encode(obj), tostring(obj), json.isarray(t), json.isobject(obj)
            """);
        Assert.Equal(new object?[] { true, true, "dflt-anything", "array", "[]", "{}", "o", true, true }, r);
    }

    /// <summary>
    /// The loop adds 127 tables to the outermost one, giving 128 levels, which the default limit
    /// still allows; one more makes 129 and fails. A table that contains itself would never end, so
    /// max_depth stops it, and with a huge max_depth the failure must still be a catchable 'stack
    /// overflow' error and not a crash of the host.
    /// </summary>
    [Fact]
    public void Max_depth_bounds_nesting_and_catches_cycles()
    {
        var r = mLua.DoString("""
            local deep = {}
            local t = deep
            for i = 1, 127 do t[1] = {} t = t[1] end
            local ok128 = pcall(json.encode, deep)
            t[1] = {}
            local ok129, e129 = pcall(json.encode, deep)
            local loop = {} loop[1] = loop
            local okLoop, eLoop = pcall(json.encode, loop, { max_depth = 1000 })
            local okDeep, eDeep = pcall(json.encode, loop, { max_depth = 1e9 })
            return ok128, ok129, e129:match('nested too depth') ~= nil, json.encode({{}}, { max_depth = 2 }), okLoop, eLoop ~= nil,
                   okDeep, eDeep:match('stack overflow') ~= nil
            """);
        Assert.Equal(new object?[] { true, false, true, "[{}]", false, true, false, true }, r);
    }

    /// <summary>
    /// The text holds a non-ASCII letter, so reading the file in the wrong encoding would change
    /// the name and not go unnoticed.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF })]
    [InlineData(new byte[] { 0xFF, 0xFE })]
    [InlineData(new byte[] { 0xFE, 0xFF })]
    public void Byte_order_marks_are_accepted(byte[] bom)
    {
        // A unique name keeps rows and parallel runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"kx-json-{Guid.NewGuid():N}.json");
        try
        {
            var text = "{\"name\":\"h\u00e9ros\",\"n\":[1,2]}";
            // The first byte is enough to tell the three marks apart; 0xEF falls through to UTF-8.
            var encoding = bom[0] switch
            {
                0xFF => System.Text.Encoding.Unicode,
                0xFE => System.Text.Encoding.BigEndianUnicode,
                _ => System.Text.Encoding.UTF8,
            };
            // GetBytes does not emit a byte order mark, so the mark is put in front by hand.
            File.WriteAllBytes(path, [.. bom, .. encoding.GetBytes(text)]);
            mLua.SetGlobal("path", path);
            // decode gets the UTF-8 mark as the bytes 239, 187, 191, which shows that it is
            // skipped in strings as well as in files.
            var r = mLua.DoString("""
                local v = json.load(path)
                local d = json.decode('\239\187\191[7]')
                return v.name, v.n[2], d[1]
                """);
            Assert.Equal(new object?[] { "héros", 2L, 7L }, r);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string> ReferenceDocuments => new()
    {
        """{"a":1,"b":[true,false,null],"c":{"d":"e"}}""",
        """[0,-0,1.5,-2.25e-10,1e300,123456789012345678,-9223372036854775808]""",
        """{"s":"\"\\\/\b\f\n\r\t\u0000\u001f\u00e9\u4e2d\ud83d\ude00","k\u00e9y":"v"}""",
        """[[[[[]]]],{},[{}],{"":""}]""",
        """  {"spaced" :  [ 1 , 2 ] , "x":0.1}  """,
        """3.14159""",
        "\"just text\"",
    };

    [Theory]
    [MemberData(nameof(ReferenceDocuments))]
    public void Documents_round_trip_like_a_reference_parser(string document)
    {
        mLua.SetGlobal("doc", document);
        var encoded = (string)mLua.DoString("return json.encode(json.decode(doc))")[0]!;
        // Indentation and sorting may change only the layout, so both outputs are held against the
        // same expected document.
        var pretty = (string)mLua.DoString("return json.encode(json.decode(doc), { pretty = true, sort_keys = true })")[0]!;
        using var expected = JsonDocument.Parse(document);
        foreach (var text in new[] { encoded, pretty })
        {
            using var actual = JsonDocument.Parse(text);
            Assert.True(JsonElement.DeepEquals(expected.RootElement, actual.RootElement), text);
        }
    }

    [Fact]
    public void Reference_writer_output_decodes_to_the_same_values()
    {
        // long.MaxValue must stay an integer, and 5e-324, the smallest positive double, must not
        // sink to zero. The null in the middle of list must hold its place so that true stays at
        // index 4.
        var value = new Dictionary<string, object?>
        {
            ["int"] = 42,
            ["big"] = long.MaxValue,
            ["neg"] = -7.5,
            ["tiny"] = 5e-324,
            ["text"] = "tab\tquote\"é😀",
            ["list"] = new object?[] { 1, "two", null, true },
            ["nested"] = new Dictionary<string, object?> { ["x"] = Array.Empty<int>() },
        };
        mLua.SetGlobal("doc", JsonSerializer.Serialize(value));
        var r = mLua.DoString("""
            local v = json.decode(doc)
            return v.int, v.big, v.neg, v.tiny, v.text, v.list[2], v.list[3] == json.null, v.list[4], #v.nested.x, json.isarray(v.nested.x)
            """);
        // The empty array has length 0 yet still answers isarray, so decoding must have marked it;
        // its length alone could not tell it from an empty object.
        Assert.Equal(new object?[] { 42L, long.MaxValue, -7.5, 5e-324, "tab\tquote\"é😀", "two", true, true, 0L, true }, r);
    }

    /// <summary>
    /// The first failure is a function nested under a key, the second a table that reaches itself
    /// through a string key and so runs into the default depth limit.
    /// </summary>
    [Fact]
    public void Unencodable_values_raise_in_the_script()
    {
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
            // dump has to return a true value for the assert to pass. A missing file raises in
            // load, which is why that call goes through pcall; find is given true to search for
            // plain text and not for a pattern.
            var r = mLua.DoString("""
                assert(json.dump({ id = 1, list = { 'x', 'y' } }, path))
                local v = json.load(path)
                local ok, err = pcall(json.load, path .. '.missing')
                return v.id, v.list[2], ok, err:find('error while open file: ', 1, true) ~= nil
                """);
            Assert.Equal(new object?[] { 1L, "y", false, true }, r);
            // Reading the file with the other parser shows that dump wrote valid JSON, and not
            // merely something that load accepts.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal(1, doc.RootElement.GetProperty("id").GetInt32());
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The same 700 keys are decoded three times with a full collection after each decode, in two
    /// states that take turns. Each lookup builds its key afresh with 'key' .. i, so a key string
    /// that was stale, mixed up or taken from the other state would miss or give the wrong number.
    /// </summary>
    [Fact]
    public void Many_keys_and_several_states_decode_every_key_right()
    {
        using var other = new LuaState();
        other.RegisterModule("rapidjson", LuaModules.RapidJson);
        const string Check = """
            local json = require('rapidjson')
            local parts = {}
            for i = 1, 700 do parts[#parts + 1] = string.format('"key%d":%d', i, i) end
            local doc = '{' .. table.concat(parts, ',') .. '}'
            for round = 1, 3 do
              local v = json.decode(doc)
              collectgarbage()
              for i = 1, 700 do assert(v['key' .. i] == i, 'key' .. i) end
            end
            return true
            """;
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(true, mLua.DoString(Check)[0]);
            Assert.Equal(true, other.DoString(Check)[0]);
        }
    }

    /// <summary>
    /// Lua may run __gc functions whenever it allocates, so a finaliser can start a decode while
    /// another is under way. Both documents use the name k1 with different contents, [0] in the
    /// inner and [1,{"n":1}] in the outer, so a mix-up between them is counted in bad. The ran &gt;
    /// 0 result proves that finalisers really ran and the test was not empty.
    /// </summary>
    [Fact]
    public void Finalisers_that_decode_during_a_decode_leave_its_keys_right()
    {
        var r = mLua.DoString("""
            local parts = {}
            for i = 1, 300 do parts[i] = string.format('"k%d":[%d,{"n":%d}]', i, i, i) end
            local doc = '{' .. table.concat(parts, ',') .. '}'
            local bad, ran = 0, 0
            local function finaliser()
              ran = ran + 1
              local v = json.decode('{"fin_a":1,"fin_b":[2],"k1":[0]}')
              if v.fin_a ~= 1 or v.fin_b[1] ~= 2 or v.k1[1] ~= 0 then bad = bad + 1 end
            end
            for _ = 1, 150 do
              for _ = 1, 20 do setmetatable({}, { __gc = finaliser }) end
              local v = json.decode(doc)
              for i = 1, 300 do
                if v['k' .. i][1] ~= i or v['k' .. i][2].n ~= i then bad = bad + 1 end
              end
            end
            return bad, ran > 0
            """);
        Assert.Equal(new object?[] { 0L, true }, r);
    }

    /// <summary>
    /// Both collector modes are tried, since they decide differently when to collect.
    /// </summary>
    [Theory]
    [InlineData("incremental")]
    [InlineData("generational")]
    public void A_loop_of_decodes_keeps_the_heap_flat_and_the_collector_running(string gc)
    {
        mLua.SetGlobal("gc", gc);
        // collectgarbage("count") reports kilobytes. The second 2000 decodes may peak at 1.25
        // times the first peak plus 64: a first peak of 400 allows 564, while memory kept per
        // decode would go on growing. The collector must be running after successful decodes and
        // also after the failed one, whose message is dropped because bad takes only the first
        // result.
        var r = mLua.DoString("""
            collectgarbage(gc)
            local parts = {}
            for i = 1, 50 do parts[i] = string.format('{"id":%d,"name":"unit %d","pos":[%d,%d]}', i, i, i, -i) end
            local doc = '[' .. table.concat(parts, ',') .. ']'
            local function peak(n)
              local most = 0
              for _ = 1, n do
                local v = json.decode(doc)
                most = math.max(most, collectgarbage("count"))
              end
              return most
            end
            local first, second = peak(2000), peak(2000)
            local bad = json.decode('[1,')
            return second <= first * 1.25 + 64, collectgarbage("isrunning"), bad, collectgarbage("isrunning")
            """);
        Assert.Equal(new object?[] { true, true, null, true }, r);
    }

    /// <summary>
    /// Pointers count from zero, unlike Lua, so /a/1 is "air", and ~0 stands for a tilde, so
    /// /n/x~0y finds "x~y". A set creates the missing levels of /b/c/0. The table returned by get
    /// is a copy: changing copy[1] leaves /a/0 as "apple". A failed parse leaves the document
    /// usable for the next one, and a failed validation does not stick, since typed rejects the
    /// first value and accepts the second.
    /// </summary>
    [Fact]
    public void Documents_follow_json_pointers_and_schemas_validate_them()
    {
        var r = mLua.DoString("""
            local rapidjson = require('rapidjson')
            local doc = rapidjson.Document()
            local ok, message = doc:parse('{"a":["appke", "air"], "n": {"x~y": 1}}')
            local bad, err = doc:parse('{"a":')
            doc:parse('{"a":["appke", "air"], "n": {"x~y": 1}}')
            local second, default, missing, escaped = doc:get('/a/1'), doc:get('/b', 'dflt'), doc:get('/zz'), doc:get('/n/x~0y')
            doc:set('/a', {'apple', 'air'})
            doc:set('/b/c/0', 3)
            local copy = doc:get('/a')
            copy[1] = 'changed'
            local text = doc:stringify()

            local sd = rapidjson.SchemaDocument(rapidjson.Document('{"type": ["string", "number"]}'))
            local validator = rapidjson.SchemaValidator(sd)
            local v1 = validator:validate(rapidjson.Document('"x"'))
            local v2, m2 = validator:validate(rapidjson.Document('{"a":1}'))
            local typed = rapidjson.SchemaValidator(rapidjson.SchemaDocument({
              type = "object", properties = { n = { type = "integer" } }, required = { "n" } }))
            local v3, m3 = typed:validate(rapidjson.Document('{"n":"x"}'))
            local v4 = typed:validate(rapidjson.Document({ n = 5 }))
            local okDoc, eDoc = pcall(rapidjson.Document, 5)
            return ok, message, bad, err, second, default, missing, escaped, doc:get('/a/0'), doc:get('/b/c/0'), #text > 0,
                   v1, v2, m2, v3, m3, v4, okDoc, eDoc
            """);
        // The values follow the order of the script's return. A failed parse gives nil and a
        // message, with the offset worded differently from decode's; 5 is the end of {"a":. The
        // pointer in a validation message names the failing place, # for the root and #/n for the
        // member n.
        Assert.Equal(
            new object?[]
            {
                true, null, null, "Invalid value. (at Offset 5)", "air", "dflt", null, 1L, "apple", 3L, true,
                true, false, "invalid \"type\" in docuement at pointer \"#\"", false,
                "invalid \"type\" in docuement at pointer \"#/n\"", true, false,
                "bad argument #1 to 'Document' (none, string or table expected, got number)",
            },
            r);
    }
}
