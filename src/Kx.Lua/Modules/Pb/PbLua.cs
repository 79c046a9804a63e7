using System.Runtime.InteropServices;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// The few Lua calls of the encode and decode loops that can neither run a finaliser nor call a
/// metamethod, without the GC transition (raw table access on tables sized beforehand, and the
/// bytes of a value already known to be a string). Every other call goes through LuaNative.
/// </summary>
internal static unsafe partial class PbLua
{
    private const string Lib = "lua54";

    [LibraryImport(Lib, EntryPoint = "lua_rawget"), SuppressGCTransition]
    public static partial int RawGet(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition]
    public static partial void RawSet(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    public static partial void RawSetI(nint L, int idx, long n);

    /// <summary>lua_tolstring for a slot whose type is LUA_TSTRING (a number would be converted, which allocates).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* StringBytes(nint L, int idx, nuint* len);
}
