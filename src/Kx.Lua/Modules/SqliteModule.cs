/*
 * Builds the table that scripts receive as the SQLite module and opens databases for them. Open
 * first registers a metatable for each kind of object, then fills the table with functions and
 * constants. OpenFile and OpenMemory both end in OpenDatabase, which wraps the native handle in a
 * SqliteDatabase userdata or returns nil, a code and a message. When Lua collects such a userdata,
 * Collect closes the object behind it.
 */
using SQLitePCL;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// The "lsqlite3" module over SQLite (through the raw layer Microsoft.Data.Sqlite uses): databases
/// on disk or in memory, prepared statements, row iterators, hooks, Lua functions, aggregates and
/// collations, online backups and the library's constants. Each object is a userdata whose
/// metatable lives in the registry under the library's names.
/// </summary>
internal sealed unsafe class SqliteModule : LuaModule
{
    /// <summary>
    /// One __gc thunk serves the four metatables, because Collect tells the objects apart by their
    /// host type.
    /// </summary>
    private static readonly int CollectThunk = LuaThunks.Add(Collect, "lsqlite3 __gc");

    /// <summary>
    /// Thunks are created once, when the type is initialized, and reused by each Lua state that
    /// opens the module.
    /// </summary>
    private static readonly (string Name, int Thunk)[] Functions =
    [
        F("open", OpenFile),
        F("open_memory", OpenMemory),
        F("backup_init", SqliteBackup.Init),
        F("version", l => SqliteDatabase.PushText(l, raw.sqlite3_libversion())),
        F("lversion", l =>
        {
            // A fixed string for the binding itself, whereas "version" asks the SQLite library.
            LuaMarshal.PushString(l, "0.9.5");
            return 1;
        }),
        F("complete", l => SqliteDatabase.Push(l, raw.sqlite3_complete(StringArg(l, 1, "complete")) != 0)),
        F("temp_directory", l =>
        {
            LuaMarshal.PushString(l, Path.GetTempPath());
            return 1;
        }),
    ];

    /// <summary>
    /// Several groups share one flat table, so values repeat: INTERNAL and CREATE_TABLE are both 2.
    /// A number has meaning just within its group: result codes, authorizer actions, open flags or
    /// column types.
    /// </summary>
    private static readonly (string Name, int Value)[] Constants =
    [
        ("OK", 0), ("ERROR", 1), ("INTERNAL", 2), ("PERM", 3), ("ABORT", 4), ("BUSY", 5), ("LOCKED", 6),
        ("NOMEM", 7), ("READONLY", 8), ("INTERRUPT", 9), ("IOERR", 10), ("CORRUPT", 11), ("NOTFOUND", 12),
        ("FULL", 13), ("CANTOPEN", 14), ("PROTOCOL", 15), ("EMPTY", 16), ("SCHEMA", 17), ("TOOBIG", 18),
        ("CONSTRAINT", 19), ("MISMATCH", 20), ("MISUSE", 21), ("NOLFS", 22), ("AUTH", 23), ("FORMAT", 24),
        ("RANGE", 25), ("NOTADB", 26), ("ROW", 100), ("DONE", 101),
        ("CREATE_INDEX", 1), ("CREATE_TABLE", 2), ("CREATE_TEMP_INDEX", 3), ("CREATE_TEMP_TABLE", 4),
        ("CREATE_TEMP_TRIGGER", 5), ("CREATE_TEMP_VIEW", 6), ("CREATE_TRIGGER", 7), ("CREATE_VIEW", 8),
        ("DELETE", 9), ("DROP_INDEX", 10), ("DROP_TABLE", 11), ("DROP_TEMP_INDEX", 12), ("DROP_TEMP_TABLE", 13),
        ("DROP_TEMP_TRIGGER", 14), ("DROP_TEMP_VIEW", 15), ("DROP_TRIGGER", 16), ("DROP_VIEW", 17),
        ("INSERT", 18), ("PRAGMA", 19), ("READ", 20), ("SELECT", 21), ("TRANSACTION", 22), ("UPDATE", 23),
        ("ATTACH", 24), ("DETACH", 25), ("ALTER_TABLE", 26), ("REINDEX", 27), ("ANALYZE", 28),
        ("CREATE_VTABLE", 29), ("DROP_VTABLE", 30), ("FUNCTION", 31), ("SAVEPOINT", 32),
        ("OPEN_READONLY", 0x1), ("OPEN_READWRITE", 0x2), ("OPEN_CREATE", 0x4), ("OPEN_URI", 0x40),
        ("OPEN_MEMORY", 0x80), ("OPEN_NOMUTEX", 0x8000), ("OPEN_FULLMUTEX", 0x10000),
        ("OPEN_SHAREDCACHE", 0x20000), ("OPEN_PRIVATECACHE", 0x40000),
        ("INTEGER", 1), ("FLOAT", 2), ("TEXT", 3), ("BLOB", 4), ("NULL", 5),
    ];

