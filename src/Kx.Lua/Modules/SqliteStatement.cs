/*
 * Wraps a prepared SQLite statement for Lua: binding parameters, stepping, and reading rows and
 * column details. Lua methods go through Self, which rejects closed statements and databases,
 * apart from those that must work on a closed one. Stepping passes through StepOnce, which gives
 * SQL callbacks their Lua state and raises their errors afterwards. Loops return an iterator thunk
 * that calls Iterate for each row, and PushRow shapes the row as a list, a named table or separate
 * values. The constructor and FinalizeStatement keep the database's list of open statements in
 * step.
 */
using System.Runtime.InteropServices;
using SQLitePCL;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// A prepared statement of "lsqlite3" and its Lua methods. Columns count from 0 and parameters
/// from 1, as in the library. Reading a row allocates nothing on the host side.
/// </summary>
internal sealed unsafe class SqliteStatement
{
    /// <summary>
    /// A generic-for iterator receives just the state and control values, so the row shape is fixed
    /// by having one thunk for each.
    /// </summary>
    private static readonly int ListIterator = LuaThunks.Add(l => Iterate(l, Shape.List), "lsqlite3 rows iterator");
    private static readonly int NamedIterator = LuaThunks.Add(l => Iterate(l, Shape.Named), "lsqlite3 nrows iterator");
    private static readonly int UnpackedIterator = LuaThunks.Add(l => Iterate(l, Shape.Unpacked), "lsqlite3 urows iterator");

    private readonly SqliteDatabase mDatabase;
    /// <summary>
    /// Null once finalized; this is the sole mark of a closed statement.
    /// </summary>
    private sqlite3_stmt? mStmt;
    /// <summary>
    /// Read once at preparation and then used for range checks and table sizes, which avoids a
    /// native call for each row.
    /// </summary>
    private readonly int mColumns;
    private readonly int mParameters;

    public SqliteStatement(SqliteDatabase database, sqlite3_stmt stmt, bool temporary)
    {
        mDatabase = database;
        mStmt = stmt;
        Temporary = temporary;
        mColumns = raw.sqlite3_column_count(stmt);
        mParameters = raw.sqlite3_bind_parameter_count(stmt);
        // Registers with the database until FinalizeStatement calls Untrack.
        database.Track(this);
    }

    /// <summary>
    /// For a row with a=1 and b=2: List gives {1, 2}, Named gives {a=1, b=2}, and Unpacked gives
    /// the two values 1, 2.
    /// </summary>
    internal enum Shape
    {
        List,
        Named,
        Unpacked,
    }

    /// <summary>Made by db:rows/nrows/urows: finalized when its loop ends.</summary>
    internal bool Temporary { get; }

