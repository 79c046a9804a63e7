/*
 * Converts Lua values to JSON text and back for scripts. The Lua glue adds the null marker, and
 * for decoding two marker metatables, to each call, so the C# thunks find them in fixed stack
 * slots. Encode and Dump share EncodeTo, which walks the value through WriteValue and WriteTable
 * into a byte buffer; Decode and Load share DecodeBytes, which drives a Utf8JsonReader through
 * ReadValue. The marker metatables let an empty array or object keep its kind over a round trip.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// The "rapidjson" module: <c>encode</c>, <c>decode</c>, <c>load</c>, <c>dump</c>, <c>null</c>,
/// <c>object</c>/<c>array</c> markers. Integers stay Lua integers both ways, so values above 2^53
/// keep every digit. Bad input gives <c>nil, message</c>; values that cannot be encoded raise.
/// </summary>
internal sealed unsafe class JsonModule : LuaModule
{
    /// <summary>
    /// Limits both directions. Encoding counts from depth 0, so 128 nested tables pass and the next
    /// one raises; decoding hands the same number to the reader.
    /// </summary>
    private const int MaxDepth = 128;

    /// <summary>
    /// Encode and Dump are added with raises set, and the glue wraps the same two in raising. The
    /// two settings belong together, so change them as a pair.
    /// </summary>
    private static readonly int EncodeThunk = LuaThunks.Add(Encode, "rapidjson.encode", raises: true);
    private static readonly int DecodeThunk = LuaThunks.Add(Decode, "rapidjson.decode");
    private static readonly int LoadThunk = LuaThunks.Add(Load, "rapidjson.load");
    private static readonly int DumpThunk = LuaThunks.Add(Dump, "rapidjson.dump", raises: true);

    /// <summary>
    /// The null marker is a function that returns itself, so it can be a table value where nil
    /// would remove the key. The trailing arguments in the wrappers fix the slots used in C#: null
    /// is 3 for encode, 4 for dump and 2 for decode and load.
    /// </summary>
    private const string Glue = """
        local M, raising, encode, decode, load, dump = ...
        local getmetatable, setmetatable, type = getmetatable, setmetatable, type
        local null
        null = function() return null end
        local object_mt = { __jsontype = 'object' }
        local array_mt = { __jsontype = 'array' }
        M._NAME = 'rapidjson'
        M._VERSION = '0.7.1'
        M.null = null
        function M.object(t) return setmetatable(t or {}, object_mt) end
        function M.array(t) return setmetatable(t or {}, array_mt) end
        local function jsontype(t)
          local mt = type(t) == 'table' and getmetatable(t)
          return type(mt) == 'table' and mt.__jsontype or nil
        end
        function M.isobject(t) return jsontype(t) == 'object' end
        function M.isarray(t) return jsontype(t) == 'array' end
        M.encode = raising(function(value, option) return encode(value, option, null) end)
        M.decode = function(json) return decode(json, null, object_mt, array_mt) end
        M.load = function(filename) return load(filename, null, object_mt, array_mt) end
        M.dump = raising(function(value, filename, option) return dump(value, filename, option, null) end)
        return M
        """;

    /// <summary>
    /// The thunks must be passed in the order in which the glue's first line names them: encode,
    /// decode, load, dump.
    /// </summary>
    internal override void Open(nint L) => OpenWithGlue(L, Glue, "rapidjson", EncodeThunk, DecodeThunk, LoadThunk, DumpThunk);

    private readonly struct Options(bool pretty, bool sortKeys, bool emptyAsArray)
    {
        public readonly bool Pretty = pretty;
        public readonly bool SortKeys = sortKeys;
        public readonly bool EmptyAsArray = emptyAsArray;
    }

    /// <summary>
    /// Slot 1 holds the value, 2 the options and 3 the null marker. The text is built in managed
    /// memory and pushed once, as a single string.
    /// </summary>
    private static int Encode(nint L)
    {
        var writer = new ArrayBufferWriter<byte>(256);
        EncodeTo(L, writer, 2, 3);
        LuaMarshal.PushBytes(L, writer.WrittenSpan);
        return 1;
    }

    private static int Dump(nint L)
    {
        var writer = new ArrayBufferWriter<byte>(256);
        var path = LuaMarshal.ToStringArg(L, 2) ?? throw new LuaRaiseException("bad argument #2 to 'dump' (string expected, got nil)");
        // The whole value is encoded before the file is opened, so a value that cannot be encoded
        // raises without touching an existing file.
        EncodeTo(L, writer, 3, 4);
        try
        {
            File.WriteAllBytes(path, writer.WrittenSpan.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A file error is an ordinary result, false and a message, whereas a bad value or a
            // missing path raises.
            lua_pushboolean(L, 0);
            LuaMarshal.PushString(L, e.Message);
            return 2;
        }

        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>
    /// Reads the options once and starts at depth 0. The value's index is made absolute because the
    /// walk pushes keys and values above it.
    /// </summary>
    private static void EncodeTo(nint L, ArrayBufferWriter<byte> writer, int optionSlot, int nullSlot)
    {
        var options = new Options(
            Flag(L, optionSlot, "pretty"u8),
            Flag(L, optionSlot, "sort_keys"u8),
            Flag(L, optionSlot, "empty_table_as_array"u8));
        WriteValue(L, lua_absindex(L, 1), writer, options, nullSlot, 0);
    }

    /// <summary>
    /// Reads one option without metamethods. Without an options table each flag is off. Lua's own
    /// truth rule applies, so 0 and an empty string switch a flag on, and only nil and false leave
    /// it off.
    /// </summary>
    private static bool Flag(nint L, int slot, ReadOnlySpan<byte> name)
    {
        if (lua_type(L, slot) != LUA_TTABLE)
        {
            return false;
        }

        LuaMarshal.PushBytes(L, name);

        lua_rawget(L, slot);
        var value = lua_toboolean(L, -1) != 0;
        lua_settop(L, -2);
        return value;
    }

    /// <summary>
    /// Writes the value at idx, which must be an absolute index, and leaves the stack as it found
    /// it. A type with no JSON form raises, which ends the whole encode.
    /// </summary>
    private static void WriteValue(nint L, int idx, ArrayBufferWriter<byte> w, in Options o, int nullSlot, int depth)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
                Write(w, "null"u8);
                break;
            case LUA_TBOOLEAN:
                Write(w, lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case LUA_TNUMBER:
                WriteNumber(L, idx, w);
                break;
            case LUA_TSTRING:
                WriteString(w, LuaMarshal.ToByteSpan(L, idx));
                break;
            // The marker is recognised by identity with the function in nullSlot. Any other
            // function falls through to the default case and raises.
            case LUA_TFUNCTION when lua_rawequal(L, idx, nullSlot) != 0:
                Write(w, "null"u8);
                break;
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == null:
                Write(w, "null"u8);
                break;
            case LUA_TTABLE:
                WriteTable(L, idx, w, o, nullSlot, depth);
                break;
            default:
                throw new LuaRaiseException($"unsupported value type : {LuaMarshal.TypeName(lua_type(L, idx))}");
        }
    }

    /// <summary>
    /// Integers and floats take separate paths, so that a decoded document gets the same Lua number
    /// type back. The longest 64-bit integer has 20 characters, which fits the buffer.
    /// </summary>
    private static void WriteNumber(nint L, int idx, ArrayBufferWriter<byte> w)
    {
        Span<byte> buffer = stackalloc byte[32];
        int n;
        if (lua_isinteger(L, idx) != 0)
        {
            LuaMarshal.ToInt64(L, idx).TryFormat(buffer, out n, default, CultureInfo.InvariantCulture);
            Write(w, buffer[..n]);
            return;
        }

        var d = LuaMarshal.ToDouble(L, idx);
        // JSON has no notation for infinity or NaN, so they raise instead of producing text that
        // no parser accepts.
        if (!double.IsFinite(d))
        {
            throw new LuaRaiseException("unsupported number: " + d.ToString(CultureInfo.InvariantCulture));
        }

        // The round-trip format gives 1E+20, which becomes 1e20, while 3 gets .0 added. Without
        // the point, 3.0 would be decoded as the integer 3.
        var text = d.ToString("R", CultureInfo.InvariantCulture).Replace("E+", "e", StringComparison.Ordinal).Replace('E', 'e');
        if (text.IndexOfAny(['.', 'e']) < 0)
        {
            text += ".0";
        }

        Write(w, Encoding.ASCII.GetBytes(text));
    }

    /// <summary>
    /// Walks the table once to choose between array and object, then writes it, calling WriteValue
    /// for each element with depth plus one. Access is raw throughout, so metamethods do not run.
    /// </summary>
    private static void WriteTable(nint L, int idx, ArrayBufferWriter<byte> w, in Options o, int nullSlot, int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new LuaRaiseException("nested too depth");
        }

        // Each nesting level keeps values on the Lua stack while it recurses, and Lua does not
        // grow that stack by itself for C callers, so room is reserved first.
        if (lua_checkstack(L, 6) == 0)
        {
            throw new LuaRaiseException("stack overflow");
        }

        var kind = JsonType(L, idx);
        long count = 0;
        long maxKey = 0;
        var onlyPositiveIntegers = true;
        lua_pushnil(L);
        // Each step leaves the key at -2 and the value at -1. Only the value is popped, because
        // lua_next needs the key to find the next pair.
        while (lua_next(L, idx) != 0)
        {
            count++;
            if (lua_type(L, -2) == LUA_TNUMBER && lua_isinteger(L, -2) != 0 && LuaMarshal.ToInt64(L, -2) > 0)
            {
                maxKey = Math.Max(maxKey, LuaMarshal.ToInt64(L, -2));
            }
            else
            {
                onlyPositiveIntegers = false;
            }

            lua_settop(L, -2);
        }

        // Without a marker, keys must be exactly 1 to n. They are distinct, so positive integers
        // whose maximum equals their count have no gap: {10, 20, 30} is an array, while keys 1 and
        // 3 have count 2 and maximum 3 and make an object.
        var asArray = kind switch
        {
            "array" => true,
            "object" => false,
            _ => count == 0 ? o.EmptyAsArray : onlyPositiveIntegers && maxKey == count,
        };

        if (asArray)
        {
            // A table marked as an array is written up to its raw length whatever its other keys
            // are, and a gap inside that range is read as nil and written as null.
            var length = kind == "array" ? (long)lua_rawlen(L, idx) : maxKey;
            w.Write("["u8);
            for (long i = 1; i <= length; i++)
            {
                if (i > 1)
                {
                    Write(w, ","u8);
                }

                NewLine(w, o, depth + 1);
                // The element is pushed on top and passed by its absolute index, then popped, so
                // the stack does not grow with the length.
                lua_rawgeti(L, idx, i);
                WriteValue(L, lua_gettop(L), w, o, nullSlot, depth + 1);
                lua_settop(L, -2);
            }

            if (length > 0)
            {
                NewLine(w, o, depth);
            }

            Write(w, "]"u8);
            return;
        }

        // Keys are copied out as bytes first, which allows sorting and ends the lua_next walk
        // before the recursion pushes anything.
        var keys = new List<byte[]>((int)Math.Min(count, 1024));
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            keys.Add(KeyText(L, -2));
            lua_settop(L, -2);
        }

        if (o.SortKeys)
        {
            // The order is by byte, not by language or number, so "10" comes before "9" and upper
            // case before lower case.
            keys.Sort(static (a, b) => a.AsSpan().SequenceCompareTo(b));
        }

        Write(w, "{"u8);
        for (var i = 0; i < keys.Count; i++)
        {
            if (i > 0)
            {
                Write(w, ","u8);
            }

            NewLine(w, o, depth + 1);
            WriteString(w, keys[i]);
            Write(w, o.Pretty ? ": "u8 : ":"u8);
            PushKey(L, keys[i], idx);
            lua_rawget(L, idx);
            WriteValue(L, lua_gettop(L), w, o, nullSlot, depth + 1);
            lua_settop(L, -2);
        }

        if (keys.Count > 0)
        {
            NewLine(w, o, depth);
        }

        Write(w, "}"u8);
    }

    // Integer keys of a mixed table are written as text; the lookup needs the original key back.
    private static void PushKey(nint L, byte[] key, int table)
    {
        LuaMarshal.PushBytes(L, key);
        // The raw lookup replaces the pushed key with its value, so both outcomes pop one slot,
        // and the key is pushed anew when it was found as a string.
        if (lua_rawget(L, table) != LUA_TNIL)
        {
            lua_settop(L, -2);
            LuaMarshal.PushBytes(L, key);
            return;
        }

        lua_settop(L, -2);
        // For a table {[5] = 'a', x = 1} the text 5 finds nothing as a string, so it is parsed and
        // pushed as the integer 5.
        if (long.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            lua_pushinteger(L, n);
        }
        else
        {
            LuaMarshal.PushBytes(L, key);
        }
    }

    /// <summary>
    /// Number keys are read as integers and formatted here. Asking Lua for a string would convert
    /// the key in place and confuse the running lua_next. Float, boolean and other keys raise.
    /// </summary>
    private static byte[] KeyText(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return LuaMarshal.ToByteSpan(L, idx).ToArray();
            case LUA_TNUMBER when lua_isinteger(L, idx) != 0:
                return Encoding.ASCII.GetBytes(LuaMarshal.ToInt64(L, idx).ToString(CultureInfo.InvariantCulture));
            default:
                throw new LuaRaiseException($"unsupported key type : {LuaMarshal.TypeName(lua_type(L, idx))}");
        }
    }

    /// <summary>
    /// Reads the marker raw from the metatable and gives null when there is no metatable or the
    /// marker is not a string. WriteTable treats an unknown marker like none.
    /// </summary>
    private static string? JsonType(nint L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0)
        {
            return null;
        }

        LuaMarshal.PushBytes(L, "__jsontype"u8);
        lua_rawget(L, -2);
        var kind = lua_type(L, -1) == LUA_TSTRING ? LuaMarshal.ToStringArg(L, -1) : null;
        // Drops two slots, the marker and the metatable. The early return needs no pop, because
        // lua_getmetatable pushes nothing when it returns 0.
        lua_settop(L, -3);
        return kind;
    }

    /// <summary>
    /// Does nothing unless pretty is set; otherwise it starts a line with four spaces for each
    /// level, so depth 2 gives eight. The span may be longer than asked for, hence the slice, and
    /// Advance commits exactly what was filled.
    /// </summary>
    private static void NewLine(ArrayBufferWriter<byte> w, in Options o, int depth)
    {
        if (!o.Pretty)
        {
            return;
        }

        Write(w, "\n"u8);
        var span = w.GetSpan(depth * 4)[..(depth * 4)];
        span.Fill((byte)' ');
        w.Advance(depth * 4);
    }

    private static void Write(ArrayBufferWriter<byte> w, ReadOnlySpan<byte> bytes) => w.Write(bytes);

    /// <summary>
    /// Works on bytes, not characters. Bytes from 0x80 up are copied unchanged, so UTF-8 sequences
    /// stay whole and are not checked.
    /// </summary>
    private static void WriteString(ArrayBufferWriter<byte> w, ReadOnlySpan<byte> s)
    {
        Write(w, "\""u8);
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c >= 0x20 && c != '"' && c != '\\')
            {
                continue;
            }

            // Flushes the plain run before the byte that needs an escape. For a"b this writes a,
            // then the escaped quote, and the final write after the loop adds b.
            Write(w, s[start..i]);
            switch (c)
            {
                case (byte)'"': Write(w, "\\\""u8); break;
                case (byte)'\\': Write(w, "\\\\"u8); break;
                case (byte)'\n': Write(w, "\\n"u8); break;
                case (byte)'\r': Write(w, "\\r"u8); break;
                case (byte)'\t': Write(w, "\\t"u8); break;
                case (byte)'\b': Write(w, "\\b"u8); break;
                case (byte)'\f': Write(w, "\\f"u8); break;
                default:
                    Write(w, Encoding.ASCII.GetBytes($"\\u{c:X4}"));
                    break;
            }

            start = i + 1;
        }

        Write(w, s[start..]);
        Write(w, "\""u8);
    }

    /// <summary>
    /// An argument that is not a string gives nil and a message, like malformed text, so scripts
    /// test one result for both. Numbers are not converted to text here.
    /// </summary>
    private static int Decode(nint L)
    {
        if (lua_type(L, 1) != LUA_TSTRING)
        {
            lua_pushnil(L);
            LuaMarshal.PushString(L, $"bad argument #1 to 'decode' (string expected, got {LuaMarshal.TypeName(lua_type(L, 1))})");
            return 2;
        }

        return DecodeBytes(L, LuaMarshal.ToByteSpan(L, 1));
    }

    /// <summary>
    /// Reads the whole file and then takes the same path as Decode. File errors give nil and the
    /// system's message.
    /// </summary>
    private static int Load(nint L)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(LuaMarshal.ToStringArg(L, 1) ?? string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushnil(L);
            LuaMarshal.PushString(L, e.Message);
            return 2;
        }

        return DecodeBytes(L, bytes);
    }

    // Stack: 1 input, 2 null, 3 object metatable, 4 array metatable.
    private static int DecodeBytes(nint L, ReadOnlySpan<byte> json)
    {
        // Remembers the stack height, because a failure deep in the document leaves half-built
        // tables and keys behind. The catch block cuts back to it before pushing nil and the
        // message.
        var top = lua_gettop(L);
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read())
            {
                throw new JsonException("The document is empty.");
            }

            ReadValue(L, ref reader);
            // One document holds one root value. Whether the reader itself rejects what follows or
            // returns another token, the result is a JsonException, and the value already pushed
            // is discarded.
            if (reader.Read())
            {
                throw new JsonException($"The document root must not follow by other values. (offset {reader.TokenStartIndex})");
            }

            return 1;
        }
        catch (JsonException e)
        {
            lua_settop(L, top);
            lua_pushnil(L);
            LuaMarshal.PushString(L, e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, with exactly
    /// one new slot on the Lua stack. The loops below rely on both: a nested container consumes its
    /// own end token.
    /// </summary>
    private static void ReadValue(nint L, ref Utf8JsonReader reader)
    {
        if (lua_checkstack(L, 4) == 0)
        {
            throw new JsonException("nested too depth");
        }

        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                // Pushes the marker instead of nil. Storing nil would drop an object key or leave
                // a hole in an array.
                lua_pushvalue(L, 2);
                break;
            case JsonTokenType.True:
                lua_pushboolean(L, 1);
                break;
            case JsonTokenType.False:
                lua_pushboolean(L, 0);
                break;
            case JsonTokenType.Number:
                // Whole numbers in the 64-bit range stay integers. Text with a point or an
                // exponent, such as 3.0 or 1e3, and larger values become floats.
                if (reader.TryGetInt64(out var integer))
                {
                    lua_pushinteger(L, integer);
                }
                else
                {
                    lua_pushnumber(L, reader.GetDouble());
                }

                break;
            case JsonTokenType.String:
                PushJsonString(L, ref reader);
                break;
            case JsonTokenType.StartArray:
                lua_createtable(L, 4, 0);
                // The metatable marks the table as an array, so an empty one is encoded as []
                // again and not as an object.
                lua_pushvalue(L, 4);
                lua_setmetatable(L, -2);
                long n = 0;
                // Each element is on top with the table just below it, and storing it pops it. The
                // counter is raised before use, so the first element gets index 1 as Lua expects.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    ReadValue(L, ref reader);
                    lua_rawseti(L, -2, ++n);
                }

                break;
            case JsonTokenType.StartObject:
                lua_createtable(L, 0, 4);
                lua_pushvalue(L, 3);
                lua_setmetatable(L, -2);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    // The reader stands on the property name, and one more Read moves it to the
                    // value. Key and value are then above the table, which explains the -3, and a
                    // repeated name overwrites the earlier value.
                    PushJsonString(L, ref reader);
                    reader.Read();
                    ReadValue(L, ref reader);
                    lua_rawset(L, -3);
                }

                break;
            default:
                throw new JsonException($"unexpected {reader.TokenType} (offset {reader.TokenStartIndex})");
        }
    }

    /// <summary>
    /// Serves both string values and property names. Text without escapes is pushed straight from
    /// the input, and only escaped text goes through a pooled buffer.
    /// </summary>
    private static void PushJsonString(nint L, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            LuaMarshal.PushBytes(L, reader.ValueSpan);
            return;
        }

        var length = reader.HasValueSequence ? checked((int)reader.ValueSequence.Length) : reader.ValueSpan.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var n = reader.CopyString(buffer);
            // A rented buffer can be larger than requested and hold old bytes, so only the n bytes
            // written are pushed. It goes back to the pool even if copying throws.
            LuaMarshal.PushBytes(L, buffer.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
