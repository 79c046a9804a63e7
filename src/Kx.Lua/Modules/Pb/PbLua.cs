using System.Runtime.InteropServices;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// The table stores of the encode and decode loops without the GC transition: raw stores into
/// tables sized beforehand run no finaliser and no metamethod. Raw reads and string bytes come from
/// LuaNative, which has them without the transition already; every other call goes through it too.
/// </summary>
internal static unsafe partial class PbLua
{
    private const string Lib = "lua54";

    [LibraryImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition]
    public static partial void RawSet(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    public static partial void RawSetI(nint L, int idx, long n);
}
