/*
 * Wraps one prepared statement as a Lua object that is bound, stepped, read and then reset or
 * finalized. The binding methods pass their values through BindValue, apart from the blob one, and
 * rows go to Lua through PushRow and PushColumn, the latter also used by the exec callback of
 * SqliteDatabase. Iterate drives the for loops of both classes, and FinalizeWhenDone decides
 * whether the statement survives the end of the loop. The handle sits in mStmt until Finalize
 * clears it; after that the Stmt property raises, while a loop simply ends.
 */
using SQLitePCL;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>A prepared statement of "lsqlite3". Column numbers count from 0, as in lsqlite3.</summary>
[LuaCallable(Name = "lsqlite3.statement")]
internal sealed class SqliteStatement(SqliteDatabase database, sqlite3_stmt stmt)
{
    /// <summary>
    /// Each thunk fixes one row shape and leaves the statement to be read from the stack, so the
    /// thunks are shared by all statements.
    /// </summary>
    private static readonly int RowsIterator = LuaThunks.Add(l => Iterate(l, RowShape.List), "lsqlite3 stmt rows");
    private static readonly int NamedRowsIterator = LuaThunks.Add(l => Iterate(l, RowShape.Named), "lsqlite3 stmt nrows");
    private static readonly int UnpackedRowsIterator = LuaThunks.Add(l => Iterate(l, RowShape.Unpacked), "lsqlite3 stmt urows");

    private readonly SqliteDatabase mDatabase = database;
    /// <summary>
    /// Null means finalized.
    /// </summary>
    private sqlite3_stmt? mStmt = stmt;

    /// <summary>
    /// The form in which a row reaches Lua. For columns id = 7 and name = "x", List gives {7, "x"},
    /// Named gives {id = 7, name = "x"} and Unpacked gives the two separate values 7, "x".
    /// </summary>
    internal enum RowShape
    {
        List,
        Named,
        Unpacked,
    }

    /// <summary>Set for the statements behind db:rows/nrows/urows, which end with the loop.</summary>
    internal bool FinalizeWhenDone { get; init; }

    /// <summary>
    /// Raises a Lua-visible error instead of handing a finalized handle to the library. IsOpen,
    /// Finalize and Iterate read the field directly because they have an answer for the null case.
    /// </summary>
    private sqlite3_stmt Stmt => mStmt ?? throw new LuaArgumentException("attempt to use finalized statement");

    [LuaCallable(Name = "isopen")]
    public bool IsOpen() => mStmt is not null;

    /// <summary>
    /// Returns the bare result code: 100 (ROW) when a row can be read, 101 (DONE) at the end,
    /// otherwise an error code that is not raised.
    /// </summary>
    [LuaCallable(Name = "step")]
    public int Step() => raw.sqlite3_step(Stmt);

    /// <summary>
    /// Makes the statement ready to run from the start; values already bound stay bound.
    /// </summary>
    [LuaCallable(Name = "reset")]
    public int Reset() => raw.sqlite3_reset(Stmt);

    [LuaCallable(Name = "finalize")]
    public int Finalize()
    {
        // Finalizing again is harmless and answers OK, which matters for a statement that a loop
        // may already have ended.
        if (mStmt is null)
        {
            return raw.SQLITE_OK;
        }

        // SQLite repeats the error of the last failed step here, so a code other than OK does not
        // mean that the statement is still alive.
        var rc = raw.sqlite3_finalize(mStmt);
        mStmt.Dispose();
        mStmt = null;
        return rc;
    }

    [LuaCallable(Name = "columns")]
    public int Columns() => raw.sqlite3_column_count(Stmt);

    [LuaCallable(Name = "last_insert_rowid")]
    public long LastInsertRowId() => mDatabase.LastInsertRowId();

    [LuaCallable(Name = "bind_parameter_count")]
    public int BindParameterCount() => raw.sqlite3_bind_parameter_count(Stmt);

    /// <summary>
    /// Parameters count from 1, unlike columns. A plain "?" has no name and gives null.
    /// </summary>
    [LuaCallable(Name = "bind_parameter_name")]
    public string? BindParameterName(int n) => raw.sqlite3_bind_parameter_name(Stmt, n).utf8_to_string();

