using System.Runtime.InteropServices;
using Kx.Engine.Diagnostics;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Native;

/// <summary>
/// Makes the host's Lua states on the small-block heap of lua_heap.c (built next to this assembly):
/// tables, strings and closures come from per-size free lists instead of malloc, whose calls were
/// about a quarter of decoding a busy message. Without the library a state is made by
/// luaL_newstate, as before.
/// </summary>
internal static unsafe class LuaHeap
{
    private const string Library = "kx_lua_heap";

    private static readonly Exports sExports = Load();

    /// <summary>A new state, or 0 when there is no memory for one.</summary>
    public static nint NewState()
    {
        if (sExports.Alloc == 0)
        {
            return luaL_newstate();
        }

        var heap = ((delegate* unmanaged[Cdecl]<nint>)sExports.New)();
        if (heap == 0)
        {
            return 0;
        }

        var L = lua_newstate(sExports.Alloc, heap);
        if (L == 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, void>)sExports.Free)(heap);
            return 0;
        }

        lua_atpanic(L, sExports.Panic);
        lua_setwarnf(L, sExports.Warn, heap);
        return L;
    }

    /// <summary>Closes a state made by <see cref="NewState"/> and gives its heap back.</summary>
    public static void Close(nint L)
    {
        nint heap = 0;
        var alloc = lua_getallocf(L, &heap);
        lua_close(L);
        if (alloc == sExports.Alloc && alloc != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, void>)sExports.Free)(heap);
        }
    }

    private static Exports Load()
    {
        var e = new Exports();
        if (!(NativeLibrary.TryLoad(Library, typeof(LuaHeap).Assembly, DllImportSearchPath.AssemblyDirectory, out var library)
            && NativeLibrary.TryGetExport(library, "kx_heap_new", out e.New)
            && NativeLibrary.TryGetExport(library, "kx_heap_free", out e.Free)
            && NativeLibrary.TryGetExport(library, "kx_heap_alloc", out e.Alloc)
            && NativeLibrary.TryGetExport(library, "kx_heap_panic", out e.Panic)
            && NativeLibrary.TryGetExport(library, "kx_heap_warn", out e.Warn)
            && NativeLibrary.TryGetExport(library, "kx_heap_set_tolstring", out var setToLString)
            && NativeLibrary.TryLoad("lua54", typeof(LuaNative).Assembly, null, out var lua)
            && NativeLibrary.TryGetExport(lua, "lua_tolstring", out var toLString)))
        {
            Log.Warning("Lua: the small-block heap (lib" + Library + ") is missing; states allocate with malloc");
            return default;
        }

        ((delegate* unmanaged[Cdecl]<nint, void>)setToLString)(toLString);
        return e;
    }

    private struct Exports
    {
        public nint New;
        public nint Free;
        public nint Alloc;
        public nint Panic;
        public nint Warn;
    }
}