    /// <summary>
    /// isopen and finalize use Check instead of Self, so they accept a closed statement: isopen
    /// then gives false, and a second finalize gives OK.
    /// </summary>
    public static readonly (string Name, int Thunk)[] Methods =
    [
        M("isopen", l => SqliteDatabase.Push(l, ModuleUserdata.Check<SqliteStatement>(l, 1, ModuleUserdata.Kind.Statement, "isopen").mStmt is not null)),
        M("step", Step),
        M("reset", l => SqliteDatabase.Push(l, raw.sqlite3_reset(Self(l, "reset").Stmt))),
        M("finalize", l => SqliteDatabase.Push(l, ModuleUserdata.Check<SqliteStatement>(l, 1, ModuleUserdata.Kind.Statement, "finalize").FinalizeStatement())),
        M("columns", l => SqliteDatabase.Push(l, Self(l, "columns").mColumns)),
        M("last_insert_rowid", l => SqliteDatabase.Push(l, raw.sqlite3_last_insert_rowid(Self(l, "last_insert_rowid").mDatabase.Db))),
        M("bind_parameter_count", l => SqliteDatabase.Push(l, Self(l, "bind_parameter_count").mParameters)),
        M("bind_parameter_name", BindParameterName),
        M("bind", Bind),
        M("bind_blob", BindBlob),
        M("bind_values", BindValues),
        M("bind_names", BindNames),
        M("get_value", GetValue),
        M("get_values", l => PushRow(l, Self(l, "get_values"), Shape.List)),
        M("get_named_values", l => PushRow(l, Self(l, "get_named_values"), Shape.Named)),
        M("get_uvalues", l => PushRow(l, Self(l, "get_uvalues"), Shape.Unpacked)),
        M("get_name", l => SqliteDatabase.PushText(l, raw.sqlite3_column_name(Self(l, "get_name").Stmt, Column(l, "get_name")))),
        M("get_type", l => SqliteDatabase.PushText(l, raw.sqlite3_column_decltype(Self(l, "get_type").Stmt, Column(l, "get_type")))),
        M("get_names", l => PushColumnTexts(l, Self(l, "get_names"), names: true, Shape.List)),
        M("get_unames", l => PushColumnTexts(l, Self(l, "get_unames"), names: true, Shape.Unpacked)),
        M("get_types", l => PushColumnTexts(l, Self(l, "get_types"), names: false, Shape.List)),
        M("get_utypes", l => PushColumnTexts(l, Self(l, "get_utypes"), names: false, Shape.Unpacked)),
        M("get_named_types", l => PushColumnTexts(l, Self(l, "get_named_types"), names: false, Shape.Named)),
        M("rows", l => Loop(l, "rows", ListIterator)),
        M("nrows", l => Loop(l, "nrows", NamedIterator)),
        M("urows", l => Loop(l, "urows", UnpackedIterator)),
    ];

    /// <summary>
    /// Valid only after Self or a null test on mStmt.
    /// </summary>
    private sqlite3_stmt Stmt => mStmt!;

    private static (string, int) M(string name, Func<nint, int> f) => (name, LuaThunks.Add(f, "lsqlite3 stmt:" + name));

    internal static int IteratorThunk(Shape shape) => shape switch
    {
        Shape.List => ListIterator,
        Shape.Named => NamedIterator,
        _ => UnpackedIterator,
    };

    /// <summary>
    /// Tests the statement before its database, so a finalized statement gets the "closed vm"
    /// message even when the database is closed too.
    /// </summary>
    private static SqliteStatement Self(nint L, string method)
    {
        var statement = ModuleUserdata.Check<SqliteStatement>(L, 1, ModuleUserdata.Kind.Statement, method);
        if (statement.mStmt is null)
        {
            throw ModuleArgs.Error(1, method, "attempt to use closed vm");
        }

        if (!statement.mDatabase.IsOpen)
        {
            throw ModuleArgs.Error(1, method, "attempt to use closed sqlite database");
        }

        return statement;
    }

    internal int FinalizeStatement()
    {
        // Makes the call repeatable: the script, the end of a loop and __gc may each finalize the
        // same statement.
        if (mStmt is null)
        {
            return raw.SQLITE_OK;
        }

        // SQLite returns the error of the most recent failed step here, so a code other than OK
        // does not mean the statement is still open.
        var rc = raw.sqlite3_finalize(mStmt);
        mStmt.Dispose();
        mStmt = null;
        mDatabase.Untrack(this);
        return rc;
    }

    private int StepOnce(nint L)
    {
        // SQL functions and collations written in Lua run inside sqlite3_step and take their state
        // from CallerL, so it is set before each step. Their errors can't unwind through native
        // SQLite code; they are held and raised by RaisePending once the step has returned.
        mDatabase.CallerL = L;
        var rc = raw.sqlite3_step(Stmt);
        mDatabase.RaisePending();
        return rc;
    }

    private static int Step(nint L)
    {
        var statement = Self(L, "step");
        return SqliteDatabase.Push(L, statement.StepOnce(L));
    }

