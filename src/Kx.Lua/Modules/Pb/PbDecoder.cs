/*
 * Turns protobuf wire bytes into Lua values on the Lua C API stack, guided by a PbSchema. Decode
 * first writes defaults into the target table, then loops over tags and lets wire values overwrite
 * them. ReadValue pushes one value per call, and for a nested message it creates a table and calls
 * Decode again. Map entries go through ReadMapEntry, which completes a key and value pair before
 * storing it. The code addresses its tables by absolute indexes taken with lua_gettop, so an added
 * push or pop must keep the stack balanced.
 */
using System.Runtime.InteropServices;
using Google.Protobuf;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules.Pb;

/// <summary>Reads a message into a Lua table; unknown fields are skipped, packed and unpacked repeated fields both accepted.</summary>
internal static class PbDecoder
{
    /// <summary>
    /// The outermost message has depth 0, so depth 100 is still read and depth 101 throws.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>Decodes into the table on top of the stack.</summary>
    public static void Decode(nint L, PbSchema schema, PbType type, ReadOnlyMemory<byte> data, int depth = 0)
    {
        // Pushes through the C API do not grow the Lua stack, so each recursion level reserves its
        // own 8 slots before pushing. A refused reservation is reported like excessive nesting.
        if (depth > MaxDepth || lua_checkstack(L, 8) == 0)
        {
            throw new LuaRaiseException("message too many levels");
        }

        var table = lua_gettop(L);
        // Defaults must go in before the tag loop, because filling them afterwards would replace
        // decoded values. In a proto3 type only fields with implicit presence get one, so an
        // absent field with explicit presence stays nil.
        if (UseDefaults(schema, type))
        {
            PbDefaults.Fill(L, schema, type, table, implicitOnly: type.IsProto3);
        }

        var input = Input(data);
        uint tag;
        // ReadTag returns 0 at the end of the input, which ends the loop.
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var wire = WireFormat.GetTagWireType(tag);
            if (!type.FieldsByNumber.TryGetValue(number, out var field))
            {
                input.SkipLastField();
                continue;
            }

            if (!field.Repeated)
            {
                Expect(field, wire, PbEncoder.WireTypeOf(field.Kind));
                LuaMarshal.PushString(L, field.Name);
                ReadValue(L, schema, field, input, depth);
                lua_rawset(L, table);
                // The oneof's own name maps to the name of the member that was set; the last
                // member on the wire wins.
                if (field.OneofName is not null)
                {
                    LuaMarshal.PushString(L, field.OneofName);
                    LuaMarshal.PushString(L, field.Name);
                    lua_rawset(L, table);
                }

                continue;
            }

            LuaMarshal.PushString(L, field.Name);
            // The list may exist from an earlier occurrence, since unpacked elements each carry
            // their own tag and other fields may come between them. The first occurrence creates
            // and stores it; the extra push keeps the list on top after rawset pops its key and
            // value.
            if (lua_rawget(L, table) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 0);
                LuaMarshal.PushString(L, field.Name);
                lua_pushvalue(L, -2);
                lua_rawset(L, table);
            }

            var list = lua_gettop(L);
            var entry = field.Kind == PbKind.Message ? schema.Find(field.TypeName!) : null;
            if (entry is { IsMapEntry: true })
            {
                Expect(field, wire, WireFormat.WireType.LengthDelimited);
                ReadMapEntry(L, schema, entry, input.ReadBytes().Memory, list, depth);
            }
            else if (wire == WireFormat.WireType.LengthDelimited && field.IsPackable)
            {
                var packed = Input(input.ReadBytes().Memory);
                while (!packed.IsAtEnd)
                {
                    ReadValue(L, schema, field, packed, depth);
                    lua_rawseti(L, list, (long)lua_rawlen(L, list) + 1);
                }
            }
            else
            {
                Expect(field, wire, PbEncoder.WireTypeOf(field.Kind));
                ReadValue(L, schema, field, input, depth);
                lua_rawseti(L, list, (long)lua_rawlen(L, list) + 1);
            }

