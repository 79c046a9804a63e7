using System.Text;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>A built-in module that <c>require</c> opens: it leaves its module value on the stack.</summary>
public abstract class LuaModule
{
    internal abstract void Open(nint L);

    /// <summary>Names of sub-modules registered along with this one; each opens by requiring this module.</summary>
    internal virtual IEnumerable<string> Companions => [];

    /// <summary>
    /// Builds the module table with a Lua glue chunk. The chunk receives the new table and the
    /// thunks' plain closures, in order, and returns the module value.
    /// </summary>
    private protected static void OpenWithGlue(nint L, string glue, string name, params int[] thunks)
    {
        var state = LuaState.FromPointer(L);
        var top = lua_gettop(L);
        LuaThunks.AddGlueChunk(name);
        if (LuaState.LoadChunk(L, Encoding.UTF8.GetBytes(glue), "=" + name) != LUA_OK)
        {
            throw state.ReadError(L, top - 1);
        }

        lua_createtable(L, 0, 16);
        foreach (var thunk in thunks)
        {
            LuaThunks.PushClosure(L, thunk);
        }

        if (lua_pcallk(L, thunks.Length + 1, 1, 0, 0, 0) != LUA_OK)
        {
            throw state.ReadError(L, top - 1);
        }
    }
}
