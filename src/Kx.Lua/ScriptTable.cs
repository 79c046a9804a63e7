using System.Globalization;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>A script table held by the host: raw field access, length and text maps.</summary>
public sealed class ScriptTable : ScriptHandle
{
    internal ScriptTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public long Length
    {
        get
        {
            var L = State.Handle;
            Push(L);
            var n = (long)lua_rawlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    public object? Get(object key)
    {
        var L = State.Handle;
        Push(L);
        LuaMarshal.PushAny(L, key);
        lua_rawget(L, -2);
        try
        {
            return LuaMarshal.ToAny(L, -1);
        }
        finally
        {
            lua_settop(L, -3);
        }
    }

    public T Get<T>(object key)
    {
        var L = State.Handle;
        Push(L);
        LuaMarshal.PushAny(L, key);
        lua_rawget(L, -2);
        try
        {
            return LuaMarshal.To<T>(L, -1);
        }
        finally
        {
            lua_settop(L, -3);
        }
    }

    public void Set(object key, object? value)
    {
        var L = State.Handle;
        Push(L);
        LuaMarshal.PushAny(L, key);
        LuaMarshal.PushAny(L, value);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>The field as a function, or null when it is absent or not a function.</summary>
    public ScriptFunction? GetFunction(string key) => Get(key) as ScriptFunction;

    /// <summary>Every pair whose key and value are text or numbers, as text.</summary>
    public Dictionary<string, string> ToStringMap()
    {
        var L = State.Handle;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        Push(L);
        var table = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (lua_type(L, -2) is LUA_TSTRING or LUA_TNUMBER && lua_type(L, -1) is LUA_TSTRING or LUA_TNUMBER)
            {
                map[AsText(L, -2)] = AsText(L, -1);
            }

            lua_settop(L, -2);
        }

        lua_settop(L, table - 1);
        return map;
    }

    // lua_tolstring would turn a numeric key into a string in place and break lua_next.
    private static string AsText(nint L, int idx) => lua_type(L, idx) == LUA_TNUMBER
        ? lua_isinteger(L, idx) != 0
            ? LuaMarshal.ToInt64(L, idx).ToString(CultureInfo.InvariantCulture)
            : LuaMarshal.ToDouble(L, idx).ToString(CultureInfo.InvariantCulture)
        : LuaMarshal.ToStringArg(L, idx)!;
}
