using System.Runtime.InteropServices;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// The Lua values of "lsqlite3" objects: a small userdata holding a handle to the host object and
/// its kind, with the kind's metatable from the registry. Collecting the userdata frees the handle
/// and closes the object.
/// </summary>
internal static unsafe class SqliteUserdata
{
    internal enum Kind
    {
        Database = 0x51_4C_44_42,
        Statement = 0x51_4C_56_4D,
        Context = 0x51_4C_43_58,
        Backup = 0x51_4C_42_55,
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Box
    {
        public nint Handle;
        public Kind Kind;
    }

    internal static ReadOnlySpan<byte> MetaName(Kind kind) => kind switch
    {
        Kind.Database => ":sqlite3\0"u8,
        Kind.Statement => ":sqlite3:vm\0"u8,
        Kind.Context => ":sqlite3:ctx\0"u8,
        _ => ":sqlite3:bu\0"u8,
    };

    internal static string Describe(Kind kind) => kind switch
    {
        Kind.Database => "sqlite database",
        Kind.Statement => "sqlite virtual machine",
        Kind.Context => "sqlite function context",
        _ => "sqlite backup",
    };

    public static void Push(nint L, object target, Kind kind)
    {
        var box = (Box*)lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
        box->Handle = 0;
        box->Kind = kind;
        box->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        fixed (byte* name = MetaName(kind))
        {
            lua_getfield(L, LUA_REGISTRYINDEX, name);
        }

        lua_setmetatable(L, -2);
    }

    /// <summary>The object in the slot, or a Lua-worded argument error.</summary>
    public static T Check<T>(nint L, int idx, Kind kind, string function)
        where T : class
    {
        return TryGet(L, idx, kind) as T
            ?? throw ModuleArgs.Error(idx, function, $"{Describe(kind)} expected, got {Found(L, idx)}");
    }

    public static object? TryGet(nint L, int idx, Kind kind)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != (nuint)sizeof(Box))
        {
            return null;
        }

        var box = (Box*)lua_touserdata(L, idx);
        return box->Kind == kind && box->Handle != 0 ? GCHandle.FromIntPtr(box->Handle).Target : null;
    }

    /// <summary>For __gc: frees the handle once and gives the object back.</summary>
    public static object? Release(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != (nuint)sizeof(Box))
        {
            return null;
        }

        var box = (Box*)lua_touserdata(L, idx);
        if (box->Handle == 0)
        {
            return null;
        }

        var handle = GCHandle.FromIntPtr(box->Handle);
        box->Handle = 0;
        var target = handle.Target;
        handle.Free();
        return target;
    }

    private static string Found(nint L, int idx)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && lua_rawlen(L, idx) == (nuint)sizeof(Box))
        {
            return Describe(((Box*)lua_touserdata(L, idx))->Kind);
        }

        return LuaMarshal.TypeName(lua_type(L, idx));
    }
}
