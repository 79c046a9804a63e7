/*
 * Copies one open database into another through SQLite's backup API, step by step under the
 * script's control. Init checks both databases, starts the backup and registers the object with
 * each of them, so that closing either one finishes it first. The script then calls step until the
 * copy is complete, may read the counters, and calls finish, which frees the SQLite object and
 * undoes the registration. A null mBackup marks a finished backup.
 */
using SQLitePCL;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>An online backup from <c>sqlite3.backup_init(target, target_name, source, source_name)</c>.</summary>
internal sealed class SqliteBackup(sqlite3_backup backup, SqliteDatabase target, SqliteDatabase source)
{
    private readonly SqliteDatabase mTarget = target;
    private readonly SqliteDatabase mSource = source;
    private sqlite3_backup? mBackup = backup;

    /// <summary>
    /// finish checks only the object's type and skips Self, so a second call returns OK where the
    /// other methods raise.
    /// </summary>
    public static readonly (string Name, int Thunk)[] Methods =
    [
        M("step", l => SqliteDatabase.Push(l, Self(l, "step").Step(l))),
        M("remaining", l => SqliteDatabase.Push(l, raw.sqlite3_backup_remaining(Self(l, "remaining").mBackup!))),
        M("pagecount", l => SqliteDatabase.Push(l, raw.sqlite3_backup_pagecount(Self(l, "pagecount").mBackup!))),
        M("finish", l => SqliteDatabase.Push(l, ModuleUserdata.Check<SqliteBackup>(l, 1, ModuleUserdata.Kind.Backup, "finish").Finish())),
    ];

    private static (string, int) M(string name, Func<nint, int> f) => (name, LuaThunks.Add(f, "lsqlite3 backup:" + name));

    private static SqliteBackup Self(nint L, string method)
    {
        var backup = ModuleUserdata.Check<SqliteBackup>(L, 1, ModuleUserdata.Kind.Backup, method);
        // A hook of either database that SQLite runs meanwhile needs the current stack.
        backup.mTarget.CallerL = L;
        backup.mSource.CallerL = L;
        return backup.mBackup is null || !backup.mTarget.IsOpen || !backup.mSource.IsOpen
            ? throw ModuleArgs.Error(1, method, "attempt to use closed sqlite backup")
            : backup;
    }

    private int Step(nint L)
    {
        // Slot 2 is the page count; the default -1 makes SQLite copy all remaining pages in one
        // call.
        var pages = SqliteArgs.OptInt(L, 2, "step", -1);
        return raw.sqlite3_backup_step(mBackup!, pages);
    }

    internal int Finish()
    {
        if (mBackup is null)
        {
            return raw.SQLITE_OK;
        }

        var rc = raw.sqlite3_backup_finish(mBackup);
        mBackup.Dispose();
        mBackup = null;
        mTarget.Untrack(this);
        mSource.Untrack(this);
        return rc;
    }

    /// <summary>sqlite3.backup_init: the backup object, or nil when SQLite refuses.</summary>
    internal static int Init(nint L)
    {
        var target = ModuleUserdata.Check<SqliteDatabase>(L, 1, ModuleUserdata.Kind.Database, "backup_init");
        // The names must be real strings; a number is refused, unlike in SqliteArgs.String.
        // ModuleArgs is called directly because backup_init is a plain function, so slot and
        // argument numbers are equal.
        var targetName = lua_type(L, 2) == LUA_TSTRING ? LuaMarshal.ToStringArg(L, 2)! : throw ModuleArgs.TypeError(L, 2, "backup_init", "string");
        var source = ModuleUserdata.Check<SqliteDatabase>(L, 3, ModuleUserdata.Kind.Database, "backup_init");
        var sourceName = lua_type(L, 4) == LUA_TSTRING ? LuaMarshal.ToStringArg(L, 4)! : throw ModuleArgs.TypeError(L, 4, "backup_init", "string");
        if (!target.IsOpen || !source.IsOpen)
        {
            // If both are closed, argument 1, the target, is named.
            throw ModuleArgs.Error(target.IsOpen ? 3 : 1, "backup_init", "attempt to use closed sqlite database");
        }

        var backup = raw.sqlite3_backup_init(target.Db, targetName, source.Db, sourceName);
        if (backup is null || backup.IsInvalid)
        {
            backup?.Dispose();
            lua_pushnil(L);
            return 1;
        }

        var result = new SqliteBackup(backup, target, source);
        target.Track(result);
        source.Track(result);
        ModuleUserdata.Push(L, result, ModuleUserdata.Kind.Backup);
        return 1;
    }
}
