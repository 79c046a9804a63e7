/*
 * Implements the Lua-facing document, schema and validator objects. A document owns a registry
 * reference to plain Lua data: Parse, NewDocument and Set replace it through Store, and Get, Set,
 * Stringify and Save push it back to walk or encode it. Tables cross the boundary through Copy, an
 * encode and decode round trip, so scripts do not share tables with a document. Schemas and
 * validators are managed objects, and Validate turns its argument into JSON text before evaluating
 * it. Methods taking the Lua state read arguments from fixed low slots, so they must look at those
 * before changing the stack.
 */
using System.Text;
using System.Text.Json;
using Json.Schema;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// <c>rapidjson.Document</c>, <c>rapidjson.SchemaDocument</c> and <c>rapidjson.SchemaValidator</c>.
/// A document holds its value as decoded Lua data (anchored in the registry) and hands out copies;
/// members are reached by JSON pointer. Schemas are checked by JsonSchema.Net.
/// </summary>
internal static unsafe class JsonDocuments
{
    internal sealed class Document
    {
        /// <summary>
        /// A registry reference. LUA_REFNIL stands for a null document: fetching it from the
        /// registry pushes nil, and unreferencing it does nothing, so an unset document needs no
        /// special case.
        /// </summary>
        public int Value = LUA_REFNIL;
    }

    internal sealed class Schema(JsonSchema schema)
    {
        public JsonSchema Value { get; } = schema;
    }

    internal sealed class Validator(Schema schema)
    {
        public Schema Schema { get; } = schema;
    }

    public static readonly (string Name, int Thunk)[] DocumentMethods =
    [
        M("parse", l => Parse(l, Self(l, "parse"), FromText(l, 2, "parse"))),
        M("parseFile", ParseFile),
        M("get", Get),
        M("set", Set),
        M("stringify", l => Stringify(l, "stringify")),
        M("save", Save),
    ];

    public static readonly (string Name, int Thunk)[] SchemaMethods = [];

    public static readonly (string Name, int Thunk)[] ValidatorMethods =
    [
        M("validate", Validate),
        M("reset", l =>
        {
            // Only the receiver is checked. A validator keeps nothing between runs, since Validate
            // builds its results afresh each time.
            ModuleUserdata.Check<Validator>(l, 1, ModuleUserdata.Kind.SchemaValidator, "reset");
            return 0;
        }),
    ];

    internal static readonly int DocumentThunk = LuaThunks.Add(NewDocument, "rapidjson.Document");
    internal static readonly int SchemaDocumentThunk = LuaThunks.Add(NewSchemaDocument, "rapidjson.SchemaDocument");
    internal static readonly int SchemaValidatorThunk = LuaThunks.Add(NewValidator, "rapidjson.SchemaValidator");

    private static (string, int) M(string name, Func<nint, int> f) => (name, LuaThunks.Add(f, "rapidjson document:" + name));

    private static Document Self(nint L, string method) => ModuleUserdata.Check<Document>(L, 1, ModuleUserdata.Kind.Document, method);

    private static ReadOnlySpan<byte> FromText(nint L, int slot, string method)
    {
        // Numbers pass as well, because lua_tolstring turns a number in the slot into a string in
        // place.
        if (lua_type(L, slot) is not (LUA_TSTRING or LUA_TNUMBER))
        {
            throw ModuleArgs.TypeError(L, slot, method, "string");
        }

        nuint len;
        var p = lua_tolstring(L, slot, &len);
        // The span points into memory owned by Lua and stays valid only while that string is
        // reachable, so the slot must not be popped or overwritten before the span has been used.
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    // rapidjson.Document([s | t]): a string is parsed (a bad one leaves null), a table is copied.
    private static int NewDocument(nint L)
    {
        var type = lua_type(L, 1);
        if (type is not (LUA_TNONE or LUA_TNIL or LUA_TSTRING or LUA_TTABLE))
        {
            throw ModuleArgs.Error(1, "Document", "none, string or table expected, got " + LuaMarshal.TypeName(type));
        }

        var document = new Document();
        if (type == LUA_TSTRING)
        {
            // The result is ignored: after bad text the document keeps its initial null, and the
            // settop removes either the pushed true or the nil and message.
            Parse(L, document, FromText(L, 1, "Document"));
            lua_settop(L, 1);
        }
        else if (type == LUA_TTABLE)
        {
            Copy(L, 1);
            Store(L, document);
        }

        ModuleUserdata.Push(L, document, ModuleUserdata.Kind.Document);
        return 1;
    }

    /// <summary>
    /// Returns true, or nil and a message. Store runs only after a complete decode, so a failed
    /// parse leaves the document's earlier value in place.
    /// </summary>
    private static int Parse(nint L, Document document, ReadOnlySpan<byte> json)
    {
        if (!JsonDecoder.TryPush(L, json, out var code, out var offset))
        {
            lua_pushnil(L);
            LuaMarshal.PushString(L, $"{JsonDecoder.Message(code)} (at Offset {offset})");
            return 2;
        }

        Store(L, document);
        lua_pushboolean(L, 1);
        return 1;
    }

    private static int ParseFile(nint L)
    {
        var document = Self(L, "parseFile");
        var path = Encoding.UTF8.GetString(FromText(L, 2, "parseFile"));
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // An unreadable file is handled as one without bytes, so the script gets a parse
            // result instead of a raised error.
            bytes = [];
        }

        return Parse(L, document, JsonModule.ToUtf8(bytes));
    }

