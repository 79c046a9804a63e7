using System.Runtime.InteropServices;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// The Lua values of the objects of modules that follow C libraries ("lsqlite3" databases and
/// statements, "rapidjson" documents): a small userdata holding a handle to the host object and
/// its kind, with the kind's metatable from the registry under the library's name. Collecting the
/// userdata frees the handle.
/// </summary>
internal static unsafe class ModuleUserdata
{
    internal enum Kind
    {
        Database = 0x51_4C_44_42,
        Statement = 0x51_4C_56_4D,
        Context = 0x51_4C_43_58,
        Backup = 0x51_4C_42_55,
        Document = 0x4A_53_44_43,
        SchemaDocument = 0x4A_53_53_44,
        SchemaValidator = 0x4A_53_53_56,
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
        Kind.Backup => ":sqlite3:bu\0"u8,
        Kind.Document => "rapidjson.Document\0"u8,
        Kind.SchemaDocument => "rapidjson.SchemaDocument\0"u8,
        _ => "rapidjson.SchemaValidator\0"u8,
    };

    internal static string Describe(Kind kind) => kind switch
    {
        Kind.Database => "sqlite database",
        Kind.Statement => "sqlite virtual machine",
        Kind.Context => "sqlite function context",
        Kind.Backup => "sqlite backup",
        Kind.Document => "rapidjson.Document",
        Kind.SchemaDocument => "rapidjson.SchemaDocument",
        _ => "rapidjson.SchemaValidator",
    };

    public static void Push(nint L, object target, Kind kind)
    {
        var box = (Box*)lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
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
        var box = BoxAt(L, idx);
        return box != null && box->Kind == kind && box->Handle != 0 ? GCHandle.FromIntPtr(box->Handle).Target : null;
    }

    /// <summary>The module object's box in the slot, or null when the slot holds none.</summary>
    private static Box* BoxAt(nint L, int idx) =>
        lua_type(L, idx) == LUA_TUSERDATA && lua_rawlen(L, idx) == (nuint)sizeof(Box) ? (Box*)lua_touserdata(L, idx) : null;

    /// <summary>For __gc: frees the handle once and gives the object back.</summary>
    public static object? Release(nint L, int idx)
    {
        var box = BoxAt(L, idx);
        if (box == null || box->Handle == 0)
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
        var box = BoxAt(L, idx);
        return box != null ? Describe(box->Kind) : LuaMarshal.TypeName(lua_type(L, idx));
    }

    private static readonly int ToStringThunk = LuaThunks.Add(ToText, "module object __tostring");

    /// <summary>Makes a kind's metatable in the registry: methods, __gc and __tostring.</summary>
    public static void MakeMeta(nint L, Kind kind, (string Name, int Thunk)[] methods, int collectThunk)
    {
        lua_createtable(L, 0, 4);
        lua_createtable(L, 0, methods.Length);
        SetFunctions(L, methods);
        SetField(L, "__index");
        LuaThunks.PushClosure(L, collectThunk);
        SetField(L, "__gc");
        LuaThunks.PushClosure(L, ToStringThunk);
        SetField(L, "__tostring");
        fixed (byte* name = MetaName(kind))
        {
            lua_setfield(L, LUA_REGISTRYINDEX, name);
        }
    }

    public static void SetFunctions(nint L, (string Name, int Thunk)[] functions)
    {
        foreach (var (name, thunk) in functions)
        {
            LuaThunks.PushClosure(L, thunk);
            SetField(L, name);
        }
    }

    /// <summary>t[name] = top, for the table just below the top.</summary>
    public static void SetField(nint L, string name)
    {
        LuaMarshal.PushString(L, name);
        lua_rotate(L, -2, 1);
        lua_rawset(L, -3);
    }

    private static int ToText(nint L)
    {
        var box = BoxAt(L, 1);
        if (box != null)
        {
            var closed = box->Handle == 0 || (GCHandle.FromIntPtr(box->Handle).Target is Modules.SqliteDatabase { IsOpen: false }) ? " (closed)" : string.Empty;
            LuaMarshal.PushString(L, $"{Describe(box->Kind)} ({(nint)lua_topointer(L, 1):x}){closed}");
            return 1;
        }

        LuaMarshal.PushString(L, "module object");
        return 1;
    }
}
