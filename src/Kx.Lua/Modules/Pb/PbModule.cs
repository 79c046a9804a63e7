/*
 * Implements the functions of the "pb" module as static handlers that read their arguments from
 * the Lua stack, push results and return how many they pushed. Each handler finds its PbRuntime
 * through the Lua state, and from it the current schema and options, so nothing per state is held
 * in static fields. Encoding and decoding are done by objects rented from the runtime and returned
 * in finally blocks. Default tables, hooks and metatables live in the Lua registry; types and
 * schemas hold their reference numbers, with 0 for none, and SetRef swaps them.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// The "pb" module: schemas from binary descriptor sets, <c>encode</c>/<c>decode</c> of tables and
/// their flat forms <c>pack</c>/<c>unpack</c>, type and field queries, defaults, hooks, options and
/// type databases (<c>pb.state</c>). Its wire-level companions are in <see cref="PbWireLibrary"/>.
/// </summary>
internal sealed unsafe class PbModule : LuaModule
{
    /// <summary>
    /// Registered once by the static initialiser and shared by all Lua states, so a handler must
    /// get its data from the L it is given. The two hook entries share one method, with the lambda
    /// fixing the direction.
    /// </summary>
    private static readonly int[] Thunks =
    [
        LuaThunks.Add(Load, "pb.load"),
        LuaThunks.Add(LoadFile, "pb.loadfile"),
        LuaThunks.Add(Encode, "pb.encode"),
        LuaThunks.Add(Decode, "pb.decode"),
        LuaThunks.Add(Pack, "pb.pack"),
        LuaThunks.Add(Unpack, "pb.unpack"),
        LuaThunks.Add(Clear, "pb.clear"),
        LuaThunks.Add(TypeInfo, "pb.type"),
        LuaThunks.Add(TypeList, "pb.types"),
        LuaThunks.Add(FieldList, "pb.fields"),
        LuaThunks.Add(FieldInfo, "pb.field"),
        LuaThunks.Add(TypeFormat, "pb.typefmt"),
        LuaThunks.Add(EnumValue, "pb.enum"),
        LuaThunks.Add(Defaults, "pb.defaults"),
        LuaThunks.Add(l => Hook(l, encode: false), "pb.hook"),
        LuaThunks.Add(l => Hook(l, encode: true), "pb.encode_hook"),
        LuaThunks.Add(Option, "pb.option"),
        LuaThunks.Add(State, "pb.state"),
        LuaThunks.Add(Integer, "pb.integer"),
    ];

    internal override IEnumerable<string> Companions => ["pb.slice", "pb.buffer", "pb.conv", "pb.io"];

    internal override void Open(nint L) => OpenWithGlue(L, PbWireLibrary.Glue, "pb", Thunks);

    internal static PbRuntime RuntimeOf(nint L) => LuaState.FromPointer(L).ModuleData<PbRuntime>();

    /// <summary>
    /// Read afresh on every call, because pb.state can switch the runtime to another schema between
    /// calls.
    /// </summary>
    internal static PbSchema SchemaOf(nint L) => RuntimeOf(L).Schema;

    /// <summary>
    /// Returns a view of Lua's own string memory, so the string must stay on the stack while the
    /// span is in use. Numbers are refused, although Lua could convert them, since lua_tolstring
    /// would change the stack slot in place. The expected text serves the error message alone.
    /// </summary>
    private static ReadOnlySpan<byte> CheckBytes(nint L, int idx, string function, string expected = "string")
    {
        if (lua_type(L, idx) != LUA_TSTRING)
        {
            throw ModuleArgs.TypeError(L, idx, function, expected);
        }

        nuint len;
        return new ReadOnlySpan<byte>(lua_tolstring(L, idx, &len), (int)len);
    }

    /// <summary>
    /// Decodes into a managed copy, which stays valid whatever later happens to the stack.
    /// </summary>
    private static string CheckString(nint L, int idx, string function) =>
        System.Text.Encoding.UTF8.GetString(CheckBytes(L, idx, function));

    private static PbType? FindType(nint L, int idx, string function) => SchemaOf(L).Find(CheckBytes(L, idx, function));

    /// <summary>
    /// Raises an argument error for an unknown name and for an enum alike, so callers get a type
    /// that has message fields.
    /// </summary>
    private static PbType MessageType(nint L, int idx, string function) =>
        FindType(L, idx, function) is { IsEnum: false } type
            ? type
            : throw ModuleArgs.Error(idx, function, $"type '{LuaMarshal.ToStringArg(L, idx)}' does not exists");

    private static int Load(nint L)
    {
        var bytes = CheckBytes(L, 1, "load", "string/buffer/slice");
        return LoadBytes(L, SchemaOf(L), bytes);
    }

    /// <summary>
    /// Shared by load and loadfile. Returns true and the 1-based position after the last byte, so
    /// 10 bytes give 11, or false and 1 when the bytes are not a valid descriptor set.
    /// </summary>
    internal static int LoadBytes(nint L, PbSchema schema, ReadOnlySpan<byte> bytes)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException)
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, 1);
            return 2;
        }

        // Reached after the whole set has parsed, so malformed input leaves the schema as it was.
        schema.Load(set);
        lua_pushboolean(L, 1);
        lua_pushinteger(L, bytes.Length + 1L);
        return 2;
    }

    /// <summary>
    /// A file that cannot be read gives nil and a message, while one that reads but does not parse
    /// gives the false and 1 of LoadBytes.
    /// </summary>
    private static int LoadFile(nint L)
    {
        var name = CheckString(L, 1, "loadfile");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushnil(L);
            LuaMarshal.PushString(L, $"{name}: {FileError(e)}");
            return 2;
        }

        return LoadBytes(L, SchemaOf(L), bytes);
    }

    /// <summary>
    /// Gives the two common failures the wording C programs use, so scripts see the same text on
    /// each platform; other errors keep the exception's own message.
    /// </summary>
    internal static string FileError(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "No such file or directory",
        UnauthorizedAccessException => "Permission denied",
        _ => e.Message,
    };

    private static int Encode(nint L)
    {
        var type = MessageType(L, 1, "encode");
        if (lua_type(L, 2) != LUA_TTABLE)
        {
            throw ModuleArgs.TypeError(L, 2, "encode", "table");
        }

        return Write(L, type, "encode", pack: false);
    }

    /// <summary>
    /// Has no table check, unlike Encode: the values to pack are loose arguments starting at slot
    /// 2.
    /// </summary>
    private static int Pack(nint L) => Write(L, MessageType(L, 1, "pack"), "pack", pack: true);

    /// <summary>Encodes the message (or packs the values) from argument 2 and pushes the bytes.</summary>
    private static int Write(nint L, PbType type, string function, bool pack)
    {
        var runtime = RuntimeOf(L);
        var encoder = runtime.RentEncoder();
        try
        {
            // The encoder is reused between calls, so its writer must be emptied first or bytes of
            // an earlier message could precede this one.
            encoder.Writer.Reset();
            if (pack)
            {
                encoder.Pack(L, runtime, type, 2);
            }
            else
            {
                encoder.Encode(L, runtime, type, 2);
            }

            // The written bytes belong to the rented encoder, so they have to be copied into a Lua
            // string before the finally block gives it back.
            LuaMarshal.PushBytes(L, encoder.Writer.Written);
        }
        catch (PbArgumentException e)
        {
            // The encoder does not know which Lua function called it; the error is rebuilt here
            // with that name and the argument position.
            throw ModuleArgs.Error(2, function, e.Message);
        }
        finally
        {
            // Runs on errors too, for example when a hook raises in the middle of a message.
            runtime.Return(encoder);
        }

        return 1;
    }

    private static int Decode(nint L)
    {
        var type = MessageType(L, 1, "decode");
        var runtime = RuntimeOf(L);
        // Missing or nil data counts as an empty message: the default span gives a null pointer
        // and length 0.
        var bytes = lua_type(L, 2) is LUA_TNIL or LUA_TNONE ? default : CheckBytes(L, 2, "decode", "string/buffer/slice");
        // A table as third argument is passed on by its slot as the target; anything else is
        // ignored, and 0 means there is none.
        var into = lua_type(L, 3) == LUA_TTABLE ? 3 : 0;
        var decoder = runtime.RentDecoder();
        try
        {
            // The bytes are the Lua string's own, held by the stack for the whole call.
            fixed (byte* data = bytes)
            {
                decoder.Decode(L, runtime, type, data, bytes.Length, into);
            }
        }
        finally
        {
            runtime.Return(decoder);
        }

        return 1;
    }

    private static int Unpack(nint L)
    {
        var type = MessageType(L, 1, "unpack");
        // Unlike decode, unpack insists on a string here, and nil raises a type error.
        var bytes = CheckBytes(L, 2, "unpack", "string/buffer/slice");
        var runtime = RuntimeOf(L);
        var decoder = runtime.RentDecoder();
        try
        {
            fixed (byte* data = bytes)
            {
                // The decoder's return value is the number of results handed to Lua, which varies
                // with the type, so it is passed on unchanged.
                return decoder.Unpack(L, runtime, type, data, bytes.Length);
            }
        }
        finally
        {
            runtime.Return(decoder);
        }
    }

    /// <summary>
    /// Works at three levels by arguments given: none clears the whole schema, a type name removes
    /// that type, and a type with a field removes the field. An unknown type is ignored.
    /// </summary>
    private static int Clear(nint L)
    {
        var runtime = RuntimeOf(L);
        var schema = runtime.Schema;
        if (lua_type(L, 1) is LUA_TNIL or LUA_TNONE)
        {
            // References are released while the types can still be reached; once the schema drops
            // them, their registry entries could no longer be freed.
            foreach (var t in schema.Types.Values)
            {
                Release(L, t);
            }

            schema.Clear();
            return 0;
        }

        if (FindType(L, 1, "clear") is not { } type)
        {
            return 0;
        }

        if (lua_type(L, 2) is LUA_TNIL or LUA_TNONE)
        {
            Release(L, type);
            schema.Remove(type);
            return 0;
        }

        if (FieldOf(L, type, 2, "clear") is { } field)
        {
            // The field list is replaced as a whole through SetFields, not edited in place, and
            // the schema is then told of the change.
            type.SetFields(type.Fields.Where(f => f != field));
            schema.Changed();
        }

        // The cached defaults table was built from the old field list, so it is dropped and
        // PushDefaults builds another when next asked.
        SetRef(L, type.DefaultsRef, 0, r => type.DefaultsRef = r);
        return 0;
    }

    /// <summary>
    /// Frees the three registry references a type can own. A new kind of reference on PbType must
    /// be added here, or clearing types would leak it.
    /// </summary>
    private static void Release(nint L, PbType type)
    {
        SetRef(L, type.DefaultsRef, 0, r => type.DefaultsRef = r);
        SetRef(L, type.DecodeHook, 0, r => type.DecodeHook = r);
        SetRef(L, type.EncodeHook, 0, r => type.EncodeHook = r);
    }

    /// <summary>Replaces a registry reference: with the value in slot <paramref name="slot"/>, or with none if 0.</summary>
    private static void SetRef(nint L, int old, int slot, Action<int> store)
    {
        // The old value can be collected once this reference goes, so a caller that wants to
        // return it must push it beforehand, as Defaults and Hook do.
        if (old != 0)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, old);
        }

        if (slot == 0)
        {
            store(0);
            return;
        }

        lua_pushvalue(L, slot);
        // luaL_ref pops the copy pushed above and gives a non-zero number for a non-nil value,
        // which leaves 0 free to mean none.
        store(luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Looks a field up by number or name and gives null if there is none. Lua also converts
    /// numeric strings, so "3" means field number 3; this cannot hide a name, as protobuf names do
    /// not start with a digit.
    /// </summary>
    private static PbField? FieldOf(nint L, PbType type, int idx, string function)
    {
        int ok;
        var number = lua_tointegerx(L, idx, &ok);
        if (ok != 0)
        {
            return type.FieldsByNumber.GetValueOrDefault((int)number);
        }

        return type.FieldsByName.GetValueOrDefault(CheckString(L, idx, function));
    }

    private static int TypeInfo(nint L)
    {
        if (FindType(L, 1, "type") is not { } type)
        {
            // An unknown type yields no results instead of an error.
            return 0;
        }

        PushType(L, type);
        return 3;
    }

    /// <summary>
    /// Pushes exactly three values in a fixed order, which TypeInfo returns as they are and
    /// TypeList stores at positions 1 to 3.
    /// </summary>
    private static void PushType(nint L, PbType type)
    {
        LuaMarshal.PushString(L, type.FullName);
        LuaMarshal.PushString(L, type.Name);
        LuaMarshal.PushString(L, type.KindName);
    }

    private static int TypeList(nint L)
    {
        // Sorted by ordinal comparison, so the list does not depend on load order or culture.
        var types = SchemaOf(L).Types.Values.OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        lua_createtable(L, types.Count, 0);
        for (var i = 0; i < types.Count; i++)
        {
            lua_createtable(L, 3, 0);
            PushType(L, types[i]);
            // The stack holds list, entry, full name, name, kind. Each store pops the top value,
            // so the entry moves from -4 to -3 to -2, and the values are stored last to first.
            lua_rawseti(L, -4, 3);
            lua_rawseti(L, -3, 2);
            lua_rawseti(L, -2, 1);
            lua_rawseti(L, -2, i + 1);
        }

        return 1;
    }

    private static int FieldList(nint L)
    {
        // Pushed before the type is looked up, so an unknown type gives an empty table that
        // scripts can loop over.
        lua_createtable(L, 0, 0);
        if (FindType(L, 1, "fields") is not { } type)
        {
            return 1;
        }

        if (type.IsEnum)
        {
            var i = 0;
            // Enum values come out as name and number pairs in order of number.
            foreach (var (name, value) in type.EnumValues.OrderBy(v => v.Value))
            {
                lua_createtable(L, 2, 0);
                LuaMarshal.PushString(L, name);
                lua_rawseti(L, -2, 1);
                lua_pushinteger(L, value);
                lua_rawseti(L, -2, 2);
                lua_rawseti(L, -2, ++i);
            }

            return 1;
        }

        for (var i = 0; i < type.Fields.Length; i++)
        {
            lua_createtable(L, 7, 0);
            var n = PushField(L, type.Fields[i]);
            // With n values above it, the entry table sits at -1 - n. For n = 5 the first store
            // uses index -6 and key 5, and each store pops one value, so key and index shrink
            // together.
            for (var k = n; k >= 1; k--)
            {
                lua_rawseti(L, -1 - k, k);
            }

            lua_rawseti(L, -2, i + 1);
        }

        return 1;
    }

    /// <summary>
    /// Returns how many values it pushed: five, or seven for a field in a oneof. FieldInfo passes
    /// that count to Lua and FieldList uses it to fill an entry, so the count must match the
    /// pushes.
    /// </summary>
    private static int PushField(nint L, PbField f)
    {
        LuaMarshal.PushString(L, f.Name);
        lua_pushinteger(L, f.Number);
        // Message and enum fields show their full type name, and scalar fields their protobuf
        // keyword.
        LuaMarshal.PushString(L, f.TypeName ?? KindText(f.Kind));
        LuaMarshal.PushString(L, f.DefaultValue);
        LuaMarshal.PushString(L, f.Label);
        if (f.OneofName is null)
        {
            return 5;
        }

        LuaMarshal.PushString(L, f.OneofName);
        lua_pushinteger(L, f.OneofIndex);
        return 7;
    }

    internal static string KindText(PbKind kind) => kind switch
    {
        PbKind.Double => "double",
        PbKind.Float => "float",
        PbKind.Int64 => "int64",
        PbKind.UInt64 => "uint64",
        PbKind.Int32 => "int32",
        PbKind.Fixed64 => "fixed64",
        PbKind.Fixed32 => "fixed32",
        PbKind.Bool => "bool",
        PbKind.String => "string",
        PbKind.Group => "group",
        PbKind.Message => "message",
        PbKind.Bytes => "bytes",
        PbKind.UInt32 => "uint32",
        PbKind.Enum => "enum",
        PbKind.SFixed32 => "sfixed32",
        PbKind.SFixed64 => "sfixed64",
        PbKind.SInt32 => "sint32",
        PbKind.SInt64 => "sint64",
        _ => "<unknown>",
    };

    private static int FieldInfo(nint L)
    {
        if (FindType(L, 1, "field") is not { } type)
        {
            return 0;
        }

        if (type.IsEnum)
        {
            // EnumValue reads the same two arguments from the stack again, so nothing may be
            // pushed before this call.
            return EnumValue(L);
        }

        return FieldOf(L, type, 2, "field") is { } f ? PushField(L, f) : 0;
    }

    /// <summary>Format characters of pb.slice/pb.buffer for each type, and the type of each character.</summary>
    private static readonly (string Type, char Format, int Wire)[] Formats =
    [
        ("double", 'F', PbWire.Fixed64), ("float", 'f', PbWire.Fixed32), ("int64", 'I', PbWire.Varint),
        ("uint64", 'U', PbWire.Varint), ("int32", 'i', PbWire.Varint), ("fixed64", 'X', PbWire.Fixed64),
        ("fixed32", 'x', PbWire.Fixed32), ("bool", 'b', PbWire.Varint), ("string", 's', PbWire.Bytes),
        ("bytes", 's', PbWire.Bytes), ("uint32", 'u', PbWire.Varint), ("enum", 'v', PbWire.Varint),
        ("sfixed32", 'y', PbWire.Fixed32), ("sfixed64", 'Y', PbWire.Fixed64), ("sint32", 'j', PbWire.Varint),
        ("sint64", 'J', PbWire.Varint), ("varint", 'v', PbWire.Varint), ("64bit", 'q', PbWire.Fixed64),
        ("bytes", 's', PbWire.Bytes), ("32bit", 'd', PbWire.Fixed32),
    ];

    /// <summary>
    /// Translates both ways. One character gives a type name and its PbKind number, so "i" gives
    /// "int32" and PbKind.Int32; a longer name gives a format character and a wire type, so "int32"
    /// gives "i" and PbWire.Varint.
    /// </summary>
    private static int TypeFormat(nint L)
    {
        var s = CheckString(L, 1, "typefmt");
        if (s.Length == 1)
        {
            // The excluded rows either share a character with another row, as bytes does with
            // string, or name a bare wire format. What remains are names of PbKind members, which
            // the Enum.Parse below depends on.
            var hit = Array.FindIndex(Formats, f => f.Format == s[0] && f.Type is not ("enum" or "bytes" or "varint" or "64bit" or "32bit"));
            LuaMarshal.PushString(L, hit >= 0 ? Formats[hit].Type : "!");
            lua_pushinteger(L, hit >= 0 ? (int)Enum.Parse<PbKind>(Formats[hit].Type, ignoreCase: true) : -1);
            return 2;
        }

        // A loaded message type has no format character of its own; it is reported as "message"
        // with the length-delimited wire type.
        if (SchemaOf(L).Find(s) is { IsEnum: false })
        {
            LuaMarshal.PushString(L, "message");
            lua_pushinteger(L, PbWire.Bytes);
            return 2;
        }

        var i = Array.FindIndex(Formats, f => f.Type == s);
        LuaMarshal.PushString(L, i >= 0 ? Formats[i].Format.ToString() : "!");
        lua_pushinteger(L, i >= 0 ? Formats[i].Wire : (int)PbKind.Message);
        return 2;
    }

    private static int EnumValue(nint L)
    {
        if (FindType(L, 1, "enum") is not { IsEnum: true } type)
        {
            return 0;
        }

        int ok;
        var number = lua_tointegerx(L, 2, &ok);
        // Both tests matter. A numeric string such as "1" converts but is looked up as a name, and
        // a fractional number such as 1.5 does not convert and ends in the type error of
        // CheckString.
        if (lua_type(L, 2) == LUA_TNUMBER && ok != 0)
        {
            if (!type.EnumNames.TryGetValue((int)number, out var name))
            {
                return 0;
            }

            LuaMarshal.PushString(L, name);
            return 1;
        }

        if (!type.EnumValues.TryGetValue(CheckString(L, 2, "enum"), out var value))
        {
            return 0;
        }

        lua_pushinteger(L, value);
        return 1;
    }

    private static int Defaults(nint L)
    {
        var runtime = RuntimeOf(L);
        var schema = runtime.Schema;
        var name = CheckString(L, 1, "defaults");
        // Taken before anything is pushed, for two reasons: it tells an explicit nil from a
        // missing argument, and with one argument the pushed result itself lands in slot 2.
        var top = lua_gettop(L);
        if (name is "*map" or "*array")
        {
            var current = name == "*map" ? schema.MapMetatable : schema.ArrayMetatable;
            if (current != 0)
            {
                // The current metatable is pushed first because it is the result, and SetRef below
                // may release its reference.
                lua_rawgeti(L, LUA_REGISTRYINDEX, current);
            }
            else
            {
                lua_pushnil(L);
            }

            if (top >= 2)
            {
                // With a second argument that is not a table, the metatable is removed.
                var slot = lua_type(L, 2) == LUA_TTABLE ? 2 : 0;
                SetRef(L, current, slot, r =>
                {
                    if (name == "*map")
                    {
                        schema.MapMetatable = r;
                    }
                    else
                    {
                        schema.ArrayMetatable = r;
                    }
                });
            }

            return 1;
        }

        var type = schema.Find(name) ?? throw ModuleArgs.Error(1, "defaults", "type not found");
        // Puts the result on the stack before argument 2 takes effect, so the caller receives the
        // table in use until now, built on the spot if there was none.
        PushDefaults(L, schema, runtime.Options, type);
        if (top >= 2 && lua_type(L, 2) != LUA_TTABLE && lua_type(L, 2) is not (LUA_TNIL or LUA_TBOOLEAN))
        {
            throw ModuleArgs.TypeError(L, 2, "defaults", "table");
        }

        // A table replaces the defaults, while nil or true drops the stored table so that it is
        // built anew later. False, like a missing argument, changes nothing.
        if (top >= 2 && (lua_type(L, 2) == LUA_TTABLE || lua_toboolean(L, 2) != 0 || lua_type(L, 2) == LUA_TNIL))
        {
            SetRef(L, type.DefaultsRef, lua_type(L, 2) == LUA_TTABLE ? 2 : 0, r => type.DefaultsRef = r);
        }

        return 1;
    }

    /// <summary>Pushes the type's table of default values (made once, with __index to itself, the metatable of use_default_metatable).</summary>
    internal static void PushDefaults(nint L, PbSchema schema, PbOptions options, PbType type)
    {
        // A stored table is reused as it is, so its enum and 64-bit values keep the form of the
        // options in force when it was built.
        if (type.DefaultsRef != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, type.DefaultsRef);
            return;
        }

        lua_createtable(L, 0, type.Fields.Length + 1);
        foreach (var f in type.Fields)
        {
            // These fields get no entry. Groups pass this test but are turned down by PushDefault.
            if (f.Repeated || f.InOneof || f.Kind == PbKind.Message)
            {
                continue;
            }

            LuaMarshal.PushString(L, f.Name);
            // PushDefault pushes one value when it returns true and nothing when it returns false.
            // In the second case the name alone is left over and has to be popped.
            if (PushDefault(L, schema, options, f, type.IsProto3))
            {
                lua_rawset(L, -3);
            }
            else
            {
                lua_settop(L, -2);
            }
        }

        LuaMarshal.PushString(L, "__index");
        lua_pushvalue(L, -2);
        lua_rawset(L, -3);
        // luaL_ref consumes this copy, leaving the table itself on the stack as the result.
        lua_pushvalue(L, -1);
        type.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a scalar field's default: its declared one, else (proto3) its type's zero value; false if none.</summary>
    internal static bool PushDefault(nint L, PbSchema schema, PbOptions options, PbField f, bool proto3)
    {
        var text = f.DefaultValue;
        switch (f.Kind)
        {
            case PbKind.Message:
            case PbKind.Group:
                return false;
            case PbKind.Enum:
                {
                    // Without the enum type loaded, neither a name nor a number can be resolved,
                    // so the field has no default for now.
                    if (f.Type(schema) is not { } type)
                    {
                        return false;
                    }

                    // The declared default is the name of an enum value. A name the type lacks
                    // falls through to the proto3 zero value, or to no default in proto2.
                    if (text is not null && type.EnumValues.TryGetValue(text, out var value))
                    {
                        PushEnum(L, options, type, value);
                        return true;
                    }

                    if (!proto3)
                    {
                        return false;
                    }

                    PushEnum(L, options, type, 0);
                    return true;
                }

            case PbKind.String:
            case PbKind.Bytes:
                if (text is null && !proto3)
                {
                    return false;
                }

                LuaMarshal.PushString(L, text ?? string.Empty);
                return true;
            case PbKind.Bool:
                if (text is null)
                {
                    if (!proto3)
                    {
                        return false;
                    }

                    lua_pushboolean(L, 0);
                    return true;
                }

                if (text is not ("true" or "false"))
                {
                    return false;
                }

                lua_pushboolean(L, text == "true" ? 1 : 0);
                return true;
            case PbKind.Float:
            case PbKind.Double:
                if (text is null)
                {
                    if (!proto3)
                    {
                        return false;
                    }

                    lua_pushnumber(L, 0);
                    return true;
                }

                var d = text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x : double.NaN,
                };
                if (double.IsNaN(d) && text != "nan")
                {
                    return false;
                }

                lua_pushnumber(L, d);
                return true;
            default:
                if (text is null)
                {
                    if (!proto3)
                    {
                        return false;
                    }

                    lua_pushinteger(L, 0);
                    return true;
                }

                long n;
                // Values above the signed range fail here and are read as ulong, keeping their
                // bits: 18446744073709551615 becomes -1, and the unsigned flag below lets
                // PbInteger.Push show it as the large number again.
                if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
                {
                    n = l;
                }
                else if (ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u))
                {
                    n = unchecked((long)u);
                }
                else
                {
                    return false;
                }

                var unsigned = f.Kind is PbKind.UInt32 or PbKind.UInt64 or PbKind.Fixed32 or PbKind.Fixed64;
                PbInteger.Push(L, n, unsigned, options.Int64Mode);
                return true;
        }
    }

    private static void PushEnum(nint L, PbOptions options, PbType type, int value)
    {
        // A number without a name in the enum is pushed as an integer even when names are wanted,
        // so the value is not lost.
        if (!options.EnumAsValue && type.EnumNames.TryGetValue(value, out var name))
        {
            LuaMarshal.PushString(L, name);
        }
        else
        {
            lua_pushinteger(L, value);
        }
    }

    private static int Hook(nint L, bool encode)
    {
        var function = encode ? "encode_hook" : "hook";
        var type = FindType(L, 1, function) ?? throw ModuleArgs.Error(1, function, "type not found");
        // Read before anything is pushed: with one argument, the current hook pushed below would
        // occupy slot 2 and be taken for a new one.
        var kind = lua_type(L, 2);
        if (kind is not (LUA_TNONE or LUA_TNIL or LUA_TFUNCTION))
        {
            throw ModuleArgs.Error(2, function, $"function expected, got {LuaMarshal.TypeName(kind)}");
        }

        var current = encode ? type.EncodeHook : type.DecodeHook;
        if (current != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, current);
        }
        else
        {
            lua_pushnil(L);
        }

        // Without a second argument the call is a pure query. An explicit nil removes the hook,
        // and a function replaces it.
        if (kind != LUA_TNONE)
        {
            // The old hook stays on the stack as the result; its reference may go.
            SetRef(L, current, kind == LUA_TFUNCTION ? 2 : 0, r =>
            {
                if (encode)
                {
                    type.EncodeHook = r;
                }
                else
                {
                    type.DecodeHook = r;
                }
            });
        }

        return 1;
    }

    private static int Option(nint L)
    {
        var name = CheckString(L, 1, "option");
        // Set reports whether it knows the option name, and an unknown one becomes an argument
        // error.
        if (!RuntimeOf(L).Options.Set(name))
        {
            throw ModuleArgs.Error(1, "option", $"invalid option '{name}'");
        }

        return 0;
    }

    /// <summary>
    /// pb.state's host side: ("get") the current database's number, ("set", n) makes database n
    /// current, ("discard") leaves none, so the next use starts a new one.
    /// </summary>
    private static int State(nint L)
    {
        var runtime = RuntimeOf(L);
        switch (LuaMarshal.ToStringArg(L, 1))
        {
            case "set":
                // The number is used directly as an index into the runtime's states, so it has to
                // be one that "get" gave out.
                runtime.Schema = runtime.States[LuaMarshal.ToInt32(L, 2)];
                return 0;
            case "discard":
                runtime.Discard();
                return 0;
            default:
                lua_pushinteger(L, runtime.IdOf(runtime.Schema));
                return 1;
        }
    }

    /// <summary>An integer as pb.slice and pb.conv give it back under the int64 option in force.</summary>
    private static int Integer(nint L)
    {
        int ok;
        var n = lua_tointegerx(L, 1, &ok);
        // The second argument chooses the unsigned reading: -1 with true in String mode gives
        // "#18446744073709551615", and without it the plain integer -1.
        PbInteger.Push(L, n, lua_toboolean(L, 2) != 0, RuntimeOf(L).Options.Int64Mode);
        return 1;
    }
}
