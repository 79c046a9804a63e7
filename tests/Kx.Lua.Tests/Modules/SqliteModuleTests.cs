/*
 * Tests the lsqlite3 module by running Lua scripts against in-memory databases and against a file
 * at mPath, then comparing the values each script returns. Where the file format itself matters,
 * RunSqlite3 starts the sqlite3 command-line program on the same file, so that an independent
 * reader or writer confirms the result. The constructor publishes the module as the global sqlite3
 * and the file name as path, and the scripts depend on both. Scripts close their connection before
 * the external program reads the file. The last two tests cover misuse, where errors have to reach
 * the Lua caller and stay out of the log.
 */
using System.Diagnostics;

namespace Kx.Lua.Tests.Modules;

public sealed class SqliteModuleTests : IDisposable
{
    private readonly LuaState mLua = new();
    /// <summary>
    /// A fresh GUID per instance keeps tests that run at the same time off each other's file. Only
    /// the name is made here; the file appears when a script or the sqlite3 program opens it.
    /// </summary>
    private readonly string mPath = Path.Combine(Path.GetTempPath(), $"kx-sqlite-{Guid.NewGuid():N}.db");

    public SqliteModuleTests()
    {
        mLua.RegisterModule("lsqlite3", LuaModules.Sqlite);
        mLua.RegisterModule("rapidjson", LuaModules.RapidJson);
        mLua.DoString("sqlite3 = require('lsqlite3')");
        mLua.SetGlobal("path", mPath);
    }

    public void Dispose()
    {
        // The state goes first because some scripts leave their connection to mPath open, and
        // Windows refuses to delete a file that is held open. File.Delete does nothing when the
        // test used only memory and no file exists.
        mLua.Dispose();
        File.Delete(mPath);
    }

    [Fact]
    public void A_file_written_from_lua_is_read_back_by_the_sqlite3_program()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so it survives only if
        // integers are passed as 64-bit values. reset has to come before the second round of
        // binds, since SQLite rejects binding to a statement that was stepped and not reset. The
        // blob starts with a zero byte to show that its length is carried and not cut at the first
        // zero. The final 0 is the OK code from close.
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