    private int Column(nint L, string method)
    {
        var column = SqliteArgs.Integer(L, 2, method);
        // Compares as 64-bit before the cast, since 4294967296 would otherwise wrap to column 0.
        // With three columns, 0 to 2 are accepted.
        return column >= 0 && column < mColumns
            ? (int)column
            : throw new LuaRaiseException($"index out of range [0..{mColumns - 1}]");
    }

    /// <summary>
    /// The optional third parameter just makes the signature differ from the instance method, as C#
    /// forbids two methods with the same parameters. A call without an instance, as in the Methods
    /// table, binds to this one.
    /// </summary>
    private static int Column(nint L, string method, bool _ = false) => Self(L, method).Column(L, method);

    private static int GetValue(nint L)
    {
        var statement = Self(L, "get_value");
        PushColumn(L, statement.Stmt, statement.Column(L, "get_value"));
        return 1;
    }

    private static int BindParameterName(nint L)
    {
        var statement = Self(L, "bind_parameter_name");
        var n = SqliteArgs.Int(L, 2, "bind_parameter_name");
        return SqliteDatabase.PushText(L, raw.sqlite3_bind_parameter_name(statement.Stmt, n));
    }

    private int CheckParameter(nint L, long n)
    {
        // Parameters count from 1, and the test comes before the cast so that a huge index can't
        // wrap into range. With two parameters, 1 and 2 pass.
        return n >= 1 && n <= mParameters ? (int)n : throw new LuaRaiseException($"bind index out of range [1..{mParameters}]");
    }

    private static int Bind(nint L)
    {
        var statement = Self(L, "bind");
        var n = statement.CheckParameter(L, SqliteArgs.Integer(L, 2, "bind"));
        // Slot 1 holds the statement and slot 2 the index, so the value is in slot 3.
        return SqliteDatabase.Push(L, statement.BindSlot(L, n, 3));
    }

    private static int BindBlob(nint L)
    {
        var statement = Self(L, "bind_blob");
        var n = statement.CheckParameter(L, SqliteArgs.Integer(L, 2, "bind_blob"));
        // Nil or a missing argument binds NULL. A string is bound as a blob here, whereas bind
        // stores it as text.
        var rc = lua_type(L, 3) is LUA_TNIL or LUA_TNONE
            ? raw.sqlite3_bind_null(statement.Stmt, n)
            : raw.sqlite3_bind_blob(statement.Stmt, n, SqliteArgs.Bytes(L, 3, "bind_blob"));
        return SqliteDatabase.Push(L, rc);
    }

    private static int BindValues(nint L)
    {
        var statement = Self(L, "bind_values");
        // Leaves out the statement itself. Explicit nils count: bind_values(10, nil) has a stack
        // height of 3, so 2 values are given and the second binds NULL.
        var given = lua_gettop(L) - 1;
        var count = statement.mParameters;
        if (given != count)
        {
            throw new LuaRaiseException($"incorrect number of parameters to bind ({given} given, {count} to bind)");
        }

        for (var i = 1; i <= given; i++)
        {
            // Value i sits one slot higher, after the statement. On failure the values already
            // bound stay bound.
            var rc = statement.BindSlot(L, i, i + 1);
            if (rc != raw.SQLITE_OK)
            {
                return SqliteDatabase.Push(L, rc);
            }
        }

        return SqliteDatabase.Push(L, raw.SQLITE_OK);
    }