            lua_settop(L, list - 1);
        }
    }

    /// <summary>
    /// An explicit schema setting wins; null leaves the choice to the type's syntax.
    /// </summary>
    private static bool UseDefaults(PbSchema schema, PbType type) => schema.DefaultValues ?? type.IsProto3;

    /// <summary>
    /// Array-backed memory is read in place from its offset, which spares a copy per nested
    /// message; other memory is copied into an array first.
    /// </summary>
    private static CodedInputStream Input(ReadOnlyMemory<byte> data) =>
        MemoryMarshal.TryGetArray(data, out var segment)
            ? new CodedInputStream(segment.Array!, segment.Offset, segment.Count)
            : new CodedInputStream(data.ToArray());

    private static void Expect(PbField field, WireFormat.WireType actual, WireFormat.WireType expected)
    {
        if (actual != expected)
        {
            throw new LuaRaiseException($"type mismatch for field '{field.Name}': {expected} expected for type {field.KindName}, got {actual}");
        }
    }

    private static void ReadMapEntry(nint L, PbSchema schema, PbType entry, ReadOnlyMemory<byte> data, int map, int depth)
    {
        var keyField = entry.FieldsByNumber[1];
        var valueField = entry.FieldsByNumber[2];
        var top = lua_gettop(L);
        // The key sits at top + 1 and the value at top + 2, so a field number is also its slot
        // offset. Starting from defaults covers entries that leave out either one.
        PbDefaults.Push(L, schema, keyField);
        PbDefaults.Push(L, schema, valueField);
        var input = Input(data);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var field = number == 1 ? keyField : number == 2 ? valueField : null;
            if (field is null)
            {
                input.SkipLastField();
                continue;
            }

            Expect(field, WireFormat.GetTagWireType(tag), PbEncoder.WireTypeOf(field.Kind));
            ReadValue(L, schema, field, input, depth);
            lua_copy(L, -1, top + number);
            lua_settop(L, -2);
        }

        // A message has no default to push, so an absent one is still nil here. Storing nil would
        // leave the key out of the map, hence the empty table.
        if (lua_type(L, top + 2) == LUA_TNIL && valueField.Kind == PbKind.Message)
        {
            lua_createtable(L, 0, 0);
            lua_copy(L, -1, top + 2);
            lua_settop(L, -2);
        }

        // Pops key and value together; a later entry with the same key replaces this one.
        lua_rawset(L, map);
    }

    /// <summary>
    /// Consumes one value and pushes exactly one Lua value, which the caller stores or copies. The
    /// tag must already be read and its wire type checked.
    /// </summary>
    private static void ReadValue(nint L, PbSchema schema, PbField field, CodedInputStream input, int depth)
    {
        switch (field.Kind)
        {
            case PbKind.Int32:
                lua_pushinteger(L, input.ReadInt32());
                break;
            case PbKind.Int64:
                PushInt64(L, schema, input.ReadInt64());
                break;
            case PbKind.UInt32:
                lua_pushinteger(L, input.ReadUInt32());
                break;
            case PbKind.UInt64:
                // Lua integers are signed, so the 64 bits are kept and the upper half turns
                // negative: 18446744073709551615 becomes -1.
                PushInt64(L, schema, unchecked((long)input.ReadUInt64()));
                break;
            case PbKind.SInt32:
                lua_pushinteger(L, input.ReadSInt32());
                break;
            case PbKind.SInt64:
                PushInt64(L, schema, input.ReadSInt64());
                break;
            case PbKind.Fixed32:
                lua_pushinteger(L, input.ReadFixed32());
                break;
            case PbKind.Fixed64:
                PushInt64(L, schema, unchecked((long)input.ReadFixed64()));
                break;
            case PbKind.SFixed32:
                lua_pushinteger(L, input.ReadSFixed32());
                break;
            case PbKind.SFixed64:
                PushInt64(L, schema, input.ReadSFixed64());
                break;
            case PbKind.Bool:
                lua_pushboolean(L, input.ReadBool() ? 1 : 0);
                break;
            case PbKind.Float:
                lua_pushnumber(L, input.ReadFloat());
                break;
            case PbKind.Double:
                lua_pushnumber(L, input.ReadDouble());
                break;
            case PbKind.Enum:
                PbDefaults.PushEnum(L, schema, field, input.ReadEnum());
                break;
            case PbKind.String:
            case PbKind.Bytes:
                LuaMarshal.PushBytes(L, input.ReadBytes().Span);
                break;
            case PbKind.Message:
                var type = schema.Find(field.TypeName!) ?? throw new LuaRaiseException($"type '{field.TypeName}' does not exists");
                var bytes = input.ReadBytes().Memory;
                // The new table is the target Decode expects on top and also the value left for
                // the caller, as Decode restores the stack height.
                lua_createtable(L, 0, 0);
                Decode(L, schema, type, bytes, depth + 1);
                break;
            default:
                throw new LuaRaiseException($"field '{field.Name}': {field.Kind} fields are not supported");
        }
    }

    private static void PushInt64(nint L, PbSchema schema, long value)
    {
        if (schema.Int64AsString)
        {
            LuaMarshal.PushString(L, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            lua_pushinteger(L, value);
        }
    }
}
