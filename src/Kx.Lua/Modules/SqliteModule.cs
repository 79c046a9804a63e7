/*
 * Builds the "lsqlite3" table that scripts load. The static constructor readies the native library
 * and registers the two object types, then Open runs the Lua glue, which puts the thunks and the
 * constants into the module table. Both ways of opening end in OpenDatabase, which gives Lua
 * either a SqliteDatabase object or nil, a message and a code.
 */
using SQLitePCL;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// The "lsqlite3" module over the SQLite library: databases on disk or in memory, prepared
/// statements with bindings, row iterators and the result-code constants.
/// </summary>
internal sealed class SqliteModule : LuaModule
{
    private static readonly int OpenThunk = LuaThunks.Add(OpenFile, "lsqlite3.open");
    private static readonly int OpenMemoryThunk = LuaThunks.Add(OpenMemory, "lsqlite3.open_memory");
    private static readonly int VersionThunk = LuaThunks.Add(Version, "lsqlite3.version");
    private static readonly int CompleteThunk = LuaThunks.Add(Complete, "lsqlite3.complete");

    /// <summary>
    /// The names after raising in the first line receive the thunks by position, so their order
    /// must match the arguments in Open. The codes are copied into the module table, where scripts
    /// compare them with the plain integers that the methods return.
    /// </summary>
    private const string Glue = """
        local M, raising, open, open_memory, version, complete = ...
        M.open = open
        M.open_memory = open_memory
        M.version = version
        M.lversion = function() return '0.9.5' end
        M.complete = complete
        local codes = {
          OK = 0, ERROR = 1, INTERNAL = 2, PERM = 3, ABORT = 4, BUSY = 5, LOCKED = 6, NOMEM = 7,
          READONLY = 8, INTERRUPT = 9, IOERR = 10, CORRUPT = 11, NOTFOUND = 12, FULL = 13,
          CANTOPEN = 14, PROTOCOL = 15, EMPTY = 16, SCHEMA = 17, TOOBIG = 18, CONSTRAINT = 19,
          MISMATCH = 20, MISUSE = 21, NOLFS = 22, AUTH = 23, FORMAT = 24, RANGE = 25, NOTADB = 26,
          ROW = 100, DONE = 101,
          INTEGER = 1, FLOAT = 2, TEXT = 3, BLOB = 4, NULL = 5,
          OPEN_READONLY = 0x1, OPEN_READWRITE = 0x2, OPEN_CREATE = 0x4, OPEN_URI = 0x40,
          OPEN_MEMORY = 0x80, OPEN_NOMUTEX = 0x8000, OPEN_FULLMUTEX = 0x10000,
          OPEN_SHAREDCACHE = 0x20000, OPEN_PRIVATECACHE = 0x40000,
        }
        for k, v in pairs(codes) do M[k] = v end
        return M
        """;

    /// <summary>
    /// Runs once, before the first module instance exists, so the library is initialised before a
    /// script can reach any call into it. The thunk fields are set earlier still, but they only
    /// register delegates.
    /// </summary>
    static SqliteModule()
    {
        Batteries_V2.Init();
        LuaTypes.Register(typeof(SqliteDatabase));
        LuaTypes.Register(typeof(SqliteStatement));
    }

    internal override void Open(nint L) => OpenWithGlue(L, Glue, "lsqlite3", OpenThunk, OpenMemoryThunk, VersionThunk, CompleteThunk);

    private static int OpenFile(nint L)
    {
        var path = LuaMarshal.ToStringArg(L, 1) ?? throw LuaMarshal.BadArgument(L, 1, "string");
        // A number in slot 2 replaces the default flags as a whole. The default is 2 | 4 = 6,
        // read-write and create; passing only OPEN_READWRITE (2) therefore fails on a missing file
        // instead of creating it.
        var flags = lua_type(L, 2) == LUA_TNUMBER
            ? LuaMarshal.ToInt32(L, 2)
            : raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE;
        return OpenDatabase(L, path, flags);
    }

    private static int OpenMemory(nint L) => OpenDatabase(L, ":memory:", raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_MEMORY);

    private static int OpenDatabase(nint L, string path, int flags)
    {
        // The null last argument selects the default file system layer of SQLite.
        var rc = raw.sqlite3_open_v2(path, out var db, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            // A failed open can still yield a handle that carries the detailed message, so the
            // message is read before the handle is disposed. Without a handle only the general
            // text for the code is available.
            var message = db is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
            db?.Dispose();
            lua_pushnil(L);
            LuaMarshal.PushString(L, message);
            lua_pushinteger(L, rc);
            return 3;
        }

        LuaMarshal.PushAny(L, new SqliteDatabase(db));
        return 1;
    }

    private static int Version(nint L)
    {
        LuaMarshal.PushString(L, raw.sqlite3_libversion().utf8_to_string());
        return 1;
    }

    private static int Complete(nint L)
    {
        // Tests only whether the text ends in a finished statement, not whether the SQL is valid:
        // "SELECT 1;" gives true and "SELECT 1" false.
        lua_pushboolean(L, raw.sqlite3_complete(LuaMarshal.ToStringArg(L, 1) ?? string.Empty));
        return 1;
    }
}