    /// <summary>":name" and "$name" take t.name, "@name" takes t["@name"], "?" and "?N" take t[N].</summary>
    private static int BindNames(nint L)
    {
        var statement = Self(L, "bind_names");
        if (lua_type(L, 2) != LUA_TTABLE)
        {
            throw SqliteArgs.Bad(2, "bind_names", "table expected, got " + LuaMarshal.TypeName(lua_type(L, 2)));
        }

        for (var i = 1; i <= statement.mParameters; i++)
        {
            // The name includes its prefix character and is null for a plain "?".
            var name = raw.sqlite3_bind_parameter_name(statement.Stmt, i);
            ReadOnlySpan<byte> text;
            fixed (byte* p = name)
            {
                // The bytes are native memory owned by the statement, not a movable managed array,
                // so the span remains usable after the fixed block.
                text = p == null ? default : MemoryMarshal.CreateReadOnlySpanFromNullTerminated(p);
            }

            // The length test also guards text[0] when the name is empty. The prefix is cut off,
            // so ":id" looks up "id".
            if (text.Length > 1 && text[0] is (byte)':' or (byte)'$')
            {
                LuaMarshal.PushBytes(L, text[1..]);
                lua_gettable(L, 2);
            }
            else if (text.Length > 1 && text[0] == '@')
            {
                LuaMarshal.PushBytes(L, text);
                lua_gettable(L, 2);
            }
            else
            {
                // The index stands in for the name: "?5" has index 5 and takes t[5], and any
                // unnamed gaps below it take their own positions.
                lua_geti(L, 2, i);
            }

            // Binds while the looked-up value is still on the stack, since the pointer from
            // lua_tolstring is good only as long as the string is reachable. The settop then pops
            // that one value, so the stack does not grow with each parameter.
            var rc = statement.BindSlot(L, i, lua_gettop(L));
            lua_settop(L, -2);
            if (rc != raw.SQLITE_OK)
            {
                return SqliteDatabase.Push(L, rc);
            }
        }

        return SqliteDatabase.Push(L, raw.SQLITE_OK);
    }

    private int BindSlot(nint L, int n, int slot)
    {
        switch (lua_type(L, slot))
        {
            case LUA_TNIL or LUA_TNONE:
                return raw.sqlite3_bind_null(Stmt, n);
            case LUA_TBOOLEAN:
                // SQLite has no boolean type, so true is stored as 1 and false as 0.
                return raw.sqlite3_bind_int(Stmt, n, lua_toboolean(L, slot));
            // Checked before the general number case so that 64-bit integers keep full precision;
            // 3 binds as an integer and 3.0 as a real.
            case LUA_TNUMBER when lua_isinteger(L, slot) != 0:
                return raw.sqlite3_bind_int64(Stmt, n, lua_tointegerx(L, slot, null));
            case LUA_TNUMBER:
                return raw.sqlite3_bind_double(Stmt, n, lua_tonumberx(L, slot, null));
            case LUA_TSTRING:
                nuint len;
                // Lua supplies the length, so strings with embedded zero bytes are bound whole.
                var p = lua_tolstring(L, slot, &len);
                return raw.sqlite3_bind_text(Stmt, n, new ReadOnlySpan<byte>(p, (int)len));
            default:
                throw new LuaRaiseException($"index ({n}) - invalid data type for bind ({LuaMarshal.TypeName(lua_type(L, slot))})");
        }
    }

    private static int Loop(nint L, string method, int iterator)
    {
        // Called for its checks alone, so a closed statement fails at the start of the loop. Lua
        // then passes the returned statement to the iterator as its first argument on each round.
        Self(L, method);
        LuaThunks.PushClosure(L, iterator);
        lua_pushvalue(L, 1);
        return 2;
    }

