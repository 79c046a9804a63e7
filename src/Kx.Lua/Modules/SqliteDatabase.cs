/*
 * Wraps one SQLite connection as an object that Lua scripts call. Prepare compiles a single
 * statement and hands it to Lua as a SqliteStatement that refers back to this object, while Exec
 * runs a whole script and reports rows through a Lua callback. Rows, NamedRows and UnpackedRows
 * return an iterator and a statement for a generic for loop, whose stepping is done by
 * SqliteStatement.Iterate. The connection lives in mDb until Close clears it, and work on it goes
 * through Db, which raises after that.
 */
using SQLitePCL;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>A database opened by "lsqlite3": the methods of its Lua object.</summary>
[LuaCallable(Name = "lsqlite3.database")]
internal sealed class SqliteDatabase(sqlite3 db)
{
    /// <summary>
    /// The iterators hold no statement of their own: Iterate takes it from stack slot 1, so one
    /// registered thunk per row shape serves all databases.
    /// </summary>
    private static readonly int RowsIterator = LuaThunks.Add(l => SqliteStatement.Iterate(l, SqliteStatement.RowShape.List), "lsqlite3 rows");
    private static readonly int NamedRowsIterator = LuaThunks.Add(l => SqliteStatement.Iterate(l, SqliteStatement.RowShape.Named), "lsqlite3 nrows");
    private static readonly int UnpackedRowsIterator = LuaThunks.Add(l => SqliteStatement.Iterate(l, SqliteStatement.RowShape.Unpacked), "lsqlite3 urows");

    /// <summary>
    /// Null means closed; Close is what clears it.
    /// </summary>
    private sqlite3? mDb = db;

    internal sqlite3 Db => mDb ?? throw new LuaArgumentException("attempt to use closed sqlite database");

    [LuaCallable(Name = "isopen")]
    public bool IsOpen() => mDb is not null;

    [LuaCallable(Name = "close")]
    public int Close()
    {
        // A second close is answered with OK instead of the error that Db would raise.
        if (mDb is null)
        {
            return raw.SQLITE_OK;
        }

        // sqlite3_close_v2 accepts a connection that still has unfinalized statements and lets the
        // library free it after the last of them, so statements still held by a script do not make
        // the close fail.
        var rc = raw.sqlite3_close_v2(mDb);
        mDb.Dispose();
        mDb = null;
        return rc;
    }

    [LuaCallable(Name = "errmsg")]
    public string ErrorMessage() => raw.sqlite3_errmsg(Db).utf8_to_string();

    [LuaCallable(Name = "error_message")]
    public string ErrorMessageAlias() => ErrorMessage();

    [LuaCallable(Name = "errcode")]
    public int ErrorCode() => raw.sqlite3_errcode(Db);

    [LuaCallable(Name = "error_code")]
    public int ErrorCodeAlias() => ErrorCode();

    [LuaCallable(Name = "last_insert_rowid")]
    public long LastInsertRowId() => raw.sqlite3_last_insert_rowid(Db);

    [LuaCallable(Name = "changes")]
    public int Changes() => raw.sqlite3_changes(Db);

    [LuaCallable(Name = "total_changes")]
    public int TotalChanges() => raw.sqlite3_total_changes(Db);

    [LuaCallable(Name = "busy_timeout")]
    public int BusyTimeout(int milliseconds) => raw.sqlite3_busy_timeout(Db, milliseconds);

    [LuaCallable(Name = "interrupt")]
    public void Interrupt() => raw.sqlite3_interrupt(Db);

    /// <summary>Returns the statement, or nil and the error code.</summary>
    [LuaCallable(Name = "prepare")]
    public int Prepare(LuaStack stack)
    {
        var L = stack.L;
        // Slot 1 holds the database object itself, so the script's first argument is in slot 2.
        var sql = LuaMarshal.ToStringArg(L, 2) ?? throw LuaMarshal.BadArgument(L, 2, "string");
        // Only the first statement of the text is compiled; the rest comes back as the tail and is
        // dropped here, so "SELECT 1; SELECT 2" gives a statement for "SELECT 1". Exec is the
        // method that follows the tail.
        var rc = raw.sqlite3_prepare_v2(Db, sql, out var stmt, out _);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            lua_pushnil(L);
            lua_pushinteger(L, rc);
            return 2;
        }

