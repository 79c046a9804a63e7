using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules.Pb;

/// <summary>Calls the hook functions scripts set with pb.hook and pb.encode_hook.</summary>
internal static class PbHooks
{
    /// <summary>Calls the hook with the value in slot <paramref name="slot"/>; a non-nil result replaces it.</summary>
    public static void Call(nint L, int hook, int slot)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, hook);
        lua_pushvalue(L, slot);
        if (lua_pcallk(L, 1, 1, 0, 0, 0) != LUA_OK)
        {
            var message = lua_type(L, -1) == LUA_TSTRING ? LuaMarshal.ToStringArg(L, -1) : LuaMarshal.TypeName(lua_type(L, -1));
            lua_settop(L, -2);
            throw new LuaRaiseException(message ?? "error in hook");
        }

        if (lua_type(L, -1) != LUA_TNIL)
        {
            lua_copy(L, -1, slot);
        }

        lua_settop(L, -2);
    }
}