    /// <summary>
    /// Selects the native SQLite provider. The raw layer fails without one, and a static
    /// constructor guarantees this happens before the module can be used.
    /// </summary>
    static SqliteModule() => Batteries_V2.Init();

    private static (string, int) F(string name, Func<nint, int> f) => (name, LuaThunks.Add(f, "lsqlite3." + name));

    internal override void Open(nint L)
    {
        // The metatables come first, since objects get theirs from the registry when they are
        // pushed.
        ModuleUserdata.MakeMeta(L, ModuleUserdata.Kind.Database, SqliteDatabase.Methods, CollectThunk);
        ModuleUserdata.MakeMeta(L, ModuleUserdata.Kind.Statement, SqliteStatement.Methods, CollectThunk);
        ModuleUserdata.MakeMeta(L, ModuleUserdata.Kind.Context, SqliteFunction.ContextMethods, CollectThunk);
        ModuleUserdata.MakeMeta(L, ModuleUserdata.Kind.Backup, SqliteBackup.Methods, CollectThunk);

        // Presized for all entries to avoid rehashing; the table stays on top of the stack as the
        // module's value.
        lua_createtable(L, 0, Functions.Length + Constants.Length);
        ModuleUserdata.SetFunctions(L, Functions);
        foreach (var (name, value) in Constants)
        {
            lua_pushinteger(L, value);
            ModuleUserdata.SetField(L, name);
        }
    }

    // sqlite3.open(filename[, flags]): the database, or nil, the error code and the message.
    private static int OpenFile(nint L)
    {
        var path = StringArg(L, 1, "open");
        // Missing or nil flags mean read-write, creating the file if needed. Otherwise the value
        // must have Lua's integer subtype: 2 is accepted, while 2.0 and "2" raise a type error.
        var flags = lua_type(L, 2) is LUA_TNONE or LUA_TNIL
            ? raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE
            : lua_isinteger(L, 2) != 0 ? (int)lua_tointegerx(L, 2, null) : throw ModuleArgs.TypeError(L, 2, "open", "number");
        return OpenDatabase(L, path, flags);
    }

    /// <summary>
    /// Accepts numbers as well, following Lua's usual coercion, so open(5) opens a file named "5".
    /// </summary>
    private static string StringArg(nint L, int slot, string function) =>
        lua_type(L, slot) is LUA_TSTRING or LUA_TNUMBER ? LuaMarshal.ToStringArg(L, slot)! : throw ModuleArgs.TypeError(L, slot, function, "string");

    private static int OpenMemory(nint L) => OpenDatabase(L, ":memory:", raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_MEMORY);

    private static int OpenDatabase(nint L, string path, int flags)
    {
        var rc = raw.sqlite3_open_v2(path, out var db, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            // SQLite usually hands back a handle even when opening fails, and that handle holds
            // the more precise error. Without one, the code and text come from rc.
            var code = db is null ? rc : raw.sqlite3_errcode(db);
            var message = db is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
            // A failed handle still has to be closed, but not before its code and message have
            // been read.
            db?.Dispose();
            lua_pushnil(L);
            lua_pushinteger(L, code);
            LuaMarshal.PushString(L, message);
            return 3;
        }

        ModuleUserdata.Push(L, new SqliteDatabase(db), ModuleUserdata.Kind.Database);
        return 1;
    }

    private static int Collect(nint L)
    {
        // A context owns no native resource, so it matches no case. Objects the script already
        // closed may arrive here too; a finalized statement, for one, just returns OK.
        switch (ModuleUserdata.Release(L, 1))
        {
            case SqliteDatabase db:
                db.CloseDatabase(L);
                break;
            case SqliteStatement statement:
                statement.FinalizeStatement();
                break;
            case SqliteBackup backup:
                backup.Finish();
                break;
        }

        return 0;
    }
}
