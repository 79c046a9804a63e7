using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// The "pb" module: schemas from binary descriptor sets, <c>encode</c>/<c>decode</c> of tables,
/// type and field queries, <c>clear</c> and <c>option</c>. Encoding and decoding errors raise.
/// </summary>
internal sealed class PbModule : LuaModule
{
    private static readonly int LoadThunk = LuaThunks.Add(Load, "pb.load");
    private static readonly int LoadFileThunk = LuaThunks.Add(LoadFile, "pb.loadfile");
    private static readonly int EncodeThunk = LuaThunks.Add(Encode, "pb.encode", raises: true);
    private static readonly int DecodeThunk = LuaThunks.Add(Decode, "pb.decode", raises: true);
    private static readonly int ClearThunk = LuaThunks.Add(Clear, "pb.clear");
    private static readonly int TypeThunk = LuaThunks.Add(TypeInfo, "pb.type");
    private static readonly int TypeListThunk = LuaThunks.Add(TypeList, "pb.types");
    private static readonly int FieldListThunk = LuaThunks.Add(FieldList, "pb.fields");
    private static readonly int FieldThunk = LuaThunks.Add(FieldInfo, "pb.field");
    private static readonly int EnumThunk = LuaThunks.Add(EnumValue, "pb.enum");
    private static readonly int DefaultsThunk = LuaThunks.Add(Defaults, "pb.defaults");
    private static readonly int OptionThunk = LuaThunks.Add(Option, "pb.option", raises: true);

    private const string Glue = """
        local M, raising, load, loadfile, encode, decode, clear, type_, typelist, fieldlist, field, enum, defaults, option = ...
        M.load = load
        M.loadfile = loadfile
        M.encode = raising(encode)
        M.decode = raising(decode)
        M.clear = clear
        M.type = type_
        M.field = field
        M.enum = enum
        M.defaults = defaults
        M.default = defaults
        M.option = raising(option)
        local function iterate(list)
          local i = 0
          return function()
            i = i + 1
            local t = list[i]
            if t then return t[1], t[2], t[3] end
          end
        end
        function M.types() return iterate(typelist()) end
        function M.fields(name) return iterate(fieldlist(name) or {}) end
        return M
        """;

    internal override void Open(nint L) => OpenWithGlue(
        L, Glue, "pb", LoadThunk, LoadFileThunk, EncodeThunk, DecodeThunk, ClearThunk, TypeThunk, TypeListThunk,
        FieldListThunk, FieldThunk, EnumThunk, DefaultsThunk, OptionThunk);

    internal static PbSchema SchemaOf(nint L) => LuaState.FromPointer(L).ModuleData<PbSchema>();

    private static int Load(nint L) => LoadBytes(L, LuaMarshal.ToByteSpan(L, 1).ToArray());

    private static int LoadFile(nint L)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(LuaMarshal.ToStringArg(L, 1) ?? string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushboolean(L, 0);
            LuaMarshal.PushString(L, e.Message);
            return 2;
        }