    [LuaCallable(Name = "get_name")]
    public string GetName(int column) => raw.sqlite3_column_name(Stmt, CheckColumn(column)).utf8_to_string();

    /// <summary>
    /// The type is that of the value in the current row, so it can differ between rows of the same
    /// column.
    /// </summary>
    [LuaCallable(Name = "get_type")]
    public string GetTypeName(int column) => TypeName(raw.sqlite3_column_type(Stmt, CheckColumn(column)));

    [LuaCallable(Name = "bind")]
    public int Bind(LuaStack stack)
    {
        var L = stack.L;
        // Slot 2 is the parameter number, from 1, and slot 3 the value. A rejected bind comes back
        // as a code, but a value of an unsupported type raises.
        lua_pushinteger(L, BindValue(L, LuaMarshal.ToInt32(L, 2), 3));
        return 1;
    }

    [LuaCallable(Name = "bind_blob")]
    public int BindBlob(LuaStack stack)
    {
        var L = stack.L;
        var n = LuaMarshal.ToInt32(L, 2);
        // Bind stores a Lua string as TEXT; this method stores the same bytes as a BLOB. Nil or a
        // missing value becomes NULL.
        var rc = lua_type(L, 3) is LUA_TNIL or LUA_TNONE
            ? raw.sqlite3_bind_null(Stmt, n)
            : raw.sqlite3_bind_blob(Stmt, n, LuaMarshal.ToByteSpan(L, 3));
        lua_pushinteger(L, rc);
        return 1;
    }

    [LuaCallable(Name = "bind_values")]
    public int BindValues(LuaStack stack)
    {
        var L = stack.L;
        // Slot 1 is the statement, so it is not counted. For bind_values(10, 20) the top is 3 and
        // the count 2. An explicit trailing nil occupies a slot and does count.
        var count = lua_gettop(L) - 1;
        if (count != raw.sqlite3_bind_parameter_count(Stmt))
        {
            throw new LuaArgumentException($"incorrect number of parameters to bind ({count} given, {raw.sqlite3_bind_parameter_count(Stmt)} to bind)");
        }

        for (var i = 1; i <= count; i++)
        {
            // Parameter i sits one slot higher, in i + 1, because of the statement in slot 1. The
            // first failure ends the loop and leaves the earlier parameters bound.
            var rc = BindValue(L, i, i + 1);
            if (rc != raw.SQLITE_OK)
            {
                lua_pushinteger(L, rc);
                return 1;
            }
        }

        lua_pushinteger(L, raw.SQLITE_OK);
        return 1;
    }

    /// <summary>Binds ":name", "@name", "$name" parameters by name and "?N" by position from a table.</summary>
    [LuaCallable(Name = "bind_names")]
    public int BindNames(LuaStack stack)
    {
        var L = stack.L;
        if (lua_type(L, 2) != LUA_TTABLE)
        {
            throw LuaMarshal.BadArgument(L, 2, "table");
        }

        var count = raw.sqlite3_bind_parameter_count(Stmt);
        for (var i = 1; i <= count; i++)
        {
            var name = raw.sqlite3_bind_parameter_name(Stmt, i).utf8_to_string();
            // Nameless and "?N" parameters are looked up in the table under their number, the
            // others under their name without the prefix, so ":id" reads the key "id". The raw
            // lookups ignore metatables, and a missing key yields nil, which binds NULL.
            if (string.IsNullOrEmpty(name) || name[0] == '?')
            {
                lua_rawgeti(L, 2, i);
            }
            else
            {
                LuaMarshal.PushString(L, name[1..]);
                lua_rawget(L, 2);
            }

            // The value just looked up is on top of the stack. It has to be popped after the bind,
            // or each parameter would leave one more slot in use.
            var rc = BindValue(L, i, lua_gettop(L));
            lua_settop(L, -2);
            if (rc != raw.SQLITE_OK)
            {
                lua_pushinteger(L, rc);
                return 1;
            }
        }

        lua_pushinteger(L, raw.SQLITE_OK);
        return 1;
    }

