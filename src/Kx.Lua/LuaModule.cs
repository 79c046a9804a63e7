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
    /// Builds the module table with a Lua glue chunk. The chunk receives the new table, the helper
    /// <c>raising(f)</c> (kept for the glue: every thunk raises its own errors now) and
    /// the thunks' plain closures, in order, and returns the module value.
    /// </summary>
    private protected static unsafe void OpenWithGlue(nint L, string glue, string name, params int[] thunks)
    {
        var state = LuaState.FromPointer(L);
        var top = lua_gettop(L);
        LuaThunks.AddGlueChunk(name);
        var source = Encoding.UTF8.GetBytes(glue);
        var chunkName = Encoding.UTF8.GetBytes("=" + name + "\0");
        fixed (byte* s = source)
        fixed (byte* n = chunkName)
        {
            if (luaL_loadbufferx(L, s, (nuint)source.Length, n, null) != LUA_OK)
            {
                throw state.ReadError(L, top - 1);
            }
        }

        lua_createtable(L, 0, 16);
        state.PushHelperFunction(L, "raising");
        foreach (var thunk in thunks)
        {
            LuaThunks.PushClosure(L, thunk);
        }

        if (lua_pcallk(L, thunks.Length + 2, 1, 0, 0, 0) != LUA_OK)
        {
            throw state.ReadError(L, top - 1);
        }
    }
}
