/*
 * Gives Lua scripts a SQLite connection: the Methods table binds each script method to a handler
 * that checks its arguments, calls SQLite and returns the number of Lua results it pushed. Self
 * runs first and stores the calling stack in CallerL, which the hooks use when SQLite calls back.
 * ProtectedCall catches a callback's Lua error and keeps the first one in PendingError, further
 * hooks are skipped, and RaisePending throws it after SQLite has returned. The object also tracks
 * its statements, backups, functions and hook references, and CloseDatabase releases them in a
 * fixed order.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SQLitePCL;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// A database opened by "lsqlite3" and its Lua methods. Callbacks into Lua (hooks, functions,
/// collations, exec rows) run in protected calls on the script's own stack; an error in one stops
/// the SQL as far as SQLite allows and is raised in the script once SQLite has returned.
/// </summary>
internal sealed unsafe class SqliteDatabase
{
    /// <summary>
    /// The database itself is passed to SQLite as the user object, so these static delegates serve
    /// every instance and need no closure over one.
    /// </summary>
    private static readonly delegate_update OnUpdate = (user, op, dbName, table, rowid) => ((SqliteDatabase)user).Update(op, dbName, table, rowid);
    private static readonly delegate_commit OnCommit = user => ((SqliteDatabase)user).Commit();
    private static readonly delegate_rollback OnRollback = user => ((SqliteDatabase)user).Rollback();
    private static readonly delegate_progress OnProgress = user => ((SqliteDatabase)user).Progress();
    private static readonly delegate_trace OnTrace = (user, sql) => ((SqliteDatabase)user).Trace(sql);

    private readonly HashSet<SqliteStatement> mStatements = [];
    private readonly HashSet<SqliteBackup> mBackups = [];
    private sqlite3? mDb;
    private Hook mUpdateHook;
    private Hook mCommitHook;
    private Hook mRollbackHook;
    private Hook mProgressHook;
    private Hook mTraceHook;
    private Hook mBusyHook;
    /// <summary>
    /// Weak handle whose pointer SQLite passes to Busy; made on the first busy_handler call and
    /// freed after the connection is closed.
    /// </summary>
    private GCHandle mBusyHandle;
    /// <summary>
    /// Registered functions, aggregates and collations, kept so that CloseDatabase can release
    /// them.
    /// </summary>
    private readonly List<SqliteFunction> mFunctions = [];

    public SqliteDatabase(sqlite3 db) => mDb = db;

    /// <summary>The calling script's stack, for callbacks made while SQLite works for it.</summary>
    internal nint CallerL { get; set; }

    /// <summary>The first error a callback raised during the current call into SQLite.</summary>
    internal string? PendingError { get; set; }

    internal bool IsOpen => mDb is not null;

    internal sqlite3 Db => mDb ?? throw new LuaRaiseException("attempt to use closed sqlite database");

    /// <summary>
    /// Two registry references made by luaL_ref. Function 0 means no hook, as luaL_ref does not
    /// hand out 0; a nil Data becomes LUA_REFNIL, which lua_rawgeti reads back as nil.
    /// </summary>
    private struct Hook
    {
        public int Function;
        public int Data;
    }

    /// <summary>
    /// isopen and close pass open: false to Self so that they work on a closed database; the other
    /// methods raise there.
    /// </summary>
    public static readonly (string Name, int Thunk)[] Methods =
    [
        M("isopen", l => Push(l, Self(l, "isopen", open: false).IsOpen)),
        M("close", Close),
        M("close_vm", CloseVm),
        M("errcode", l => Push(l, raw.sqlite3_errcode(Self(l, "errcode").Db))),
        M("error_code", l => Push(l, raw.sqlite3_errcode(Self(l, "error_code").Db))),
        M("errmsg", l => PushText(l, raw.sqlite3_errmsg(Self(l, "errmsg").Db))),
        M("error_message", l => PushText(l, raw.sqlite3_errmsg(Self(l, "error_message").Db))),
        M("last_insert_rowid", l => Push(l, raw.sqlite3_last_insert_rowid(Self(l, "last_insert_rowid").Db))),
        M("changes", l => Push(l, raw.sqlite3_changes(Self(l, "changes").Db))),
        M("total_changes", l => Push(l, raw.sqlite3_total_changes(Self(l, "total_changes").Db))),
        M("get_autocommit", l => Push(l, raw.sqlite3_get_autocommit(Self(l, "get_autocommit").Db) != 0)),
        M("busy_timeout", l => Push(l, raw.sqlite3_busy_timeout(Self(l, "busy_timeout").Db, SqliteArgs.Int(l, 2, "busy_timeout")))),
        M("interrupt", Interrupt),
        M("db_filename", DbFilename),
        M("prepare", Prepare),
        M("exec", Exec),
        M("execute", Exec),
        M("rows", l => Rows(l, "rows", SqliteStatement.Shape.List)),
        M("nrows", l => Rows(l, "nrows", SqliteStatement.Shape.Named)),
        M("urows", l => Rows(l, "urows", SqliteStatement.Shape.Unpacked)),
        M("update_hook", l => SetHook(l, "update_hook")),
        M("commit_hook", l => SetHook(l, "commit_hook")),
        M("rollback_hook", l => SetHook(l, "rollback_hook")),
        M("trace", l => SetHook(l, "trace")),
        M("busy_handler", l => SetHook(l, "busy_handler")),
        M("progress_handler", ProgressHandler),
        M("create_function", CreateFunction),
        M("create_aggregate", CreateAggregate),
        M("create_collation", CreateCollation),
        M("load_extension", LoadExtension),
    ];

    private static (string, int) M(string name, Func<nint, int> f) => (name, LuaThunks.Add(f, "lsqlite3 db:" + name));

    internal static SqliteDatabase Self(nint L, string method, bool open = true)
    {
        var db = ModuleUserdata.Check<SqliteDatabase>(L, 1, ModuleUserdata.Kind.Database, method);
        if (open && db.mDb is null)
        {
            throw ModuleArgs.Error(1, method, "attempt to use closed sqlite database");
        }

        // Refreshed on each call, because a coroutine may call with a different stack than the
        // last caller.
        db.CallerL = L;
        return db;
    }

    internal static int Push(nint L, long value)
    {
        lua_pushinteger(L, value);
        return 1;
    }

    internal static int Push(nint L, bool value)
    {
        lua_pushboolean(L, value ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// The bytes up to the terminator go to Lua as they are, with no conversion to a .NET string; a
    /// null pointer becomes nil.
    /// </summary>
    internal static int PushText(nint L, utf8z text)
    {
        fixed (byte* p = text)
        {
            if (p == null)
            {
                lua_pushnil(L);
            }
            else
            {
                lua_pushlstring(L, p, (nuint)MemoryMarshal.CreateReadOnlySpanFromNullTerminated(p).Length);
            }
        }

        return 1;
    }

    internal void Track(SqliteStatement statement) => mStatements.Add(statement);

    internal void Untrack(SqliteStatement statement) => mStatements.Remove(statement);

    internal void Track(SqliteBackup backup) => mBackups.Add(backup);

    internal void Untrack(SqliteBackup backup) => mBackups.Remove(backup);

    /// <summary>Raises the error a callback left, once SQLite has returned.</summary>
    internal void RaisePending()
    {
        if (PendingError is { } message)
        {
            // Cleared before the throw, or BeginHook would refuse later hooks and the same error
            // would be raised again.
            PendingError = null;
            throw new LuaRaiseException(message);
        }
    }

    /// <summary>Closes the database and its statements (also when the script lets go of it).</summary>
    internal int CloseDatabase(nint L)
    {
        // A repeated close answers OK and touches nothing.
        if (mDb is null)
        {
            return raw.SQLITE_OK;
        }

        // Closing may roll back and so call the rollback hook: on the stack closing it now.
        CallerL = L;
        // A copy is walked, so that Untrack may remove entries from the set meanwhile.
        foreach (var statement in mStatements.ToArray())
        {
            statement.FinalizeStatement();
        }

        // SQLite frees a backup's target even while the backup runs: finish it first.
        foreach (var backup in mBackups.ToArray())
        {
            backup.Finish();
        }

        // The hook and function references are released only after this call, because closing can
        // still run the rollback hook through them.
        var rc = raw.sqlite3_close_v2(mDb);
        mDb.Dispose();
        mDb = null;
        // Freed after the close, since SQLite holds the handle's pointer as long as the connection
        // lives.
        if (mBusyHandle.IsAllocated)
        {
            mBusyHandle.Free();
        }

        foreach (var hook in new[] { mUpdateHook, mCommitHook, mRollbackHook, mProgressHook, mTraceHook, mBusyHook })
        {
            Unref(L, hook);
        }

        foreach (var function in mFunctions)
        {
            function.Release(L);
        }

        mFunctions.Clear();
        // Zeroed so that BeginHook finds no function and released references are not used or freed
        // twice.
        mUpdateHook = mCommitHook = mRollbackHook = mProgressHook = mTraceHook = mBusyHook = default;
        return rc;
    }

    private static int Close(nint L)
    {
        var db = Self(L, "close", open: false);
        return Push(L, db.CloseDatabase(L));
    }

    // close_vm(temponly): finalizes the statements (all, or only those rows/nrows/urows made).
    private static int CloseVm(nint L)
    {
        var db = Self(L, "close_vm");
        // An absent argument reads as false, so close_vm() finalizes all tracked statements.
        var tempOnly = lua_toboolean(L, 2) != 0;
        foreach (var statement in db.mStatements.ToArray())
        {
            if (!tempOnly || statement.Temporary)
            {
                statement.FinalizeStatement();
            }
        }

        return Push(L, raw.SQLITE_OK);
    }

    private static int Interrupt(nint L)
    {
        raw.sqlite3_interrupt(Self(L, "interrupt").Db);
        return 0;
    }

    private static int DbFilename(nint L)
    {
        var db = Self(L, "db_filename");
        // SQLite gives null for a name with no attached database, which PushText turns into nil.
        return PushText(L, raw.sqlite3_db_filename(db.Db, SqliteArgs.String(L, 2, "db_filename")));
    }

    /// <summary>db:prepare(sql): the statement and the SQL after it, or nil and the error code.</summary>
    private static int Prepare(nint L)
    {
        var db = Self(L, "prepare");
        var sql = SqliteArgs.String(L, 2, "prepare");
        var rc = raw.sqlite3_prepare_v2(db.Db, sql, out var stmt, out var tail);
        db.RaisePending();
        if (rc != raw.SQLITE_OK || stmt is null || stmt.IsInvalid)
        {
            stmt?.Dispose();
            lua_pushnil(L);
            // SQL that is blank or only a comment prepares without error but yields no statement;
            // errcode would then report no failure, so MISUSE is returned.
            lua_pushinteger(L, rc != raw.SQLITE_OK ? raw.sqlite3_errcode(db.Db) : raw.SQLITE_MISUSE);
            return 2;
        }

        ModuleUserdata.Push(L, new SqliteStatement(db, stmt, temporary: false), ModuleUserdata.Kind.Statement);
        LuaMarshal.PushString(L, tail ?? string.Empty);
        return 2;
    }

    /// <summary>
    /// db:exec(sql[, func[, udata]]) runs every statement of the text; func(udata, columns, values,
    /// names) is called per row and a non-zero answer aborts with ABORT.
    /// </summary>
    private static int Exec(nint L)
    {
        var db = Self(L, "exec");
        var sql = SqliteArgs.String(L, 2, "exec");
        var hasCallback = SqliteArgs.OptFunction(L, 3, "exec");
        // SQLite compiles one statement per pass and hands back the rest as tail. "SELECT 1; --
        // end" takes two passes: the first runs the SELECT, the second finds only the comment,
        // gets no statement and leaves an empty tail. No transaction is opened around the text, so
        // when a statement fails, the work of earlier ones is not undone here.
        while (sql.Length > 0)
        {
            var rc = raw.sqlite3_prepare_v2(db.Db, sql, out var stmt, out var tail);
            db.RaisePending();
            if (rc != raw.SQLITE_OK)
            {
                stmt?.Dispose();
                return Push(L, rc);
            }

            sql = tail ?? string.Empty;
            if (stmt is null || stmt.IsInvalid)
            {
                stmt?.Dispose();
                continue;
            }

            using (stmt)
            {
                while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
                {
                    // A hook or SQL function failed while this row was being produced: stop here,
                    // and the RaisePending after the loop throws.
                    if (db.PendingError is not null)
                    {
                        break;
                    }

                    if (hasCallback && !db.ExecRow(L, stmt))
                    {
                        // False covers two cases: the callback asked to stop, or it failed.
                        // RaisePending throws in the second, so ABORT is returned only for the
                        // first.
                        raw.sqlite3_finalize(stmt);
                        db.RaisePending();
                        return Push(L, raw.SQLITE_ABORT);
                    }
                }

                raw.sqlite3_finalize(stmt);
                db.RaisePending();
                // Step errors are returned as codes, not raised. ROW cannot arrive here, since the
                // break above happens only with a pending error, which has just been thrown.
                if (rc != raw.SQLITE_DONE)
                {
                    return Push(L, rc);
                }
            }
        }

        return Push(L, raw.SQLITE_OK);
    }

    private bool ExecRow(nint L, sqlite3_stmt stmt)
    {
        var columns = raw.sqlite3_column_count(stmt);
        var top = lua_gettop(L);
        lua_checkstack(L, 8);
        lua_pushvalue(L, 3);
        lua_pushvalue(L, 4);
        lua_pushinteger(L, columns);
        lua_createtable(L, columns, 0);
        for (var i = 0; i < columns; i++)
        {
            SqliteStatement.PushColumn(L, stmt, i);
            // Columns count from 0 in SQLite and from 1 in Lua; -2 is the table below the value
            // just pushed.
            lua_rawseti(L, -2, i + 1);
        }

        lua_createtable(L, columns, 0);
        for (var i = 0; i < columns; i++)
        {
            PushText(L, raw.sqlite3_column_name(stmt, i));
            lua_rawseti(L, -2, i + 1);
        }

        if (!ProtectedCall(L, 4, 1, top))
        {
            return false;
        }

        // nil or the integer 0 goes on to the next row. Anything else stops exec, including false
        // and the float 0.0, which lua_isinteger rejects.
        var keepGoing = lua_type(L, -1) is LUA_TNIL or LUA_TNONE || (lua_isinteger(L, -1) != 0 && lua_tointegerx(L, -1, null) == 0);
        lua_settop(L, top);
        return keepGoing;
    }

    private static int Rows(nint L, string method, SqliteStatement.Shape shape)
    {
        var db = Self(L, method);
        var sql = SqliteArgs.String(L, 2, method);
        // Only the first statement is used, as the tail is dropped; a failure raises SQLite's
        // message instead of returning a code.
        var rc = raw.sqlite3_prepare_v2(db.Db, sql, out var stmt, out _);
        db.RaisePending();
        if (rc != raw.SQLITE_OK || stmt is null || stmt.IsInvalid)
        {
            stmt?.Dispose();
            throw new LuaRaiseException(raw.sqlite3_errmsg(db.Db).utf8_to_string());
        }

        // Marked temporary so that close_vm(true) finalizes it too.
        var statement = new SqliteStatement(db, stmt, temporary: true);
        // A generic for receives the iterator and then the statement as its state, and hands that
        // state back on each pass.
        LuaThunks.PushClosure(L, SqliteStatement.IteratorThunk(shape));
        ModuleUserdata.Push(L, statement, ModuleUserdata.Kind.Statement);
        return 2;
    }

    /// <summary>Calls the function below <paramref name="nargs"/> arguments; an error is kept for the script.</summary>
    internal bool ProtectedCall(nint L, int nargs, int nresults, int top)
    {
        // Without a protected call a Lua error would jump past SQLite's native frames and leave
        // the connection in an undefined state. On success the results stay on the stack for the
        // caller; on failure the stack is cut back to top.
        if (lua_pcallk(L, nargs, nresults, 0, 0, 0) == LUA_OK)
        {
            return true;
        }

        PendingError ??= ErrorText(L, -1);
        lua_settop(L, top);
        return false;
    }

    /// <summary>
    /// Errors that are not text are described, not converted: error({}) gives "(error object is a
    /// table value)".
    /// </summary>
    internal static string ErrorText(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING or LUA_TNUMBER => LuaMarshal.ToStringArg(L, idx) ?? string.Empty,
        var t => "(error object is a " + LuaMarshal.TypeName(t) + " value)",
    };

    // *_hook(func[, udata]), trace(func[, udata]), busy_handler(func[, udata]); nil removes it.
    private static int SetHook(nint L, string method)
    {
        var db = Self(L, method);
        // Read before anything changes, so a bad argument leaves the old hook in force.
        var set = SqliteArgs.OptFunction(L, 2, method);
        // A ref to the field itself; a copy would lose the assignments below.
        ref var hook = ref db.HookOf(method);
        Unref(L, hook);
        hook = default;
        if (set)
        {
            lua_pushvalue(L, 2);
            hook.Function = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_pushvalue(L, 3);
            hook.Data = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        switch (method)
        {
            case "update_hook":
                raw.sqlite3_update_hook(db.Db, set ? OnUpdate : null, set ? db : null);
                break;
            case "commit_hook":
                raw.sqlite3_commit_hook(db.Db, set ? OnCommit : null, set ? db : null);
                break;
            case "rollback_hook":
                raw.sqlite3_rollback_hook(db.Db, set ? OnRollback : null, set ? db : null);
                break;
            case "trace":
                raw.sqlite3_trace(db.Db, set ? OnTrace : null, set ? db : null);
                break;
            // Busy is the fallback both here and in HookOf, so a new hook name needs a case in
            // each.
            default:
                db.SetBusyHandler(set);
                break;
        }

        return Push(L, raw.SQLITE_OK);
    }

    private ref Hook HookOf(string method)
    {
        switch (method)
        {
            case "update_hook": return ref mUpdateHook;
            case "commit_hook": return ref mCommitHook;
            case "rollback_hook": return ref mRollbackHook;
            case "trace": return ref mTraceHook;
            case "progress_handler": return ref mProgressHook;
            default: return ref mBusyHook;
        }
    }

    private static void Unref(nint L, Hook hook)
    {
        // Data needs no check of its own: luaL_unref ignores the negative LUA_REFNIL.
        if (hook.Function != 0)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, hook.Function);
            luaL_unref(L, LUA_REGISTRYINDEX, hook.Data);
        }
    }

    // progress_handler(n, func[, udata]): func(udata) every n virtual machine instructions; true interrupts.
    private static int ProgressHandler(nint L)
    {
        var db = Self(L, "progress_handler");
        // SQLite turns the handler off when n is below 1, and so does leaving n out.
        var n = SqliteArgs.OptInt(L, 2, "progress_handler", 0);
        var set = SqliteArgs.OptFunction(L, 3, "progress_handler");
        Unref(L, db.mProgressHook);
        db.mProgressHook = default;
        if (set)
        {
            lua_pushvalue(L, 3);
            db.mProgressHook.Function = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_pushvalue(L, 4);
            db.mProgressHook.Data = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        raw.sqlite3_progress_handler(db.Db, n, set ? OnProgress : null, set ? db : null);
        return Push(L, raw.SQLITE_OK);
    }

    /// <summary>Pushes the hook's function and data; false when there is no script to call.</summary>
    private bool BeginHook(Hook hook, out nint L, out int top)
    {
        L = CallerL;
        top = 0;
        // With an error pending, no more hooks run until RaisePending has thrown it.
        if (L == 0 || hook.Function == 0 || PendingError is not null)
        {
            return false;
        }

        top = lua_gettop(L);
        lua_checkstack(L, 8);
        lua_rawgeti(L, LUA_REGISTRYINDEX, hook.Function);
        // The data is the callback's first argument, so callers count it in nargs: Update pushes
        // four values and passes 5.
        lua_rawgeti(L, LUA_REGISTRYINDEX, hook.Data);
        return true;
    }

    private void Update(int op, utf8z dbName, utf8z table, long rowid)
    {
        if (BeginHook(mUpdateHook, out var L, out var top))
        {
            lua_pushinteger(L, op);
            PushText(L, dbName);
            PushText(L, table);
            lua_pushinteger(L, rowid);
            // SQLite's update hook has no return value, so an error here cannot stop the change
            // directly; it waits in PendingError.
            ProtectedCall(L, 5, 0, top);
            lua_settop(L, top);
        }
    }

    // A true answer (or an error) turns the commit into a rollback.
    private int Commit() => AskHook(mCommitHook);

    private void Rollback()
    {
        if (BeginHook(mRollbackHook, out var L, out var top))
        {
            ProtectedCall(L, 1, 0, top);
            lua_settop(L, top);
        }
    }

    // A true answer (or an error) interrupts the statement.
    private int Progress() => AskHook(mProgressHook);

    /// <summary>Calls a hook whose true answer SQLite takes as "stop": 1 for true or an error, else 0.</summary>
    private int AskHook(Hook hook)
    {
        if (!BeginHook(hook, out var L, out var top))
        {
            // No hook means go on; an error already pending means stop, so a failure in an update
            // hook also blocks the commit when a commit hook is set.
            return PendingError is null ? 0 : 1;
        }

        if (!ProtectedCall(L, 1, 1, top))
        {
            return 1;
        }

        // Lua truth applies: 0 counts as true, so a hook must return false or nil to let SQLite go
        // on.
        var yes = lua_toboolean(L, -1) != 0;
        lua_settop(L, top);
        return yes ? 1 : 0;
    }

    private void Trace(utf8z sql)
    {
        if (BeginHook(mTraceHook, out var L, out var top))
        {
            PushText(L, sql);
            ProtectedCall(L, 2, 0, top);
            lua_settop(L, top);
        }
    }

    // The raw layer has no busy handler; this is the one native entry point called directly.
    [DllImport("e_sqlite3", EntryPoint = "sqlite3_busy_handler")]
    private static extern int NativeBusyHandler(nint db, delegate* unmanaged[Cdecl]<nint, int, int> handler, nint arg);

    private void SetBusyHandler(bool set)
    {
        if (!mBusyHandle.IsAllocated)
        {
            // A weak handle keeps native code from holding the database alive. One handle serves
            // later handlers too, as it points to the database and not to the function.
            mBusyHandle = GCHandle.Alloc(this, GCHandleType.Weak);
        }

        // SQLite keeps one busy handler per connection, so this and busy_timeout replace each
        // other.
        NativeBusyHandler(Db.DangerousGetHandle(), set ? &Busy : null, set ? GCHandle.ToIntPtr(mBusyHandle) : 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Busy(nint arg, int tries)
    {
        // A managed exception that left an unmanaged callback would end the process; 0 tells
        // SQLite to stop waiting.
        try
        {
            if (GCHandle.FromIntPtr(arg).Target is not SqliteDatabase db || !db.BeginHook(db.mBusyHook, out var L, out var top))
            {
                return 0;
            }

            // tries counts earlier calls for the same lock, from 0: a handler returning tries < 5
            // allows five retries, then the SQL gets BUSY.
            lua_pushinteger(L, tries);
            if (!db.ProtectedCall(L, 2, 1, top))
            {
                return 0;
            }

            var retry = lua_toboolean(L, -1) != 0;
            lua_settop(L, top);
            return retry ? 1 : 0;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    // create_function(name, nargs, func[, userdata]): func(ctx, ...) sets the result through ctx.
    private static int CreateFunction(nint L)
    {
        var db = Self(L, "create_function");
        var name = SqliteArgs.String(L, 2, "create_function");
        // -1 makes SQLite accept any number of arguments.
        var nargs = SqliteArgs.Int(L, 3, "create_function");
        SqliteArgs.Function(L, 4, "create_function");
        // Create gets stack slots, with 0 for the roles this kind does not use. It runs after the
        // argument checks, so a bad argument throws before there is anything to release.
        var function = SqliteFunction.Create(db, L, scalar: 4, step: 0, final: 0, data: 5);
        var rc = raw.sqlite3_create_function(db.Db, name, nargs, raw.SQLITE_UTF8, function, SqliteFunction.OnScalar);
        return db.Registered(L, function, rc);
    }

    // create_aggregate(name, nargs, step, final[, userdata]).
    private static int CreateAggregate(nint L)
    {
        var db = Self(L, "create_aggregate");
        var name = SqliteArgs.String(L, 2, "create_aggregate");
        var nargs = SqliteArgs.Int(L, 3, "create_aggregate");
        SqliteArgs.Function(L, 4, "create_aggregate");
        SqliteArgs.Function(L, 5, "create_aggregate");
        // Slots 4 and 5 are step and final here, so the user data moves to 6.
        var function = SqliteFunction.Create(db, L, scalar: 0, step: 4, final: 5, data: 6);
        var rc = raw.sqlite3_create_function(db.Db, name, nargs, raw.SQLITE_UTF8, function, SqliteFunction.OnStep, SqliteFunction.OnFinal);
        return db.Registered(L, function, rc);
    }

    // create_collation(name, func): func(a, b) answers <0, 0 or >0; nil removes it.
    private static int CreateCollation(nint L)
    {
        var db = Self(L, "create_collation");
        var name = SqliteArgs.String(L, 2, "create_collation");
        var set = SqliteArgs.OptFunction(L, 3, "create_collation");
        // For nil both the object and the delegate are null, which makes SQLite drop the
        // collation.
        var function = set ? SqliteFunction.Create(db, L, scalar: 3, step: 0, final: 0, data: 0) : null;
        var rc = raw.sqlite3__create_collation_utf8(db.Db, name, function, set ? SqliteFunction.OnCollate : null);
        if (function is null)
        {
            return Push(L, rc == raw.SQLITE_OK);
        }

        return db.Registered(L, function, rc);
    }

    private int Registered(nint L, SqliteFunction function, int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            // SQLite did not take the function, so it is released now instead of at close.
            function.Release(L);
            return Push(L, false);
        }

        mFunctions.Add(function);
        // Scripts get true or false here, not a result code as from the hook setters.
        return Push(L, true);
    }

    // Loading native code chosen by a script is not offered.
    private static int LoadExtension(nint L)
    {
        // Called only for its checks: a wrong or closed database still raises.
        Self(L, "load_extension");
        lua_pushboolean(L, 0);
        LuaMarshal.PushString(L, "extensions are not loaded in this host");
        return 2;
    }
}