    [LuaCallable(Name = "get_value")]
    public int GetValue(LuaStack stack)
    {
        // The index is checked first because SQLite leaves the result of reading a column out of
        // range undefined.
        PushColumn(stack.L, Stmt, CheckColumn(LuaMarshal.ToInt32(stack.L, 2)));
        return 1;
    }

    [LuaCallable(Name = "get_values")]
    public int GetValues(LuaStack stack)
    {
        PushRow(stack.L, Stmt, RowShape.List);
        return 1;
    }

    [LuaCallable(Name = "get_named_values")]
    public int GetNamedValues(LuaStack stack)
    {
        PushRow(stack.L, Stmt, RowShape.Named);
        return 1;
    }

    /// <summary>
    /// PushRow returns the number of values it pushed, which is the number of Lua results here; for
    /// a row of three columns the script receives three values.
    /// </summary>
    [LuaCallable(Name = "get_uvalues")]
    public int GetUnpackedValues(LuaStack stack) => PushRow(stack.L, Stmt, RowShape.Unpacked);

    [LuaCallable(Name = "get_names")]
    public int GetNames(LuaStack stack)
    {
        var L = stack.L;
        var columns = raw.sqlite3_column_count(Stmt);
        lua_createtable(L, columns, 0);
        for (var i = 0; i < columns; i++)
        {
            LuaMarshal.PushString(L, raw.sqlite3_column_name(Stmt, i).utf8_to_string());
            lua_rawseti(L, -2, i + 1);
        }

        return 1;
    }

    [LuaCallable(Name = "get_unames")]
    public int GetUnpackedNames(LuaStack stack)
    {
        var L = stack.L;
        var columns = raw.sqlite3_column_count(Stmt);
        // Lua guarantees only a limited number of free slots to a called function, so a wide
        // result needs room reserved before one value per column is pushed.
        lua_checkstack(L, columns);
        for (var i = 0; i < columns; i++)
        {
            LuaMarshal.PushString(L, raw.sqlite3_column_name(Stmt, i).utf8_to_string());
        }

        return columns;
    }

    [LuaCallable(Name = "rows")]
    public int Rows(LuaStack stack) => Loop(stack, RowsIterator);

    [LuaCallable(Name = "nrows")]
    public int NamedRows(LuaStack stack) => Loop(stack, NamedRowsIterator);

    [LuaCallable(Name = "urows")]
    public int UnpackedRows(LuaStack stack) => Loop(stack, UnpackedRowsIterator);

    /// <summary>
    /// Returns the iterator and, from slot 1, this same statement as the loop state. Nothing is
    /// reset here, so the loop continues from the statement's current position, with the values
    /// bound so far.
    /// </summary>
    private static int Loop(LuaStack stack, int iterator)
    {
        LuaThunks.PushClosure(stack.L, iterator);
        lua_pushvalue(stack.L, 1);
        return 2;
    }

    /// <summary>The generic-for step: (statement, control) → the next row, or nothing when done.</summary>
    internal static int Iterate(nint L, RowShape shape)
    {
        // Returning no values gives the for loop a nil, which ends it. A statement finalized
        // inside the loop body therefore stops the loop without an error.
        if (LuaMarshal.ToObjectOf(L, 1, typeof(SqliteStatement)) is not SqliteStatement statement || statement.mStmt is null)
        {
            return 0;
        }

        var rc = raw.sqlite3_step(statement.mStmt);
        if (rc == raw.SQLITE_ROW)
        {
            return PushRow(L, statement.mStmt, shape);
        }

        // The message belongs to the connection and later calls may replace it, so it is fetched
        // before the statement is finalized or reset.
        var message = rc == raw.SQLITE_DONE ? null : statement.mDatabase.ErrorMessage();
        if (statement.FinalizeWhenDone)
        {
            statement.Finalize();
        }
        else
        {
            // The script still owns this statement, so it is only rewound and can be looped over
            // again.
            raw.sqlite3_reset(statement.mStmt);
        }

        // Raised last, so that the clean-up above has been done for a failed step too.
        return message is null ? 0 : throw new LuaArgumentException(message);
    }

