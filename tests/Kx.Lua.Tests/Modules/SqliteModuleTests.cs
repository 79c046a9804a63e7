/*
 * Tests the SQLite module against the sqlite3 command-line program, which must be installed and on
 * the path. One test writes a database from Lua and reads it with the program, and another goes
 * the opposite way, so a mistake made equally in reading and writing can't hide. The constructor
 * exposes the module as the Lua global sqlite3 and the database file name as path. Every test case
 * gets its own file, deleted in Dispose.
 */
using System.Diagnostics;

namespace Kx.Lua.Tests.Modules;

public sealed class SqliteModuleTests : IDisposable
{
    private readonly LuaState mLua = new();
    /// <summary>
    /// Only a name at this point; the file appears when Lua or the program first opens it. The GUID
    /// keeps parallel runs apart.
    /// </summary>
    private readonly string mPath = Path.Combine(Path.GetTempPath(), $"kx-sqlite-{Guid.NewGuid():N}.db");

    public SqliteModuleTests()
    {
        mLua.RegisterModule("lsqlite3", LuaModules.Sqlite);
        mLua.DoString("sqlite3 = require('lsqlite3')");
        mLua.SetGlobal("path", mPath);
    }

    public void Dispose()
    {
        // The state goes first, because a database file that is still open may not be deletable on
        // Windows. File.Delete accepts a path that was never created, as in the error test.
        mLua.Dispose();
        File.Delete(mPath);
    }

    [Fact]
    public void A_file_written_from_lua_is_read_back_by_the_sqlite3_program()
    {
        // The first row is bound in one call and the second value by value, with positions counted
        // from 1. The statement must be reset before it is bound again, since SQLite refuses new
        // bindings on a statement that has been stepped and not reset. bind_blob is used so that
        // the zero byte is stored as binary data.
        var r = mLua.DoString("""
            local db = assert(sqlite3.open(path))
            assert(db:exec("CREATE TABLE items (id INTEGER PRIMARY KEY, name TEXT, price REAL, big INTEGER, data BLOB)") == sqlite3.OK)
            local stmt = db:prepare("INSERT INTO items (name, price, big, data) VALUES (?, ?, ?, ?)")
            assert(stmt:bind_values("sword", 12.5, 9007199254740993, nil) == sqlite3.OK)
            assert(stmt:step() == sqlite3.DONE)
            local first = db:last_insert_rowid()
            stmt:reset()
            stmt:bind(1, "shield ü")
            stmt:bind(2, 3)
            stmt:bind(3, -1)
            stmt:bind_blob(4, "\0\1\2")
            assert(stmt:step() == sqlite3.DONE)
            local changes = db:changes()
            assert(stmt:finalize() == sqlite3.OK)
            return first, db:last_insert_rowid(), changes, db:close()
            """);
        Assert.Equal(new object?[] { 1L, 2L, 1L, 0L }, r);

        var output = RunSqlite3(mPath, "SELECT id, name, price, big, hex(data) FROM items ORDER BY id;");
        // The integer 3 prints as 3.0 because the price column is REAL. The nil blob prints as
        // nothing, so the first line ends in a bar, and 9007199254740993 shows that large integers
        // don't pass through a double.
        Assert.Equal("1|sword|12.5|9007199254740993|\n2|shield ü|3.0|-1|000102\n", output);
    }

    [Fact]
    public void Rows_from_a_file_the_sqlite3_program_wrote_come_back_in_every_shape()
    {
        RunSqlite3(mPath, "CREATE TABLE t (k TEXT, v INTEGER); INSERT INTO t VALUES ('a', 1), ('b', 2), ('c', NULL);");
        // The three iterators give the same rows as tables keyed by name, as arrays and as
        // separate values, with NULL as nil. The exec callback receives the user value, column
        // count, values and names, so the first row gives "u" .. 2 .. "k" .. "a". A nonzero return
        // from it stops the query with ABORT. get_value counts columns from 0, while the tables
        // from get_values and get_names start at 1.
        var r = mLua.DoString("""
            local db = sqlite3.open(path)
            local named, listed, unpacked = {}, {}, {}
            for row in db:nrows("SELECT k, v FROM t ORDER BY k") do named[#named + 1] = row.k .. tostring(row.v) end
            for row in db:rows("SELECT k, v FROM t ORDER BY k") do listed[#listed + 1] = row[1] .. tostring(row[2]) end
            for k, v in db:urows("SELECT k, v FROM t ORDER BY k") do unpacked[#unpacked + 1] = k .. tostring(v) end
            local seen = {}
            local rc = db:exec("SELECT k, v FROM t ORDER BY k", function(udata, cols, values, names)
              seen[#seen + 1] = udata .. cols .. names[1] .. values[1]
              return 0
            end, "u")
            local aborted = db:exec("SELECT k FROM t", function() return 1 end)
            local stmt = db:prepare("SELECT k, v FROM t WHERE k = :key")
            stmt:bind_names({ key = "b" })
            assert(stmt:step() == sqlite3.ROW)
            local values = stmt:get_values()
            local names = stmt:get_names()
            local v0, v1 = stmt:get_value(0), stmt:get_value(1)
            stmt:finalize()
            db:close()
            return table.concat(named, ","), table.concat(listed, ","), table.concat(unpacked, ","),
                   table.concat(seen, ","), rc, aborted == sqlite3.ABORT,
                   values[1] .. values[2], names[1] .. names[2], v0, v1
            """);
        Assert.Equal(
            new object?[] { "a1,b2,cnil", "a1,b2,cnil", "a1,b2,cnil", "u2ka,u2kb,u2kc", 0L, true, "b2", "kv", "b", 2L },
            r);
    }

    [Fact]
    public void Errors_come_back_as_codes_and_messages()
    {
        // None of these failures raises in Lua. exec returns a code with the text in errmsg,
        // prepare returns nil and a code, and open returns nil and a message because the directory
        // doesn't exist.
        var r = mLua.DoString("""
            local db = sqlite3.open_memory()
            local rc = db:exec("SELEC nonsense")
            local msg = db:errmsg()
            local stmt, code = db:prepare("SELECT * FROM missing")
            local nodb, openmsg = sqlite3.open("/nonexistent-dir/x/y.db")
            return rc, msg, stmt, code, nodb, openmsg ~= nil, sqlite3.ROW, sqlite3.DONE
            """);
        Assert.Equal(1L, r[0]);
        Assert.Contains("syntax error", (string)r[1]!);
        Assert.Null(r[2]);
        Assert.Equal(1L, r[3]);
        Assert.Null(r[4]);
        Assert.Equal(true, r[5]);
        Assert.Equal(100L, r[6]);
        Assert.Equal(101L, r[7]);
    }

    private static string RunSqlite3(string database, string sql)
    {
        // The arguments are passed as a list without a shell, so the SQL needs no quoting.
        var info = new ProcessStartInfo("sqlite3", [database, sql])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // The program's error output becomes the assertion message, so a failing statement
        // explains itself.
        Assert.True(process.ExitCode == 0, error);
        return output;
    }
}
