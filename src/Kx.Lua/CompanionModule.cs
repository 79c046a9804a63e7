/*
 * Opens a sub-module by requiring its parent from a small Lua chunk, leaving package.loaded[name]
 * on the stack, or throws the Lua error if loading or running fails.
 */
using System.Text;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>A sub-module ("pb.slice") that its parent module's opening puts into package.loaded.</summary>
internal sealed class CompanionModule(string parent, string name) : LuaModule
{
    internal override void Open(nint L)
    {
        var state = LuaState.FromPointer(L);
        var top = lua_gettop(L);
        if (LuaState.LoadChunk(L, "local parent, name = ...; require(parent); return package.loaded[name]"u8, "=" + name) != LUA_OK)
        {
            throw state.ReadError(L, top);
        }

        // Pushed in the order the chunk unpacks them; the call takes these two and leaves one
        // result, nil if the parent set no such entry.
        LuaMarshal.PushString(L, parent);
        LuaMarshal.PushString(L, name);
        if (lua_pcallk(L, 2, 1, 0, 0, 0) != LUA_OK)
        {
            throw state.ReadError(L, top);
        }
    }
}