        return LoadBytes(L, bytes);
    }

    private static int LoadBytes(nint L, byte[] bytes)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException)
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, 0);
            return 2;
        }

        SchemaOf(L).Load(set);
        lua_pushboolean(L, 1);
        lua_pushinteger(L, bytes.Length);
        return 2;
    }

    private static PbType? FindType(nint L, int slot) =>
        lua_type(L, slot) == LUA_TSTRING ? SchemaOf(L).Find(LuaMarshal.ToStringArg(L, slot)!) : null;

    private static int Encode(nint L)
    {
        var type = FindType(L, 1) ?? throw new LuaRaiseException($"type '{LuaMarshal.ToStringArg(L, 1)}' does not exists");
        LuaMarshal.PushBytes(L, PbEncoder.Encode(L, SchemaOf(L), type, 2));
        return 1;
    }

    private static int Decode(nint L)
    {
        var type = FindType(L, 1);
        if (type is null || type.IsEnum)
        {
            lua_pushnil(L);
            LuaMarshal.PushString(L, $"type '{LuaMarshal.ToStringArg(L, 1)}' does not exists");
            return 2;
        }

        var data = lua_type(L, 2) is LUA_TNIL or LUA_TNONE ? [] : LuaMarshal.ToByteSpan(L, 2).ToArray();
        if (lua_type(L, 3) == LUA_TTABLE)
        {
            lua_pushvalue(L, 3);
        }
        else
        {
            lua_createtable(L, 0, 0);
        }

        try
        {
            PbDecoder.Decode(L, SchemaOf(L), type, data);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaRaiseException($"invalid data for type '{type.FullName[1..]}': {e.Message}");
        }

        return 1;
    }

    private static int Clear(nint L)
    {
        var schema = SchemaOf(L);
        if (lua_type(L, 1) is LUA_TNIL or LUA_TNONE)
        {
            schema.Types.Clear();
        }
        else if (FindType(L, 1) is { } type)
        {
            schema.Types.Remove(type.FullName);
        }

        return 0;
    }

    private static int TypeInfo(nint L)
    {
        if (FindType(L, 1) is not { } type)
        {
            return 0;
        }

        LuaMarshal.PushString(L, type.FullName);
        LuaMarshal.PushString(L, type.Name);
        LuaMarshal.PushString(L, type.KindName);
        return 3;
    }

    private static int TypeList(nint L)
    {
        var types = SchemaOf(L).Types.Values.OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        lua_createtable(L, types.Count, 0);
        for (var i = 0; i < types.Count; i++)
        {
            PushTriple(L, types[i].FullName, types[i].Name, types[i].KindName);
            lua_rawseti(L, -2, i + 1);
        }

        return 1;
    }

    private static int FieldList(nint L)
    {
        if (FindType(L, 1) is not { } type)
        {
            return 0;
        }

        if (type.IsEnum)
        {
            var values = type.EnumValues.OrderBy(v => v.Value).ToList();
            lua_createtable(L, values.Count, 0);
            for (var i = 0; i < values.Count; i++)
            {
                PushTriple(L, values[i].Key, values[i].Value, null);
                lua_rawseti(L, -2, i + 1);
            }

            return 1;
        }

        lua_createtable(L, type.Fields.Length, 0);
        for (var i = 0; i < type.Fields.Length; i++)
        {
            var f = type.Fields[i];
            PushTriple(L, f.Name, f.Number, f.KindName);
            lua_rawseti(L, -2, i + 1);
        }

        return 1;
    }

    private static void PushTriple(nint L, object a, object b, object? c)
    {
        lua_createtable(L, 3, 0);
        LuaMarshal.PushAny(L, a);
        lua_rawseti(L, -2, 1);
        LuaMarshal.PushAny(L, b);
        lua_rawseti(L, -2, 2);
        LuaMarshal.PushAny(L, c);
        lua_rawseti(L, -2, 3);
    }

    private static int FieldInfo(nint L)
    {
        if (FindType(L, 1) is not { } type)
        {
            return 0;
        }

        if (type.IsEnum)
        {
            return EnumValue(L);
        }

        PbField? field = null;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            type.FieldsByNumber.TryGetValue(LuaMarshal.ToInt32(L, 2), out field);
        }
        else if (lua_type(L, 2) == LUA_TSTRING)
        {
            type.FieldsByName.TryGetValue(LuaMarshal.ToStringArg(L, 2)!, out field);
        }

        if (field is null)
        {
            return 0;
        }

        LuaMarshal.PushString(L, field.Name);
        lua_pushinteger(L, field.Number);
        LuaMarshal.PushString(L, field.KindName);
        LuaMarshal.PushString(L, field.DefaultValue);
        LuaMarshal.PushString(L, field.Label);
        LuaMarshal.PushString(L, field.OneofName);
        if (field.OneofIndex >= 0)
        {
            lua_pushinteger(L, field.OneofIndex + 1L);
        }
        else
        {
            lua_pushnil(L);
        }

        return 7;
    }

    private static int EnumValue(nint L)
    {
        if (FindType(L, 1) is not { IsEnum: true } type)
        {
            return 0;
        }

        if (lua_type(L, 2) == LUA_TSTRING)
        {
            if (!type.EnumValues.TryGetValue(LuaMarshal.ToStringArg(L, 2)!, out var value))
            {
                return 0;
            }

            lua_pushinteger(L, value);
            return 1;
        }

        if (lua_type(L, 2) != LUA_TNUMBER || !type.EnumNames.TryGetValue(LuaMarshal.ToInt32(L, 2), out var name))
        {
            return 0;
        }

        LuaMarshal.PushString(L, name);
        return 1;
    }

    private static int Defaults(nint L)
    {
        if (FindType(L, 1) is not { IsEnum: false } type)
        {
            return 0;
        }

        lua_createtable(L, 0, type.Fields.Length);
        PbDefaults.Fill(L, SchemaOf(L), type, lua_gettop(L), implicitOnly: false);
        return 1;
    }

    private static int Option(nint L)
    {
        var schema = SchemaOf(L);
        switch (LuaMarshal.ToStringArg(L, 1))
        {
            case "enum_as_name": schema.EnumAsName = true; break;
            case "enum_as_value": schema.EnumAsName = false; break;
            case "int64_as_number": schema.Int64AsString = false; break;
            case "int64_as_string": schema.Int64AsString = true; break;
            case "auto_default_values": schema.DefaultValues = null; break;
            case "use_default_values": schema.DefaultValues = true; break;
            case "no_default_values": schema.DefaultValues = false; break;
            case "encode_default_values": schema.EncodeDefaultValues = true; break;
            case "no_encode_default_values": schema.EncodeDefaultValues = false; break;
            case var other: throw new LuaRaiseException($"invalid option '{other}'");
        }

        return 0;
    }
}