    // Replaces the document's value with the value on top of the stack (popped).
    private static void Store(nint L, Document document)
    {
        // Releases the old reference first, so the registry does not keep the replaced value
        // alive. luaL_ref pops the new value and returns LUA_REFNIL if it is nil.
        luaL_unref(L, LUA_REGISTRYINDEX, document.Value);
        document.Value = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a deep copy of a slot's value (tables through JSON, so they keep the markers).</summary>
    private static void Copy(nint L, int slot)
    {
        // Made absolute because the pushes below would shift a relative index such as the -1 that
        // Get passes.
        slot = lua_absindex(L, slot);
        if (lua_type(L, slot) != LUA_TTABLE)
        {
            // Values other than tables are pushed as they are, so a function or userdata is still
            // the same object, not a duplicate.
            lua_pushvalue(L, slot);
            return;
        }

        var encoder = JsonEncoder.Rent(L, 0, "Document");
        try
        {
            encoder.WriteValue(slot, 0);
            // The decoder reads straight from the encoder's buffer, so the encoder goes back only
            // in the finally block, after the decode.
            if (!JsonDecoder.TryPush(L, encoder.Written, out _, out _))
            {
                throw new LuaRaiseException("cannot copy the value into the document");
            }
        }
        finally
        {
            encoder.Return();
        }
    }

    /// <summary>
    /// Splits a JSON pointer into member names: "/a/b" gives "a" and "b". An empty pointer gives no
    /// tokens and means the whole document; anything else must start with a slash or a Lua error is
    /// raised.
    /// </summary>
    private static List<string> Tokens(string pointer, string method)
    {
        if (pointer.Length == 0)
        {
            return [];
        }

        if (pointer[0] != '/')
        {
            throw new LuaRaiseException($"{method}: invalid JSON pointer '{pointer}'");
        }

        // The order of the replacements matters. "~01" stands for "~1"; undoing "~0" first would
        // produce "~1" and then wrongly turn it into a slash.
        return [.. pointer[1..].Split('/').Select(t => t.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal))];
    }

    /// <summary>
    /// Accepts "0" and "12" but not "012", an empty token or a number too large for a long. Those
    /// are treated as member names.
    /// </summary>
    private static bool IsIndex(string token, out long index)
    {
        index = 0;
        return token.Length > 0 && token.All(char.IsAsciiDigit) && (token == "0" || token[0] != '0') && long.TryParse(token, out index);
    }

    // Pushes t[token] for a pointer step (raw access); returns its Lua type.
    private static int Step(nint L, int table, string token)
    {
        // A table counts as an array if it has the array metatable or a nonzero length; the
        // metatable is what identifies an empty one. Pointer indexes start at 0 and Lua's at 1, so
        // "/0" reads element 1. In other tables "0" is looked up as a string key.
        if (IsIndex(token, out var index) && (IsArray(L, table) || lua_rawlen(L, table) > 0))
        {
            return lua_rawgeti(L, table, index + 1);
        }

        LuaMarshal.PushString(L, token);
        return lua_rawget(L, table);
    }

    /// <summary>
    /// The metatable is on the stack only when the first call returns nonzero, so the pop hangs on
    /// the same condition and the stack ends level either way.
    /// </summary>
    private static bool IsArray(nint L, int table) =>
        LuaFastApi.fast_getmetatable(L, table) != 0 && PopIsArrayMeta(L);

    private static bool PopIsArrayMeta(nint L)
    {
        // Compares identity, not content: a lookalike metatable does not make a table an array.
        var isArray = lua_topointer(L, -1) == JsonModule.SharedMeta(L, JsonModule.ArrayMetaName);
        lua_settop(L, -2);
        return isArray;
    }