    /// <summary>
    /// Pushes the current row and returns how many Lua values that took: the column count for
    /// Unpacked, otherwise 1 for the table.
    /// </summary>
    internal static int PushRow(nint L, sqlite3_stmt stmt, RowShape shape)
    {
        var columns = raw.sqlite3_column_count(stmt);
        if (shape == RowShape.Unpacked)
        {
            lua_checkstack(L, columns);
            for (var i = 0; i < columns; i++)
            {
                PushColumn(L, stmt, i);
            }

            return columns;
        }

        // The two numbers only presize the table: list slots for List, keyed slots for Named.
        lua_createtable(L, shape == RowShape.List ? columns : 0, shape == RowShape.Named ? columns : 0);
        for (var i = 0; i < columns; i++)
        {
            if (shape == RowShape.Named)
            {
                LuaMarshal.PushString(L, raw.sqlite3_column_name(stmt, i).utf8_to_string());
                PushColumn(L, stmt, i);
                // Key and value lie above the table, hence index -3. When two columns share a name
                // the later one overwrites the earlier, and a NULL column leaves no key.
                lua_rawset(L, -3);
            }
            else
            {
                PushColumn(L, stmt, i);
                lua_rawseti(L, -2, i + 1);
            }
        }

        return 1;
    }

    /// <summary>
    /// Chooses the Lua type from the value stored in this row, not from the declared type of the
    /// column.
    /// </summary>
    internal static void PushColumn(nint L, sqlite3_stmt stmt, int i)
    {
        switch (raw.sqlite3_column_type(stmt, i))
        {
            case raw.SQLITE_INTEGER:
                lua_pushinteger(L, raw.sqlite3_column_int64(stmt, i));
                break;
            case raw.SQLITE_FLOAT:
                lua_pushnumber(L, raw.sqlite3_column_double(stmt, i));
                break;
            case raw.SQLITE_TEXT:
            case raw.SQLITE_BLOB:
                // Text is read as bytes like a blob, because Lua strings are byte strings; this
                // avoids a detour through a .NET string and keeps embedded zero bytes.
                LuaMarshal.PushBytes(L, raw.sqlite3_column_blob(stmt, i));
                break;
            default:
                lua_pushnil(L);
                break;
        }
    }

    /// <summary>
    /// Binds the value in the given stack slot to parameter n and returns the SQLite code. The
    /// integer arm must stand before the general number arm, or 3 would be bound as a float like
    /// 3.0. Booleans become 0 or 1, as SQLite has no boolean type.
    /// </summary>
    private int BindValue(nint L, int n, int slot) => lua_type(L, slot) switch
    {
        LUA_TNIL or LUA_TNONE => raw.sqlite3_bind_null(Stmt, n),
        LUA_TBOOLEAN => raw.sqlite3_bind_int(Stmt, n, lua_toboolean(L, slot)),
        LUA_TNUMBER when lua_isinteger(L, slot) != 0 => raw.sqlite3_bind_int64(Stmt, n, LuaMarshal.ToInt64(L, slot)),
        LUA_TNUMBER => raw.sqlite3_bind_double(Stmt, n, LuaMarshal.ToDouble(L, slot)),
        LUA_TSTRING => raw.sqlite3_bind_text(Stmt, n, LuaMarshal.ToByteSpan(L, slot)),
        _ => throw LuaMarshal.BadArgument(L, slot, "nil, boolean, number or string"),
    };

    /// <summary>
    /// With three columns, 0 to 2 pass and 3 or -1 raise. A statement without result columns
    /// accepts no index.
    /// </summary>
    private int CheckColumn(int column) =>
        column >= 0 && column < raw.sqlite3_column_count(Stmt) ? column : throw new LuaArgumentException($"column {column} out of range");

    /// <summary>
    /// NULL has no arm of its own and takes the default one.
    /// </summary>
    private static string TypeName(int type) => type switch
    {
        raw.SQLITE_INTEGER => "integer",
        raw.SQLITE_FLOAT => "float",
        raw.SQLITE_TEXT => "text",
        raw.SQLITE_BLOB => "blob",
        _ => "null",
    };
}
