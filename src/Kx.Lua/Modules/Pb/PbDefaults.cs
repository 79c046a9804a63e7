/*
 * Produces the Lua value a field takes when the input gives none. Fill stores such values in a
 * table before PbDecoder reads the message, and Push also supplies the starting key and value of a
 * map entry. Push leaves exactly one value on the stack for each kind, so callers can rely on slot
 * positions. PushEnum serves decoded enum values too, which keeps defaults and wire values in the
 * same form.
 */
using System.Globalization;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules.Pb;

/// <summary>Default values of fields: the declared default, else the type's zero value.</summary>
internal static class PbDefaults
{
    /// <summary>Sets the defaults of singular scalar fields into a table (those with implicit presence only, if asked).</summary>
    public static void Fill(nint L, PbSchema schema, PbType type, int table, bool implicitOnly)
    {
        foreach (var field in type.Fields)
        {
            if (field.Repeated || field.Kind == PbKind.Message || (implicitOnly && !field.ImplicitPresence))
            {
                continue;
            }

            // The table index must be absolute, because this push shifts relative ones.
            LuaMarshal.PushString(L, field.Name);
            Push(L, schema, field);
            lua_rawset(L, table);
        }
    }

    public static void Push(nint L, PbSchema schema, PbField field)
    {
        var text = field.DefaultValue;
        switch (field.Kind)
        {
            case PbKind.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                break;
            case PbKind.Float:
            case PbKind.Double:
                lua_pushnumber(L, text is null ? 0 : ParseDouble(text));
                break;
            case PbKind.String:
            case PbKind.Bytes:
                LuaMarshal.PushString(L, text ?? string.Empty);
                break;
            case PbKind.Enum:
                var type = schema.Find(field.TypeName!);
                // The declared default is a value name. If it is missing or cannot be resolved,
                // EnumDefault is used, or 0 when the type itself is not found.
                if (text is not null && type is not null && type.EnumValues.TryGetValue(text, out var value))
                {
                    PushEnum(L, schema, field, value);
                }
                else
                {
                    PushEnum(L, schema, field, type?.EnumDefault ?? 0);
                }

                break;
            case PbKind.Message:
                // ReadMapEntry tests for this nil to see that a message value was absent.
                lua_pushnil(L);
                break;
            default:
                // Text above the signed range fails the first parse and is reinterpreted from
                // ulong, so 18446744073709551615 is pushed as -1, just as the decoder does.
                lua_pushinteger(L, text is null ? 0 : long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : unchecked((long)ulong.Parse(text, CultureInfo.InvariantCulture)));
                break;
        }
    }

    public static void PushEnum(nint L, PbSchema schema, PbField field, int value)
    {
        // A number without a name in the schema is still pushed, as an integer.
        if (schema.EnumAsName && schema.Find(field.TypeName!) is { } type && type.EnumNames.TryGetValue(value, out var name))
        {
            LuaMarshal.PushString(L, name);
        }
        else
        {
            lua_pushinteger(L, value);
        }
    }

    private static double ParseDouble(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };
}
