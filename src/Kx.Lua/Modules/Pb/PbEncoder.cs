/*
 * Serialises a Lua table to protobuf bytes by walking the schema's fields and looking each one up
 * in the table, so table keys the schema does not know are ignored. WriteMessage picks the fields
 * to write, WriteRepeated and WriteMap handle collections, and WriteField puts a tag before the
 * value that WriteValue writes. Nested messages come back from WriteValue to WriteMessage. Each
 * length-delimited body is built in its own buffer first, because its length must precede it.
 * Slots are passed as absolute stack indexes, and each step pops what it pushed.
 */
using Google.Protobuf;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// Writes a Lua table as a message. Fields go out in field-number order and map entries in key
/// order, so equal tables always give equal bytes.
/// </summary>
internal static class PbEncoder
{
    /// <summary>
    /// PbDecoder has its own limit of the same size; raising this one alone would let Encode write
    /// nesting that Decode refuses.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>
    /// The index must be absolute: WriteMessage pushes a field name before its lookup, so -1 would
    /// then point at that name instead of the table.
    /// </summary>
    public static byte[] Encode(nint L, PbSchema schema, PbType type, int idx)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        WriteMessage(L, schema, type, idx, output, 0);
        // CodedOutputStream holds bytes back in its own buffer, so ToArray without this flush
        // would miss the tail.
        output.Flush();
        return buffer.ToArray();
    }

    private static void WriteMessage(nint L, PbSchema schema, PbType type, int idx, CodedOutputStream o, int depth)
    {
        // Slots are reserved per level, and the helpers that write this level's fields draw on the
        // same 8.
        if (depth > MaxDepth || lua_checkstack(L, 8) == 0)
        {
            throw new LuaRaiseException("message too many levels");
        }

        if (lua_type(L, idx) != LUA_TTABLE)
        {
            throw new LuaRaiseException($"table expected for type '{type.FullName[1..]}', got {LuaMarshal.TypeName(lua_type(L, idx))}");
        }

        foreach (var field in type.Fields)
        {
            LuaMarshal.PushString(L, field.Name);
            // A raw lookup bypasses metamethods, so values supplied through __index are not seen.
            // A nil result means the field is absent and writes nothing.
            if (lua_rawget(L, idx) == LUA_TNIL)
            {
                lua_settop(L, -2);
                continue;
            }

            var value = lua_gettop(L);
            if (field.Repeated)
            {
                WriteRepeated(L, schema, field, value, o, depth);
            }
            else if (!field.ImplicitPresence || schema.EncodeDefaultValues || !IsDefault(L, schema, field, value))
            {
                WriteField(L, schema, field, value, o, depth);
            }

            lua_settop(L, -2);
        }
    }

    private static void WriteRepeated(nint L, PbSchema schema, PbField field, int value, CodedOutputStream o, int depth)
    {
        if (lua_type(L, value) != LUA_TTABLE)
        {
            throw new LuaRaiseException($"table expected at field '{field.Name}', got {LuaMarshal.TypeName(lua_type(L, value))}");
        }

        var entry = field.Kind == PbKind.Message ? schema.Find(field.TypeName!) : null;
        if (entry is { IsMapEntry: true })
        {
            WriteMap(L, schema, field, entry, value, o, depth);
            return;
        }

        // The raw length decides how many elements go out, from index 1. Elements equal to zero
        // are written too, because leaving one out would shift the rest: {5, 0, 7} must stay three
        // elements.
        var count = (long)lua_rawlen(L, value);
        if (field.Packed)
        {
            // An empty packed list writes no tag at all, so it looks the same on the wire as an
            // absent field.
            if (count == 0)
            {
                return;
            }

            using var packed = new MemoryStream();
            var p = new CodedOutputStream(packed);
            for (long i = 1; i <= count; i++)
            {
                lua_rawgeti(L, value, i);
                WriteValue(L, schema, field, lua_gettop(L), p, depth);
                lua_settop(L, -2);
            }

            // Must come before packed.Length is read, or the length would not count bytes still
            // held by the stream.
            p.Flush();
            o.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            // GetBuffer returns the whole backing array, which may be longer than the content, so
            // it is cut to Length. The wrapped bytes are not copied, so the buffer must stay
            // unchanged until WriteBytes returns.
            o.WriteBytes(UnsafeByteOperations.UnsafeWrap(packed.GetBuffer().AsMemory(0, (int)packed.Length)));
            return;
        }

        for (long i = 1; i <= count; i++)
        {
            lua_rawgeti(L, value, i);
            WriteField(L, schema, field, lua_gettop(L), o, depth);
            lua_settop(L, -2);
        }
    }

    private static void WriteMap(nint L, PbSchema schema, PbField field, PbType entry, int value, CodedOutputStream o, int depth)
    {
        var keyField = entry.FieldsByNumber[1];
        var valueField = entry.FieldsByNumber[2];
        var keys = new List<object>();
        // A nil key starts the traversal. Each round pops the value but leaves the key, which
        // lua_next needs to find the next entry; the final call pops that key, so the stack ends
        // balanced.
        lua_pushnil(L);
        while (lua_next(L, value) != 0)
        {
            lua_settop(L, -2);
            keys.Add(lua_type(L, -1) == LUA_TNUMBER ? lua_isinteger(L, -1) != 0 ? LuaMarshal.ToInt64(L, -1) : LuaMarshal.ToDouble(L, -1) : (object?)LuaMarshal.ToBytes(L, -1) ?? string.Empty);
        }

        // lua_next gives no defined order, so keys are gathered and sorted before anything is
        // written.
        keys.Sort(CompareKeys);
        foreach (var key in keys)
        {
            PushKey(L, key);
            var k = lua_gettop(L);
            // The lookup replaces the key on top with its value, so a copy is used up and the key
            // itself stays at k for writing.
            lua_pushvalue(L, k);
            lua_rawget(L, value);
            var v = lua_gettop(L);
            using var buffer = new MemoryStream();
            var e = new CodedOutputStream(buffer);
            // Entries leave out a key or value equal to its default, as the reference encoder does.
            if (!IsDefault(L, schema, keyField, k))
            {
                WriteField(L, schema, keyField, k, e, depth);
            }

            if (valueField.Kind == PbKind.Message || !IsDefault(L, schema, valueField, v))
            {
                // The entry counts as a level of its own: for a map field at depth 0, a message
                // value reaches WriteMessage at depth 2, one step added here and one in
                // WriteValue.
                WriteField(L, schema, valueField, v, e, depth + 1);
            }
            e.Flush();
            o.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(UnsafeByteOperations.UnsafeWrap(buffer.GetBuffer().AsMemory(0, (int)buffer.Length)));
            lua_settop(L, k - 1);
        }
    }

    /// <summary>
    /// Numbers sort before byte strings, and byte strings compare by unsigned byte value, so "10"
    /// comes before "9". A long and a double are compared as doubles.
    /// </summary>
    private static int CompareKeys(object a, object b) => (a, b) switch
    {
        (long x, long y) => x.CompareTo(y),
        (double x, double y) => x.CompareTo(y),
        (byte[] x, byte[] y) => x.AsSpan().SequenceCompareTo(y),
        (byte[], _) => 1,
        (_, byte[]) => -1,
        _ => Convert.ToDouble(a, System.Globalization.CultureInfo.InvariantCulture).CompareTo(Convert.ToDouble(b, System.Globalization.CultureInfo.InvariantCulture)),
    };

    private static void PushKey(nint L, object key)
    {
        switch (key)
        {
            case long l:
                lua_pushinteger(L, l);
                break;
            case double d:
                lua_pushnumber(L, d);
                break;
            default:
                LuaMarshal.PushBytes(L, (byte[])key);
                break;
        }
    }

    private static void WriteField(nint L, PbSchema schema, PbField field, int slot, CodedOutputStream o, int depth)
    {
        o.WriteTag(field.Number, WireTypeOf(field.Kind));
        WriteValue(L, schema, field, slot, o, depth);
    }

    /// <summary>
    /// PbDecoder checks incoming tags against this same mapping, so a change here alters what is
    /// accepted as well as what is written. The last arm covers the remaining integer kinds, Bool
    /// and Enum.
    /// </summary>
    internal static WireFormat.WireType WireTypeOf(PbKind kind) => kind switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => WireFormat.WireType.Fixed64,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => WireFormat.WireType.Fixed32,
        PbKind.String or PbKind.Bytes or PbKind.Message => WireFormat.WireType.LengthDelimited,
        PbKind.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    private static void WriteValue(nint L, PbSchema schema, PbField field, int slot, CodedOutputStream o, int depth)
    {
        switch (field.Kind)
        {
            case PbKind.Int32:
                // Values outside 32 bits are cut to their low bits instead of raising an error:
                // 4294967295 is written as -1, and 4294967301 as 5.
                o.WriteInt32(unchecked((int)Integer(L, field, slot)));
                break;
            case PbKind.Int64:
                o.WriteInt64(Integer(L, field, slot));
                break;
            case PbKind.UInt32:
                o.WriteUInt32(unchecked((uint)Integer(L, field, slot)));
                break;
            case PbKind.UInt64:
                // Reverses the decoder's reinterpretation, so -1 goes out as 18446744073709551615.
                o.WriteUInt64(unchecked((ulong)Integer(L, field, slot)));
                break;
            case PbKind.SInt32:
                o.WriteSInt32(unchecked((int)Integer(L, field, slot)));
                break;
            case PbKind.SInt64:
                o.WriteSInt64(Integer(L, field, slot));
                break;
            case PbKind.Fixed32:
                o.WriteFixed32(unchecked((uint)Integer(L, field, slot)));
                break;
            case PbKind.Fixed64:
                o.WriteFixed64(unchecked((ulong)Integer(L, field, slot)));
                break;
            case PbKind.SFixed32:
                o.WriteSFixed32(unchecked((int)Integer(L, field, slot)));
                break;
            case PbKind.SFixed64:
                o.WriteSFixed64(Integer(L, field, slot));
                break;
            case PbKind.Bool:
                o.WriteBool(lua_toboolean(L, slot) != 0);
                break;
            case PbKind.Float:
                o.WriteFloat((float)Number(L, field, slot));
                break;
            case PbKind.Double:
                o.WriteDouble(Number(L, field, slot));
                break;
            case PbKind.Enum:
                o.WriteEnum(EnumValue(L, schema, field, slot));
                break;
            case PbKind.String:
            case PbKind.Bytes:
                // Numbers pass as well, since Lua converts them to strings; other types, such as
                // booleans and tables, raise a mismatch.
                if (lua_type(L, slot) is not (LUA_TSTRING or LUA_TNUMBER))
                {
                    throw Mismatch(L, field, slot, "string");
                }

                o.WriteBytes(ByteString.CopyFrom(LuaMarshal.ToByteSpan(L, slot)));
                break;
            case PbKind.Message:
                var type = schema.Find(field.TypeName!) ?? throw new LuaRaiseException($"type '{field.TypeName}' does not exists");
                // The child is finished and flushed before the parent receives it, because
                // WriteBytes puts the length in front. An empty table gives a length of 0.
                using (var buffer = new MemoryStream())
                {
                    var child = new CodedOutputStream(buffer);
                    WriteMessage(L, schema, type, slot, child, depth + 1);
                    child.Flush();
                    o.WriteBytes(UnsafeByteOperations.UnsafeWrap(buffer.GetBuffer().AsMemory(0, (int)buffer.Length)));
                }

                break;
            default:
                throw new LuaRaiseException($"field '{field.Name}': {field.Kind} fields are not supported");
        }
    }

    /// <summary>
    /// lua_tointegerx also converts floats with an integral value and numeric strings, so 3.0 and
    /// "3" both give 3, while 3.5 clears ok and throws. This lets 64-bit values decoded as strings
    /// be encoded again.
    /// </summary>
    private static unsafe long Integer(nint L, PbField field, int slot)
    {
        int ok;
        var v = lua_tointegerx(L, slot, &ok);
        return ok != 0 ? v : throw Mismatch(L, field, slot, "integer");
    }

    private static unsafe double Number(nint L, PbField field, int slot)
    {
        int ok;
        var v = lua_tonumberx(L, slot, &ok);
        return ok != 0 ? v : throw Mismatch(L, field, slot, "number");
    }

    private static int EnumValue(nint L, PbSchema schema, PbField field, int slot)
    {
        // A string is taken strictly as a value name, so "3" is not read as the number 3. Numbers
        // skip the schema and are written even if no name belongs to them.
        if (lua_type(L, slot) == LUA_TSTRING)
        {
            var name = LuaMarshal.ToStringArg(L, slot)!;
            var type = schema.Find(field.TypeName!);
            if (type is not null && type.EnumValues.TryGetValue(name, out var v))
            {
                return v;
            }

            throw new LuaRaiseException($"can not encode unknown enum '{name}' at field '{field.Name}'");
        }

        return unchecked((int)Integer(L, field, slot));
    }

    private static LuaRaiseException Mismatch(nint L, PbField field, int slot, string expected) =>
        new($"{expected} expected at field '{field.Name}', got {LuaMarshal.TypeName(lua_type(L, slot))}");

    /// <summary>
    /// Compares with the kind's zero, not with the field's declared default. A value of the wrong
    /// type mostly counts as non-default here, so that WriteValue gets to report the mismatch; an
    /// unknown enum name already throws in EnumValue.
    /// </summary>
    private static bool IsDefault(nint L, PbSchema schema, PbField field, int slot) => field.Kind switch
    {
        PbKind.Bool => lua_toboolean(L, slot) == 0,
        PbKind.String or PbKind.Bytes => lua_type(L, slot) == LUA_TSTRING && lua_rawlen(L, slot) == 0,
        PbKind.Enum => EnumValue(L, schema, field, slot) == 0,
        PbKind.Message => false,
        _ => lua_type(L, slot) == LUA_TNUMBER && LuaMarshal.ToDouble(L, slot) == 0,
    };
}
