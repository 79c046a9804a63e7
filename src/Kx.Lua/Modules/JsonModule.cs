/*
 * Builds the Lua-facing surface of the JSON module: it registers static C# functions as thunks,
 * and Open hands them to a Lua glue chunk that fills the module table. Encode and Dump borrow a
 * JsonEncoder and must return it, while Decode and Load pass bytes to JsonDecoder.Push, whose
 * result count goes straight back to Lua. Whether a table is an object or an array is carried by a
 * field in its metatable; two shared metatables in the registry serve tables that have none. Open
 * has to run in a state before those metatables can be looked up there.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Kx.Lua.Modules.LuaFastApi;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// The "rapidjson" module: <c>encode</c>, <c>decode</c>, <c>load</c>, <c>dump</c>, <c>null</c>, the
/// <c>object</c>/<c>array</c> markers and <c>Document</c>, <c>SchemaDocument</c>,
/// <c>SchemaValidator</c>. Integers stay Lua integers both ways, so values above 2^53 keep every
/// digit. Malformed JSON gives <c>nil, message</c>; wrong arguments, values that cannot be encoded
/// and files that cannot be opened raise.
/// </summary>
internal sealed unsafe class JsonModule : LuaModule
{
    /// <summary>
    /// Registry key, with its own zero byte because it reaches lua_getfield as a bare pointer
    /// without a length.
    /// </summary>
    internal static ReadOnlySpan<byte> ObjectMetaName => "json.object\0"u8;

    internal static ReadOnlySpan<byte> ArrayMetaName => "json.array\0"u8;

    private static readonly int EncodeThunk = LuaThunks.Add(Encode, "rapidjson.encode");
    private static readonly int DecodeThunk = LuaThunks.Add(Decode, "rapidjson.decode");
    private static readonly int LoadThunk = LuaThunks.Add(Load, "rapidjson.load");
    private static readonly int DumpThunk = LuaThunks.Add(Dump, "rapidjson.dump");
    private static readonly int ObjectThunk = LuaThunks.Add(l => MarkTable(l, "object"), "rapidjson.object");
    private static readonly int ArrayThunk = LuaThunks.Add(l => MarkTable(l, "array"), "rapidjson.array");
    private static readonly int CollectThunk = LuaThunks.Add(Collect, "rapidjson __gc");

    /// <summary>
    /// The names after M on the first line are positional, so they must keep the order in which
    /// Open passes the thunks; swapping two would bind functions to the wrong names without an
    /// error.
    /// </summary>
    private const string Glue = """
        local M, encode, decode, load, dump, object, array, Document, SchemaDocument, SchemaValidator = ...
        local getmetatable, type = getmetatable, type
        M._NAME = 'rapidjson'
        M._VERSION = '0.7.1'
        M.encode = encode
        M.decode = decode
        M.load = load
        M.dump = dump
        M.object = object
        M.array = array
        M.Document = Document
        M.SchemaDocument = SchemaDocument
        M.SchemaValidator = SchemaValidator
        local function jsontype(t)
          local mt = type(t) == 'table' and getmetatable(t)
          return type(mt) == 'table' and mt.__jsontype or nil
        end
        function M.isobject(t) return jsontype(t) == 'object' end
        function M.isarray(t) return jsontype(t) == 'array' end
        return M
        """;

    /// <summary>
    /// The pointer remains usable after the fixed block ends because a u8 literal lives in static
    /// data that the garbage collector does not move. An ordinary array could not be returned this
    /// way.
    /// </summary>
    internal static byte* JsonTypeField
    {
        get
        {
            fixed (byte* p = "__jsontype\0"u8)
            {
                return p;
            }
        }
    }

    internal override void Open(nint L)
    {
        EnsureSharedMeta(L, ObjectMetaName, "object"u8);
        EnsureSharedMeta(L, ArrayMetaName, "array"u8);
        ModuleUserdata.MakeMeta(L, ModuleUserdata.Kind.Document, JsonDocuments.DocumentMethods, CollectThunk);
        ModuleUserdata.MakeMeta(L, ModuleUserdata.Kind.SchemaDocument, JsonDocuments.SchemaMethods, CollectThunk);
        ModuleUserdata.MakeMeta(L, ModuleUserdata.Kind.SchemaValidator, JsonDocuments.ValidatorMethods, CollectThunk);
        OpenWithGlue(
            L, Glue, "rapidjson", EncodeThunk, DecodeThunk, LoadThunk, DumpThunk, ObjectThunk, ArrayThunk,
            JsonDocuments.DocumentThunk, JsonDocuments.SchemaDocumentThunk, JsonDocuments.SchemaValidatorThunk);
        // Set from here rather than in the glue: the module table is on top, so after the push it
        // sits at -2.
        PushNull(L);
        fixed (byte* k = "null\0"u8)
        {
            lua_setfield(L, -2, k);
        }
    }

    /// <summary><c>rapidjson.null</c>: a plain C function, so every copy of it is the same value.</summary>
    internal static void PushNull(nint L) => lua_pushcclosure(L, &NullFunction, 0);

    /// <summary>
    /// Compares the function's address; lua_tocfunction gives 0 for anything that is not a C
    /// function, so other values simply do not match.
    /// </summary>
    internal static bool IsNull(nint L, int idx) => lua_tocfunction(L, idx) == (nint)(delegate* unmanaged[Cdecl]<nint, int>)&NullFunction;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NullFunction(nint L)
    {
        // Calling the null value yields null again.
        PushNull(L);
        return 1;
    }

    /// <summary>
    /// Pushes exactly one value, which is nil if Open has not run in this state. The name must end
    /// in a zero byte.
    /// </summary>
    internal static void PushSharedMeta(nint L, ReadOnlySpan<byte> name)
    {
        fixed (byte* n = name)
        {
            lua_getfield(L, LUA_REGISTRYINDEX, n);
        }
    }

    /// <summary>
    /// Gives the metatable's address for identity comparison. The stack is left as it was, and the
    /// registry entry keeps the table alive after the pop.
    /// </summary>
    internal static void* SharedMeta(nint L, ReadOnlySpan<byte> name)
    {
        PushSharedMeta(L, name);
        var p = lua_topointer(L, -1);
        lua_settop(L, -2);
        return p;
    }

    /// <summary>
    /// Leaves an existing table in place, so opening the module again in the same state keeps the
    /// metatable that already marked tables carry.
    /// </summary>
    private static void EnsureSharedMeta(nint L, ReadOnlySpan<byte> name, ReadOnlySpan<byte> type)
    {
        fixed (byte* n = name)
        {
            if (lua_getfield(L, LUA_REGISTRYINDEX, n) == LUA_TTABLE)
            {
                lua_settop(L, -2);
                return;
            }

            // Drops the value that was not a table, so that the new table's fields are set at the
            // expected depth.
            lua_settop(L, -2);
            lua_createtable(L, 0, 2);
            LuaMarshal.PushBytes(L, type);
            lua_setfield(L, -2, JsonTypeField);
            lua_setfield(L, LUA_REGISTRYINDEX, n);
        }
    }

    private static int Encode(nint L)
    {
        var encoder = JsonEncoder.Rent(L, 2, "encode");
        try
        {
            encoder.WriteValue(1, 0);
            // Written is handed to Lua before the finally block gives the encoder back. That block
            // also runs when WriteValue raises.
            LuaMarshal.PushBytes(L, encoder.Written);
            return 1;
        }
        finally
        {
            encoder.Return();
        }
    }

    private static int Dump(nint L)
    {
        var encoder = JsonEncoder.Rent(L, 3, "dump");
        try
        {
            if (lua_type(L, 2) is not (LUA_TSTRING or LUA_TNUMBER))
            {
                throw ModuleArgs.TypeError(L, 2, "dump", "string");
            }

            var path = LuaMarshal.ToStringArg(L, 2)!;
            // Encoding finishes before the file is opened, because FileMode.Create empties an
            // existing file; a value that cannot be encoded therefore leaves the old contents
            // intact.
            encoder.WriteValue(1, 0);
            try
            {
                using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
                file.Write(encoder.Written);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Failures during the write land here too and carry the same message.
                throw new LuaRaiseException("error while open file: " + path);
            }

            lua_pushboolean(L, 1);
            return 1;
        }
        finally
        {
            encoder.Return();
        }
    }

    private static int Decode(nint L)
    {
        if (lua_type(L, 1) is not (LUA_TSTRING or LUA_TNUMBER))
        {
            throw ModuleArgs.TypeError(L, 1, "decode", "string");
        }

        nuint len;
        // A number is converted to a string in slot 1 itself, so decode(12) parses the text 12.
        // The bytes belong to that Lua string, and slot 1 has to hold it while the decoder reads
        // them.
        var p = lua_tolstring(L, 1, &len);
        return JsonDecoder.Push(L, new ReadOnlySpan<byte>(p, (int)len));
    }

    private static int Load(nint L)
    {
        if (lua_type(L, 1) is not (LUA_TSTRING or LUA_TNUMBER))
        {
            throw ModuleArgs.TypeError(L, 1, "load", "string");
        }

        var path = LuaMarshal.ToStringArg(L, 1)!;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LuaRaiseException("error while open file: " + path);
        }

        return JsonDecoder.Push(L, ToUtf8(bytes));
    }

    /// <summary>File text in UTF-8; a UTF-16 or UTF-32 byte-order mark is honoured by transcoding.</summary>
    internal static ReadOnlySpan<byte> ToUtf8(byte[] bytes)
    {
        // The four-byte marks come first: FF FE 00 00 also begins with the UTF-16 mark FF FE and
        // would otherwise be taken for UTF-16. Bytes without one of these marks are returned as
        // they are, without a copy.
        Encoding? encoding = bytes switch
        {
            [0xFF, 0xFE, 0, 0, ..] => new UTF32Encoding(bigEndian: false, byteOrderMark: true),
            [0, 0, 0xFE, 0xFF, ..] => new UTF32Encoding(bigEndian: true, byteOrderMark: true),
            [0xFF, 0xFE, ..] => Encoding.Unicode,
            [0xFE, 0xFF, ..] => Encoding.BigEndianUnicode,
            _ => null,
        };
        if (encoding is null)
        {
            return bytes;
        }

        // GetString would keep the mark as a character, so it is skipped: FF FE 7B 00 7D 00 has a
        // two-byte mark, and the other four bytes become the two bytes of {}.
        var preamble = encoding.GetPreamble().Length;
        return Encoding.UTF8.GetBytes(encoding.GetString(bytes, preamble, bytes.Length - preamble));
    }

    /// <summary>
    /// Shared by the three userdata kinds. Only a Document also holds a registry reference, and
    /// since Release returns null once the handle is gone, a repeated call does not unref it twice.
    /// </summary>
    private static int Collect(nint L)
    {
        if (ModuleUserdata.Release(L, 1) is JsonDocuments.Document document)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, document.Value);
        }

        return 0;
    }

    // rapidjson.object(t) / array(t): a table with a metatable of its own keeps it and gets the field.
    private static int MarkTable(nint L, string kind)
    {
        var type = lua_type(L, 1);
        if (type is not (LUA_TNONE or LUA_TNIL or LUA_TTABLE))
        {
            throw ModuleArgs.Error(1, kind, "optional table excepted");
        }

        if (type != LUA_TTABLE)
        {
            lua_createtable(L, 0, 0);
        }
        else
        {
            // Copies the argument to the top, so both branches go on with the table to return at
            // -1.
            lua_pushvalue(L, 1);
            if (lua_getmetatable(L, -1) != 0)
            {
                LuaMarshal.PushString(L, kind);
                lua_setfield(L, -2, JsonTypeField);
                // Pops the metatable, which leaves the table itself as the result.
                lua_settop(L, -2);
                return 1;
            }
        }

        PushSharedMeta(L, kind == "array" ? ArrayMetaName : ObjectMetaName);
        lua_setmetatable(L, -2);
        return 1;
    }
}