    // doc:get(pointer[, default]): a copy of the member, or the default (nil) when absent.
    private static int Get(nint L)
    {
        var document = Self(L, "get");
        var tokens = Tokens(Encoding.UTF8.GetString(FromText(L, 2, "get")), "get");
        // Counted before anything is pushed, since later pushes would raise the top. An explicit
        // nil counts as a given default.
        var hasDefault = lua_gettop(L) >= 3;
        lua_rawgeti(L, LUA_REGISTRYINDEX, document.Value);
        foreach (var token in tokens)
        {
            // Each step leaves its table below the next value, and only the top one is returned.
            // Stepping into something that is not a table counts as absent, just like a missing
            // member.
            if (lua_type(L, -1) != LUA_TTABLE || Step(L, lua_gettop(L), token) == LUA_TNIL)
            {
                if (hasDefault)
                {
                    // The default goes back as the caller's own value, not a copy.
                    lua_pushvalue(L, 3);
                }
                else
                {
                    lua_pushnil(L);
                }

                return 1;
            }
        }

        Copy(L, -1);
        return 1;
    }

    // doc:set(pointer, value): missing members on the way are made (arrays for index steps).
    private static int Set(nint L)
    {
        var document = Self(L, "set");
        var tokens = Tokens(Encoding.UTF8.GetString(FromText(L, 2, "set")), "set");
        // Pads a missing value with nil, which makes slot 3 valid. Setting nil on a member removes
        // it.
        lua_settop(L, 3);
        // Copied before the document is touched, so a value that cannot be copied raises an error
        // with the document unchanged.
        Copy(L, 3);
        var value = lua_gettop(L);
        if (tokens.Count == 0)
        {
            Store(L, document);
            return 0;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, document.Value);
        // A null or scalar root cannot hold members, so it is replaced by a container whose kind
        // follows from the first token: an array for an index or "-", an object otherwise.
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, value);
            NewContainer(L, IsIndex(tokens[0], out _) || tokens[0] == "-");
            // Store pops one reference; the other stays on top as the table where the walk starts.
            lua_pushvalue(L, -1);
            Store(L, document);
        }

        for (var i = 0; i < tokens.Count; i++)
        {
            // Each round begins with the current container on top. For "/a/-" with value 5 on a
            // null document, the first round puts a new array under "a", the second appends 5 to
            // it, and the document becomes {"a":[5]}.
            var table = lua_gettop(L);
            var last = i == tokens.Count - 1;
            var token = tokens[i];
            if (!last)
            {
                if (Step(L, table, token) == LUA_TTABLE)
                {
                    continue;
                }

                // Drops the nil or scalar that Step pushed. An existing scalar in the middle of
                // the path is overwritten by a container fit for the next token.
                lua_settop(L, table);
                NewContainer(L, IsIndex(tokens[i + 1], out _) || tokens[i + 1] == "-");
                // The assignment below pops one copy, and the other becomes the current container
                // of the next round.
                lua_pushvalue(L, -1);
            }
            else
            {
                lua_pushvalue(L, value);
            }

            // table[token] = top (the new container, or the value)
            if (token == "-" && IsArray(L, table))
            {
                // "-" names the place after the last element, so this appends. On a table without
                // the array metatable it is an ordinary member name.
                lua_rawseti(L, table, (long)lua_rawlen(L, table) + 1);
            }
            else if (IsIndex(token, out var index) && (IsArray(L, table) || lua_rawlen(L, table) > 0))
            {
                lua_rawseti(L, table, index + 1);
            }
            else
            {
                LuaMarshal.PushString(L, token);
                // The key was pushed above the value, but lua_rawset expects the value on top, so
                // the two are swapped.
                lua_rotate(L, -2, 1);
                lua_rawset(L, table);
            }
        }

        return 0;
    }

    private static void NewContainer(nint L, bool array)
    {
        lua_createtable(L, 0, 0);
        // Without the marker a new, still empty array would have length 0, and the next index step
        // would store its value under a string key.
        JsonModule.PushSharedMeta(L, array ? JsonModule.ArrayMetaName : JsonModule.ObjectMetaName);
        lua_setmetatable(L, -2);
    }

    private static int Stringify(nint L, string method)
    {
        var document = Self(L, method);
        lua_rawgeti(L, LUA_REGISTRYINDEX, document.Value);
        var slot = lua_gettop(L);
        var encoder = JsonEncoder.Rent(L, 2, method);
        try
        {
            encoder.WriteValue(slot, 0);
            // The bytes must be pushed before the encoder is returned, as Written belongs to it.
            LuaMarshal.PushBytes(L, encoder.Written);
            return 1;
        }
        finally
        {
            encoder.Return();
        }
    }

    private static int Save(nint L)
    {
        var document = Self(L, "save");
        var path = Encoding.UTF8.GetString(FromText(L, 2, "save"));
        lua_rawgeti(L, LUA_REGISTRYINDEX, document.Value);
        var slot = lua_gettop(L);
        var encoder = JsonEncoder.Rent(L, 3, "save");
        try
        {
            // Encoding finishes before the file is opened, so a value that cannot be encoded
            // leaves an existing file untouched.
            encoder.WriteValue(slot, 0);
            try
            {
                // The inner try covers only the write, so errors from encoding keep their own
                // message instead of being reported as a file error.
                File.WriteAllBytes(path, encoder.Written.ToArray());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new LuaRaiseException("error while open file: " + path);
            }

            return 0;
        }
        finally
        {
            encoder.Return();
        }
    }

    // The JSON text of a document, a Lua value or a string argument.
    private static string TextOf(nint L, int slot, string function)
    {
        switch (lua_type(L, slot))
        {
            case LUA_TSTRING:
                // A string is taken to be JSON already and is passed on unparsed; documents and
                // tables are encoded below.
                return Encoding.UTF8.GetString(FromText(L, slot, function));
            // Userdata of another kind fails this condition and falls to the type error.
            case LUA_TUSERDATA when ModuleUserdata.TryGet(L, slot, ModuleUserdata.Kind.Document) is Document document:
                lua_rawgeti(L, LUA_REGISTRYINDEX, document.Value);
                break;
            case LUA_TTABLE:
                lua_pushvalue(L, slot);
                break;
            default:
                throw ModuleArgs.Error(slot, function, "rapidjson.Document, table or string expected, got " + LuaMarshal.TypeName(lua_type(L, slot)));
        }

        var encoder = JsonEncoder.Rent(L, 0, function);
        try
        {
            encoder.WriteValue(lua_gettop(L), 0);
            return Encoding.UTF8.GetString(encoder.Written);
        }
        finally
        {
            encoder.Return();
            // Removes the value pushed in the switch, also when encoding throws, so the caller's
            // slots stay as they were.
            lua_settop(L, -2);
        }
    }

    private static int NewSchemaDocument(nint L)
    {
        var text = TextOf(L, 1, "SchemaDocument");
        JsonSchema schema;
        try
        {
            // Parsed once here; validators made from this document reuse the result. The listed
            // exceptions become Lua errors carrying the library's message.
            schema = JsonSchema.FromText(text);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            throw new LuaRaiseException("invalid schema: " + e.Message);
        }

        ModuleUserdata.Push(L, new Schema(schema), ModuleUserdata.Kind.SchemaDocument);
        return 1;
    }

    private static int NewValidator(nint L)
    {
        var schema = ModuleUserdata.Check<Schema>(L, 1, ModuleUserdata.Kind.SchemaDocument, "SchemaValidator");
        // The validator holds the managed schema object itself, so it keeps working after the
        // script drops its schema document.
        ModuleUserdata.Push(L, new Validator(schema), ModuleUserdata.Kind.SchemaValidator);
        return 1;
    }

    // validator:validate(d): true, or false and which keyword failed where.
    private static int Validate(nint L)
    {
        var validator = ModuleUserdata.Check<Validator>(L, 1, ModuleUserdata.Kind.SchemaValidator, "validate");
        var text = TextOf(L, 2, "validate");
        using var instance = JsonDocument.Parse(text);
        // List output puts the results for nested locations into one flat Details list, which the
        // search below needs; a hierarchical one would have to be walked.
        var results = validator.Schema.Value.Evaluate(instance.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (results.IsValid)
        {
            lua_pushboolean(L, 1);
            return 1;
        }

        // Takes the first detail that carries an error, or the overall result if none does. A
        // wrong type in member "age" gives keyword "type" and location "/age"; if no keyword is
        // recorded, "schema" is named instead.
        var failed = results.Details?.FirstOrDefault(d => d.Errors is { Count: > 0 }) ?? results;
        var keyword = failed.Errors?.Keys.FirstOrDefault() ?? "schema";
        lua_pushboolean(L, 0);
        LuaMarshal.PushString(L, $"invalid \"{keyword}\" in docuement at pointer \"#{failed.InstanceLocation}\"");
        return 2;
    }
}