        // The statement gets this object as well, because it asks it for error messages and the
        // last row id.
        LuaMarshal.PushAny(L, new SqliteStatement(this, stmt));
        return 1;
    }

    /// <summary>
    /// Runs every statement of the text. The callback gets (udata, column count, values, names)
    /// per row; a non-zero answer (or an error in it) aborts with ABORT.
    /// </summary>
    [LuaCallable(Name = "exec")]
    public int Exec(LuaStack stack)
    {
        var L = stack.L;
        var sql = LuaMarshal.ToStringArg(L, 2) ?? throw LuaMarshal.BadArgument(L, 2, "string");
        var hasCallback = lua_type(L, 3) == LUA_TFUNCTION;
        // Each pass compiles and runs the first statement of the remaining text. Compiling one at
        // a time lets "CREATE TABLE t(a); INSERT INTO t VALUES(1)" work, as the insert can only be
        // compiled once the table exists. On a failure the remaining text is not run, and nothing
        // here rolls back the statements before it.
        while (sql.Length > 0)
        {
            var rc = raw.sqlite3_prepare_v2(Db, sql, out var stmt, out var tail);
            if (rc != raw.SQLITE_OK)
            {
                stmt?.Dispose();
                lua_pushinteger(L, rc);
                return 1;
            }

            sql = tail ?? string.Empty;
            // A piece with only blanks or a comment compiles with OK but yields no statement, so
            // there is nothing to step and the loop moves on to the tail.
            if (stmt is null || stmt.IsInvalid)
            {
                stmt?.Dispose();
                continue;
            }

            using (stmt)
            {
                // Without a callback the rows are still stepped through, since the statement does
                // its work in the steps. After the loop rc holds the code that ended it.
                while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
                {
                    if (hasCallback && !CallRowCallback(L, stmt))
                    {
                        raw.sqlite3_finalize(stmt);
                        lua_pushinteger(L, raw.SQLITE_ABORT);
                        return 1;
                    }
                }

                raw.sqlite3_finalize(stmt);
                // This tests the code of the last step, as the result of the finalize call is not
                // stored. Anything but DONE ends the whole script with that code.
                if (rc != raw.SQLITE_DONE)
                {
                    lua_pushinteger(L, rc);
                    return 1;
                }
            }
        }

        lua_pushinteger(L, raw.SQLITE_OK);
        return 1;
    }

    [LuaCallable(Name = "rows")]
    public int Rows(LuaStack stack) => Iterate(stack, RowsIterator);

    [LuaCallable(Name = "nrows")]
    public int NamedRows(LuaStack stack) => Iterate(stack, NamedRowsIterator);

    [LuaCallable(Name = "urows")]
    public int UnpackedRows(LuaStack stack) => Iterate(stack, UnpackedRowsIterator);

    /// <summary>
    /// Returns two values to the generic for: the iterator function and the statement as its state.
    /// Lua then calls the iterator with that statement in slot 1 for each row.
    /// </summary>
    private int Iterate(LuaStack stack, int iterator)
    {
        var L = stack.L;
        var sql = LuaMarshal.ToStringArg(L, 2) ?? throw LuaMarshal.BadArgument(L, 2, "string");
        var rc = raw.sqlite3_prepare_v2(Db, sql, out var stmt, out _);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            // A loop header has no use for an error code, so bad SQL raises here, unlike in
            // Prepare. The message belongs to the connection, so it can still be read after the
            // statement is disposed.
            throw new LuaArgumentException(ErrorMessage());
        }

        LuaThunks.PushClosure(L, iterator);
        // The script gets no variable for this statement in a plain for loop, so the flag makes
        // Iterate finalize it when the rows run out.
        LuaMarshal.PushAny(L, new SqliteStatement(this, stmt) { FinalizeWhenDone = true });
        return 2;
    }

    /// <summary>
    /// Calls the Lua callback for the current row and returns whether to go on. With four slots in
    /// use on entry, the message handler lands in slot 5, the callback in 6 and its four arguments
    /// in 7 to 10; top + 1 is how the protected call finds the handler.
    /// </summary>
    private static bool CallRowCallback(nint L, sqlite3_stmt stmt)
    {
        var columns = raw.sqlite3_column_count(stmt);
        var top = lua_gettop(L);
        var state = LuaState.FromPointer(L);
        state.PushMessageHandler(L);
        lua_pushvalue(L, 3);
        lua_pushvalue(L, 4);
        lua_pushinteger(L, columns);
        lua_createtable(L, columns, 0);
        for (var i = 0; i < columns; i++)
        {
            SqliteStatement.PushColumn(L, stmt, i);
            // SQLite counts columns from 0 and Lua tables from 1. A NULL column leaves a gap in
            // the table, so the callback needs the separate count to know the row's width.
            lua_rawseti(L, -2, i + 1);
        }

        lua_createtable(L, columns, 0);
        for (var i = 0; i < columns; i++)
        {
            LuaMarshal.PushString(L, raw.sqlite3_column_name(stmt, i).utf8_to_string());
            lua_rawseti(L, -2, i + 1);
        }

        // The protected call keeps a Lua error from unwinding through the loop in Exec. The error
        // is logged and turned into false, which Exec reports as ABORT.
        if (lua_pcallk(L, 4, 1, top + 1, 0, 0) != LUA_OK)
        {
            var error = state.ReadError(L, top);
            Kx.Engine.Diagnostics.Log.Write(Kx.Engine.Diagnostics.LogLevel.Error, "lsqlite3 exec callback failed: " + error.Message, error.LuaStackTrace);
            lua_settop(L, top);
            return false;
        }

        // No result, nil or 0 continues; other types stop the run, so both true and false abort.
        var keepGoing = lua_type(L, -1) is LUA_TNIL or LUA_TNONE || (lua_type(L, -1) == LUA_TNUMBER && LuaMarshal.ToInt64(L, -1) == 0);
        // Drops the result and the message handler, so the stack does not grow from row to row.
        lua_settop(L, top);
        return keepGoing;
    }
}
