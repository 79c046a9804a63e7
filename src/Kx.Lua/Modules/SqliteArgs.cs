/*
 * Reads and checks the arguments of lsqlite3 methods straight from Lua stack slots, where slot 1
 * holds the object itself. Each reader returns the value or throws a LuaRaiseException; Bad builds
 * the exceptions, so slot numbers are turned into script argument numbers in one place. The Opt
 * variants accept nil or an absent slot, the other readers refuse it.
 */
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// Argument reading for "lsqlite3" methods, worded as the Lua auxiliary library words it for a
/// method call (<c>db:exec(1)</c> names argument #1, the SQL text, not the database).
/// </summary>
internal static unsafe class SqliteArgs
{
    public static LuaRaiseException Bad(int slot, string method, string message) => ModuleArgs.Error(slot - 1, method, message);

    public static string String(nint L, int slot, string method)
    {
        if (lua_type(L, slot) is not (LUA_TSTRING or LUA_TNUMBER))
        {
            throw TypeError(L, slot, method, "string");
        }

        return LuaMarshal.ToStringArg(L, slot)!;
    }

    /// <summary>
    /// The span points into memory Lua owns, so use it only while the string stays in its slot. A
    /// number there is turned into a string in place by lua_tolstring.
    /// </summary>
    public static ReadOnlySpan<byte> Bytes(nint L, int slot, string method)
    {
        if (lua_type(L, slot) is not (LUA_TSTRING or LUA_TNUMBER))
        {
            throw TypeError(L, slot, method, "string");
        }

        nuint len;
        var p = lua_tolstring(L, slot, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    public static long Integer(nint L, int slot, string method)
    {
        int ok;
        var v = lua_tointegerx(L, slot, &ok);
        if (ok != 0)
        {
            return v;
        }

        // Reached for 1.5, a number with no whole value, and for nil or "abc", which are of the
        // wrong type; the string "10" converts and does not get here.
        throw lua_type(L, slot) == LUA_TNUMBER
            ? Bad(slot, method, "number has no integer representation")
            : TypeError(L, slot, method, "number");
    }

    /// <summary>
    /// Out-of-range values are clamped, not wrapped: 3000000000 becomes 2147483647.
    /// </summary>
    public static int Int(nint L, int slot, string method) => (int)Math.Clamp(Integer(L, slot, method), int.MinValue, int.MaxValue);

    public static int OptInt(nint L, int slot, string method, int fallback) =>
        lua_type(L, slot) is LUA_TNONE or LUA_TNIL ? fallback : Int(L, slot, method);

    /// <summary>A function argument, or false when it is nil or absent (to remove a callback).</summary>
    public static bool OptFunction(nint L, int slot, string method)
    {
        var type = lua_type(L, slot);
        return type switch
        {
            LUA_TNONE or LUA_TNIL => false,
            LUA_TFUNCTION => true,
            _ => throw TypeError(L, slot, method, "function"),
        };
    }

    public static void Function(nint L, int slot, string method)
    {
        if (lua_type(L, slot) != LUA_TFUNCTION)
        {
            throw TypeError(L, slot, method, "function");
        }
    }

    private static LuaRaiseException TypeError(nint L, int slot, string method, string expected) =>
        Bad(slot, method, $"{expected} expected, got {LuaMarshal.TypeName(lua_type(L, slot))}");
}