        // The program prints columns separated by bars. The first row ends in a bar because hex of
        // NULL is empty, and the integer 3 shows as 3.0 because the price column has REAL
        // affinity.
        var output = RunSqlite3(mPath, "SELECT id, name, price, big, hex(data) FROM items ORDER BY id;");
        Assert.Equal("1|sword|12.5|9007199254740993|\n2|shield ü|3.0|-1|000102\n", output);
    }

    [Fact]
    public void Rows_from_a_file_the_sqlite3_program_wrote_come_back_in_every_shape()
    {
        // The NULL in row c tests the missing value: it arrives in Lua as nil, so each iterator
        // has to produce "cnil" for it.
        RunSqlite3(mPath, "CREATE TABLE t (k TEXT, v INTEGER); INSERT INTO t VALUES ('a', 1), ('b', 2), ('c', NULL);");
        // nrows gives tables keyed by column name, rows gives tables indexed from 1, and urows
        // gives the columns as separate values. The exec callback gets the user data, column
        // count, values and names, so row a becomes "u" .. 2 .. "k" .. "a" = "u2ka". Returning 0
        // continues and returning 1 stops the query with ABORT. get_value counts columns from 0,
        // while the tables from get_values and get_names count from 1.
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
        // errmsg is read straight after the failed exec because it describes the connection's
        // latest call, and the prepare that follows would replace the text. A failed prepare
        // returns nil and a code, and a failed open returns nil and further details; neither
        // raises.
        var r = mLua.DoString("""
            local db = sqlite3.open_memory()
            local rc = db:exec("SELEC nonsense")
            local msg = db:errmsg()
            local stmt, code = db:prepare("SELECT * FROM missing")
            local nodb, openmsg = sqlite3.open("/nonexistent-dir/x/y.db")
            return rc, msg, stmt, code, nodb, openmsg ~= nil, sqlite3.ROW, sqlite3.DONE
            """);
        // Code 1 is SQLite's general ERROR, expected both for the syntax error and for the missing
        // table. 100 and 101 are ROW and DONE, pinned as numbers because scripts may compare
        // against them.
        Assert.Equal(1L, r[0]);
        Assert.Contains("syntax error", (string)r[1]!);
        Assert.Null(r[2]);
        Assert.Equal(1L, r[3]);
        Assert.Null(r[4]);
        Assert.Equal(true, r[5]);
        Assert.Equal(100L, r[6]);
        Assert.Equal(101L, r[7]);
    }

    [Fact]
    public void Documentation_examples_run_unchanged()
    {
        // The local print collects lines in out, so the examples keep their own print calls. The
        // aggregate sums (a - b) squared over five rows, 1 + 4 + 9 + 16 + 25 = 55, and final
        // divides by aggregate_count, 5, giving 11.0. result_number passes a floating-point value,
        // which is why my_sum shows 3.0 and 6.0 next to the integer columns.
        var r = mLua.DoString("""
            local sqlite3 = require("lsqlite3")
            local out = {}
            local function print(...) out[#out + 1] = table.concat({ ... }, " ") end

            local db = sqlite3.open_memory()
            db:exec[[
              CREATE TABLE test (id INTEGER PRIMARY KEY, content);

              INSERT INTO test VALUES (NULL, 'Hello World');
              INSERT INTO test VALUES (NULL, 'Hello Lua');
              INSERT INTO test VALUES (NULL, 'Hello Sqlite3')
            ]]
            for row in db:nrows("SELECT * FROM test") do
              print(row.id, row.content)
            end

            local db = sqlite3.open_memory()
            assert( db:exec "CREATE TABLE test (col1, col2)" )
            assert( db:exec "INSERT INTO test VALUES (1, 2)" )
            assert( db:exec "INSERT INTO test VALUES (2, 4)" )
            assert( db:exec "INSERT INTO test VALUES (3, 6)" )
            assert( db:exec "INSERT INTO test VALUES (4, 8)" )
            assert( db:exec "INSERT INTO test VALUES (5, 10)" )
            do
              local square_error_sum = 0
              local function step(ctx, a, b)
                local error        = a - b
                local square_error = error * error
                square_error_sum   = square_error_sum + square_error
              end
              local function final(ctx)
                ctx:result_number( square_error_sum / ctx:aggregate_count() )
              end
              assert( db:create_aggregate("my_stats", 2, step, final) )
            end
            for my_stats in db:urows("SELECT my_stats(col1, col2) FROM test")
            do print("my_stats:", my_stats) end

            assert( db:create_function("my_sum", 2, function(ctx, a, b)
              ctx:result_number( a + b )
            end))
            for col1, col2, sum in db:urows("SELECT *, my_sum(col1, col2) FROM test WHERE col1 < 3") do
              print(col1, col2, sum)
            end
            return table.concat(out, "\n")
            """);
        Assert.Equal("1 Hello World\n2 Hello Lua\n3 Hello Sqlite3\nmy_stats: 11.0\n1 2 3.0\n2 4 6.0", r[0]);
    }

    [Fact]
    public void Functions_and_collations_work_from_sql()
    {
        // rev turns the names into bob, ecilA and lorac, so only bob passes LIKE 'b%'. bylen
        // compares lengths; in descending order Alice and carol tie at 5 and bob comes last with
        // 3. The argument count -1 lets tag accept any number of arguments, here 3, and user_data
        // supplies the "n=" prefix. rev(NULL) receives nil, so s:reverse() raises inside the
        // callback, and that error has to travel through SQLite and out of db.exec to the pcall.
        var r = mLua.DoString("""
            local db = sqlite3.open(path)
            db:exec("CREATE TABLE names (n TEXT); INSERT INTO names VALUES ('bob'), ('Alice'), ('carol')")
            assert(db:create_function("rev", 1, function(ctx, s) ctx:result(s:reverse()) end))
            assert(db:create_function("tag", -1, function(ctx, ...)
              ctx:result_text(ctx:user_data() .. select('#', ...))
            end, "n="))
            assert(db:create_collation("bylen", function(a, b) return #a - #b end))
            local rev, order, tag = {}, {}, nil
            for v in db:urows("SELECT rev(n) FROM names WHERE rev(n) LIKE 'b%' ORDER BY n") do rev[#rev + 1] = v end
            for v in db:urows("SELECT n FROM names ORDER BY n COLLATE bylen DESC") do order[#order + 1] = v end
            for v in db:urows("SELECT tag(1, 2, 3)") do tag = v end
            local ok, err = pcall(db.exec, db, "SELECT rev(n) FROM names WHERE n = 'bob' AND rev(NULL) IS NULL")
            local ok2, err2 = pcall(function()
              db:create_function("boom", 0, function() error("kaboom") end)
              for _ in db:urows("SELECT boom()") do end
            end)
            return table.concat(rev, ","), table.concat(order, ","), tag, ok, err:find("nil", 1, true) ~= nil, ok2, err2
            """);
        // The first six results are compared exactly. The seventh is an error message that may
        // carry a script position, so only its text is looked for.
        Assert.Equal(new object?[] { "bob", "Alice,carol,bob", "n=3", false, true, false }, r[..6]);
        Assert.Contains("kaboom", (string)r[6]!);
    }

    [Fact]
    public void Hooks_see_changes_commits_and_rollbacks_in_order()
    {
        // A commit hook that returns false lets the commit go on; one that returns true turns it
        // into a rollback, so the insert of row 2 fires the update hook, then the rollback hook,
        // and exec reports 19, CONSTRAINT. Passing nil removes a hook, which is why row 3 adds
        // nothing to seen. The progress handler returns true on its fourth call and ends the long
        // query with 9, INTERRUPT. Rows 1 and 3 remain, because the delete was rolled back and row
        // 2 refused, so the count is 2.
        var r = mLua.DoString("""
            local db = sqlite3.open_memory()
            db:exec("CREATE TABLE t (id INTEGER PRIMARY KEY, v TEXT)")
            local seen = {}
            db:update_hook(function(u, op, dbname, tbl, rowid)
              local names = { [sqlite3.INSERT] = "insert", [sqlite3.UPDATE] = "update", [sqlite3.DELETE] = "delete" }
              seen[#seen + 1] = string.format("%s:%s %s.%s %d", u, names[op], dbname, tbl, rowid)
            end, "u")
            db:commit_hook(function(u) seen[#seen + 1] = "commit:" .. u return false end, "c")
            db:rollback_hook(function(u) seen[#seen + 1] = "rollback:" .. u end, "r")
            db:exec("BEGIN; INSERT INTO t VALUES (1, 'a'); UPDATE t SET v = 'b' WHERE id = 1; COMMIT")
            db:exec("BEGIN; DELETE FROM t WHERE id = 1; ROLLBACK")
            db:commit_hook(function() return true end)
            local refused = db:exec("INSERT INTO t VALUES (2, 'x')")
            db:commit_hook(nil)
            db:update_hook(nil)
            db:exec("INSERT INTO t VALUES (3, 'y')")
            local traced = {}
            db:trace(function(u, sql) traced[#traced + 1] = u .. sql end, "t:")
            db:exec("SELECT 1")
            db:trace(nil)
            local steps = 0
            db:progress_handler(1, function() steps = steps + 1 return steps > 3 end)
            local interrupted = db:exec("WITH RECURSIVE c(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM c LIMIT 100000) SELECT count(*) FROM c")
            db:progress_handler()
            local count = 0
            for n in db:urows("SELECT count(*) FROM t") do count = n end
            return table.concat(seen, "|"), refused, table.concat(traced, "|"), interrupted, count
            """);
        Assert.Equal(
            new object?[]
            {
                "u:insert main.t 1|u:update main.t 1|commit:c|u:delete main.t 1|rollback:r|u:insert main.t 2|rollback:r",
                19L, "t:SELECT 1", 9L, 2L,
            },
            r);
    }

    [Fact]
    public void Callbacks_run_on_the_stack_of_the_current_caller_after_a_coroutine_is_gone()
    {
        // The hook is set on the main thread but first fires inside a coroutine, which is then
        // left suspended, dropped and collected. The later inserts, through exec, through a
        // stepped statement and inside an open transaction, have to run the hook on the thread
        // calling now; a binding that remembered the coroutine's stack would call into a collected
        // thread.
        var r = mLua.DoString("""
            local db = sqlite3.open_memory()
            local seen = {}
            db:update_hook(function(u, op) seen[#seen + 1] = u .. op end, "u")
            local co = coroutine.wrap(function()
              db:exec("CREATE TABLE t (x); INSERT INTO t VALUES (1)")
              coroutine.yield()
            end)
            co()
            co = nil
            collectgarbage() collectgarbage()
            db:exec("INSERT INTO t VALUES (2)")
            local stmt = db:prepare("INSERT INTO t VALUES (3)")
            stmt:step()
            db:exec("BEGIN; INSERT INTO t VALUES (4)")
            db:close()
            return table.concat(seen, ",")
            """);
        // 18 is SQLite's INSERT code, so each of the four inserted rows adds "u" .. 18.
        Assert.Equal("u18,u18,u18,u18", r[0]);
    }

    [Fact]
    public void A_backup_is_a_file_the_sqlite3_program_opens()
    {
        // backup_init takes the destination first. A database with one table has at least two
        // pages, one for the schema and one for the table, so step(1) returns 0 with pages still
        // to copy, and step(-1) copies the rest and returns 101, DONE. finish comes before dst is
        // closed, and dst is closed before the sqlite3 program opens the file.
        var r = mLua.DoString("""
            local src = sqlite3.open_memory()
            src:exec("CREATE TABLE hero (name TEXT, level INTEGER); INSERT INTO hero VALUES ('aria', 57), ('borin', 12)")
            local dst = sqlite3.open(path)
            local bu = assert(sqlite3.backup_init(dst, "main", src, "main"))
            local first = bu:step(1)
            local remaining, pages = bu:remaining(), bu:pagecount()
            local rest = bu:step(-1)
            local finished = bu:finish()
            local name = dst:db_filename("main")
            dst:close()
            return first, pages > 0, remaining < pages, rest, finished, name
            """);
        // db_filename reports an absolute path, hence GetFullPath on the expected side.
        Assert.Equal(new object?[] { 0L, true, true, 101L, 0L, Path.GetFullPath(mPath) }, r);
        Assert.Equal("aria|57\nborin|12\n", RunSqlite3(mPath, "SELECT name, level FROM hero ORDER BY name;"));
    }

    [Fact]
    public void A_busy_handler_is_asked_until_it_gives_up()
    {
        // Connection a holds an exclusive lock, so b's insert calls the handler with the number of
        // earlier tries: 0 and 1 return true and retry, 2 returns false and exec gives up with 5,
        // BUSY. Once a commits, the same kind of insert succeeds with no handler set.
        var r = mLua.DoString("""
            local a = sqlite3.open(path)
            a:exec("CREATE TABLE t (x); BEGIN EXCLUSIVE; INSERT INTO t VALUES (1)")
            local b = sqlite3.open(path)
            local tries = {}
            b:busy_handler(function(u, n) tries[#tries + 1] = u .. n return n < 2 end, "try")
            local rc = b:exec("INSERT INTO t VALUES (2)")
            a:exec("COMMIT")
            b:busy_handler(nil)
            local after = b:exec("INSERT INTO t VALUES (3)")
            a:close() b:close()
            return table.concat(tries, ","), rc, after
            """);
        Assert.Equal(new object?[] { "try0,try1,try2", 5L, 0L }, r);
    }

    [Fact]
    public void Statements_give_declared_types_and_every_iterator_form()
    {
        var r = mLua.DoString("""
            local db = sqlite3.open_memory()
            db:exec("CREATE TABLE t (id INTEGER, name VARCHAR(20), score REAL); INSERT INTO t VALUES (1, 'a', 1.5), (2, 'b', 2.5)")
            local stmt, tail = db:prepare("SELECT id, name, score FROM t ORDER BY id; SELECT 2")
            local types = table.concat(stmt:get_types(), ",")
            local ut = table.concat({ stmt:get_utypes() }, ",")
            local nt = stmt:get_named_types()
            local un = table.concat({ stmt:get_unames() }, ",")
            local t1, t2 = {}, {}
            for row in stmt:rows() do t1[#t1 + 1] = row[2] end
            for row in stmt:nrows() do t1[#t1 + 1] = row.name .. row.score end
            for id, name in stmt:urows() do t2[#t2 + 1] = id .. name end
            local rows = 0
            for a, b in db:urows("SELECT id, name FROM t") do rows = rows + 1 end
            local bound = db:prepare("SELECT :a || @b || $c || ?4")
            bound:bind_names({ a = "x", ["@b"] = "y", c = "z", [4] = "w" })
            bound:step()
            local joined = bound:get_value(0)
            local p = db:prepare("SELECT ?, ?")
            p:bind(1, true) p:bind(2, nil) p:step()
            local v1, v2 = p:get_uvalues()
            return types, ut, nt.name .. nt.score, un, table.concat(t1, ","), table.concat(t2, ","), tail, rows, joined,
                   v1, v2, stmt:columns(), stmt:get_name(2), stmt:get_type(1), stmt:finalize(), stmt:isopen()
            """);
        Assert.Equal(
            new object?[]
            {
                "INTEGER,VARCHAR(20),REAL", "INTEGER,VARCHAR(20),REAL", "VARCHAR(20)REAL", "id,name,score", "a,b,a1.5,b2.5", "1a,2b",
                " SELECT 2", 2L, "xyzw", 1L, null, 3L, "score", "VARCHAR(20)", 0L, false,
            },
            r);
    }

    /// <summary>
    /// Bind positions count from 1 and column positions from 0, so a statement with two of each
    /// reports [1..2] for bind and [0..1] for get_value and get_name. Argument numbers leave out
    /// the receiver of a method call, so the missing function in create_function('f', 1) is #3; a
    /// bad or closed receiver is itself reported as #1. The backup case shows that closing the
    /// destination database also closes the backup.
    /// </summary>
    [Theory]
    [InlineData("stmt:bind_values(1, 2, 3)", "incorrect number of parameters to bind (3 given, 2 to bind)")]
    [InlineData("stmt:bind_values()", "incorrect number of parameters to bind (0 given, 2 to bind)")]
    [InlineData("stmt:bind(1, {})", "index (1) - invalid data type for bind (table)")]
    [InlineData("stmt:bind(3, 1)", "bind index out of range [1..2]")]
    [InlineData("stmt:get_value(2)", "index out of range [0..1]")]
    [InlineData("stmt:get_value(-1)", "index out of range [0..1]")]
    [InlineData("stmt:get_name(5)", "index out of range [0..1]")]
    [InlineData("stmt:finalize() stmt:step()", "bad argument #1 to 'step' (attempt to use closed vm)")]
    [InlineData("db:close() db:exec('SELECT 1')", "bad argument #1 to 'exec' (attempt to use closed sqlite database)")]
    [InlineData("db:exec({})", "bad argument #1 to 'exec' (string expected, got table)")]
    [InlineData("db:prepare()", "bad argument #1 to 'prepare' (string expected, got no value)")]
    [InlineData("db:rows('SELEC')", "near \"SELEC\": syntax error")]
    [InlineData("db:create_function('f', 1)", "bad argument #3 to 'create_function' (function expected, got no value)")]
    [InlineData("db:busy_timeout('soon')", "bad argument #1 to 'busy_timeout' (number expected, got string)")]
    [InlineData("db.errcode({})", "bad argument #1 to 'errcode' (sqlite database expected, got table)")]
    [InlineData("stmt.step(db)", "bad argument #1 to 'step' (sqlite virtual machine expected, got sqlite database)")]
    [InlineData("sqlite3.open({})", "bad argument #1 to 'open' (string expected, got table)")]
    [InlineData("sqlite3.backup_init(db, 'main', 1, 'main')", "bad argument #3 to 'backup_init' (sqlite database expected, got number)")]
    [InlineData("local t = sqlite3.open_memory() local bu = sqlite3.backup_init(t, 'main', db, 'main') t:close() bu:step(1)", "bad argument #1 to 'step' (attempt to use closed sqlite backup)")]
    public void Misuse_raises_the_librarys_message(string call, string message)
    {
        // Capture starts before the script runs, so that anything the failing call logs is seen.
        using var log = new LogCapture();
        // The statement is bound and stepped beforehand so that it stands on a row, leaving the
        // index as the only thing wrong with get_value(2). Only the call under test sits inside
        // pcall; a failure in the setup would surface as an exception from DoString instead.
        var r = mLua.DoString($"""
            local db = sqlite3.open_memory()
            local stmt = db:prepare("SELECT ?, ?")
            stmt:bind_values(1, 2)
            stmt:step()
            return pcall(function() {call} end)
            """);
        Assert.Equal(false, r[0]);
        // Lua may put the script position in front of the message, so only the end is compared.
        Assert.EndsWith(message, (string)r[1]!, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("lsqlite3", StringComparison.Ordinal) || l.Message.Contains("rapidjson", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_function_and_method_raises_on_a_wrong_argument_and_logs_nothing()
    {
        using var log = new LogCapture();
        // The wrong value is a coroutine. Each entry in calls holds a label, a function and its
        // arguments, and table.unpack(c, 3) passes the arguments on. Methods are gathered from
        // each object's metatable, so one added later is covered without editing the list, and
        // they get the coroutine in place of self. The function context exists only while SQL
        // runs, so grab stores it during a SELECT just to reach its metatable.
        var r = mLua.DoString("""
            local json = require("rapidjson")
            local db = sqlite3.open_memory()
            local stmt = db:prepare("SELECT 1")
            local bu = sqlite3.backup_init(sqlite3.open_memory(), "main", db, "main")
            local wrong = coroutine.create(print)
            local calls = {
              { "sqlite3.open", sqlite3.open, wrong }, { "sqlite3.complete", sqlite3.complete, wrong },
              { "sqlite3.backup_init", sqlite3.backup_init, wrong, "main", db, "main" },
              { "json.encode", json.encode, wrong }, { "json.decode", json.decode, wrong },
              { "json.load", json.load, wrong }, { "json.dump", json.dump, {}, wrong },
              { "json.object", json.object, wrong }, { "json.array", json.array, wrong },
              { "json.Document", json.Document, wrong }, { "json.SchemaDocument", json.SchemaDocument, wrong },
              { "json.SchemaValidator", json.SchemaValidator, wrong },
            }
            local objects = { db = db, stmt = stmt, bu = bu, doc = json.Document('{}'),
                              validator = json.SchemaValidator(json.SchemaDocument('{}')) }
            local ctx
            db:create_function("grab", 0, function(c) ctx = c c:result(1) end)
            db:exec("SELECT grab()")
            objects.ctx = ctx
            for kind, object in pairs(objects) do
              for name, method in pairs(getmetatable(object).__index) do
                calls[#calls + 1] = { kind .. ":" .. name, method, wrong }
              end
            end
            local failures, count = {}, 0
            for _, c in ipairs(calls) do
              count = count + 1
              local ok = pcall(c[2], table.unpack(c, 3))
              if ok then failures[#failures + 1] = c[1] end
            end
            return table.concat(failures, ","), count
            """);
        // The string lists the labels of calls that did not raise, so a failure names them
        // directly.
        Assert.Equal("", r[0]);
        // Guards against an empty pass: if the metatables yielded no methods, the failure list
        // would be empty as well.
        Assert.True((long)r[1]! > 60);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("lsqlite3", StringComparison.Ordinal) || l.Message.Contains("rapidjson", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the sqlite3 program, which has to be on the PATH, and returns its standard output.
    /// Database and SQL are passed as separate arguments, so spaces and quotes in the SQL need no
    /// escaping.
    /// </summary>
    private static string RunSqlite3(string database, string sql)
    {
        var info = new ProcessStartInfo("sqlite3", [database, sql])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(info)!;
        // Reading comes before WaitForExit because a child process blocks once a redirected pipe
        // is full, and waiting first could then never end.
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A non-zero exit code fails the calling test with the program's own error text as the
        // message.
        Assert.True(process.ExitCode == 0, error);
        return output;
    }
}