    /// <summary>The generic-for step: the next row, or nothing when done.</summary>
    private static int Iterate(nint L, Shape shape)
    {
        // Unlike Self, this doesn't raise an error: when the loop body finalizes the statement,
        // the loop simply ends on the next round.
        if (ModuleUserdata.TryGet(L, 1, ModuleUserdata.Kind.Statement) is not SqliteStatement statement || statement.mStmt is null)
        {
            return 0;
        }

        var rc = statement.StepOnce(L);
        if (rc == raw.SQLITE_ROW)
        {
            return PushRow(L, statement, shape);
        }

        // The message is copied before the cleanup below, because finalizing or resetting can
        // change the connection's last error.
        var message = rc == raw.SQLITE_DONE ? null : raw.sqlite3_errmsg(statement.mDatabase.Db).utf8_to_string();
        if (statement.Temporary)
        {
            statement.FinalizeStatement();
        }
        else
        {
            // Rewinds a statement the script owns, so it can be looped over again; SQLite keeps
            // its bindings across a reset.
            raw.sqlite3_reset(statement.Stmt);
        }

        // Raised after the cleanup, so a failed loop leaves no temporary statement open.
        return message is null ? 0 : throw new LuaRaiseException(message);
    }

    private static int PushRow(nint L, SqliteStatement statement, Shape shape)
    {
        var stmt = statement.Stmt;
        var columns = statement.mColumns;
        if (shape == Shape.Unpacked)
        {
            // Lua guarantees a C function just 20 free slots, and a row can have more columns.
            lua_checkstack(L, columns);
            for (var i = 0; i < columns; i++)
            {
                PushColumn(L, stmt, i);
            }

            return columns;
        }

        // Presizes the array or the hash part, whichever the shape will fill.
        lua_createtable(L, shape == Shape.List ? columns : 0, shape == Shape.Named ? columns : 0);
        for (var i = 0; i < columns; i++)
        {
            if (shape == Shape.Named)
            {
                SqliteDatabase.PushText(L, raw.sqlite3_column_name(stmt, i));
                PushColumn(L, stmt, i);
                // The key and value lie above the table, which puts it at -3. With duplicate
                // column names the last one wins: SELECT 1 AS a, 2 AS a gives {a=2}. A NULL leaves
                // its name out of the table.
                lua_rawset(L, -3);
            }
            else
            {
                PushColumn(L, stmt, i);
                // Moves from SQLite's base 0 to Lua's base 1. A NULL leaves a hole, so a script
                // should take the width from columns() and not from the # operator.
                lua_rawseti(L, -2, i + 1);
            }
        }

        return 1;
    }

    /// <summary>
    /// Follows the same shapes as PushRow but reads column details, so it needs no current row.
    /// SQLite has a declared type only for a result that is directly a table column, not for an
    /// expression.
    /// </summary>
    private static int PushColumnTexts(nint L, SqliteStatement statement, bool names, Shape shape)
    {
        var stmt = statement.Stmt;
        var columns = statement.mColumns;
        if (shape == Shape.Unpacked)
        {
            lua_checkstack(L, columns);
        }
        else
        {
            lua_createtable(L, shape == Shape.List ? columns : 0, shape == Shape.Named ? columns : 0);
        }

        for (var i = 0; i < columns; i++)
        {
            if (shape == Shape.Named)
            {
                // The key goes below the text pushed next, as lua_rawset expects.
                SqliteDatabase.PushText(L, raw.sqlite3_column_name(stmt, i));
            }

            SqliteDatabase.PushText(L, names ? raw.sqlite3_column_name(stmt, i) : raw.sqlite3_column_decltype(stmt, i));
            // Unpacked has no case: its texts stay on the stack as the return values.
            switch (shape)
            {
                case Shape.Named:
                    lua_rawset(L, -3);
                    break;
                case Shape.List:
                    lua_rawseti(L, -2, i + 1);
                    break;
            }
        }

        return shape == Shape.Unpacked ? columns : 1;
    }

    internal static void PushColumn(nint L, sqlite3_stmt stmt, int i)
    {
        // Asked anew for each value, because SQLite types belong to values and one column can hold
        // a number in one row and text in the next.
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
                // Text is read as raw bytes too, with no conversion to a .NET string, so embedded
                // zeros survive and no managed string is created.
                LuaMarshal.PushBytes(L, raw.sqlite3_column_blob(stmt, i));
                break;
            default:
                lua_pushnil(L);
                break;
        }
    }
}
