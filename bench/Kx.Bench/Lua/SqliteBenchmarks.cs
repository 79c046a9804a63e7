/*
 * Compares SQLite work done from a Lua script with the same work done through
 * Microsoft.Data.Sqlite. SetUp creates a separate in-memory database for each side, prepares the
 * statements once, fills both tables and checks the sums read back. Each insert benchmark empties
 * its table before refilling it, and the select benchmarks read the rows that the last insert
 * left, so SetUp has to insert before it selects.
 */
using BenchmarkDotNet.Attributes;
using Kx.Lua;
using Microsoft.Data.Sqlite;

namespace Kx.Bench.Lua;

/// <summary>
/// 10,000 inserts in one transaction and 10,000 selects by key, written as a script author writes
/// them with "lsqlite3" (prepare once, bind_values/step/reset per row), against the same work
/// through Microsoft.Data.Sqlite with a prepared command and parameters. Both use an in-memory
/// database with the same table. The Lua side's Allocated column is the host's bytes for all rows.
/// </summary>
[MemoryDiagnoser]
public class SqliteBenchmarks
{
    private const int Rows = 10_000;

    private LuaState mLua = null!;
    private ScriptFunction mLuaInsert = null!;
    private ScriptFunction mLuaSelect = null!;
    private SqliteConnection mConnection = null!;
    private SqliteCommand mInsert = null!;
    private SqliteCommand mSelect = null!;
    private SqliteCommand mClear = null!;
    /// <summary>
    /// Built ahead so that making strings is not timed. Index 0 holds "item1", so mNames[i % 100]
    /// is the same name as names[i % 100 + 1] in Lua: both give "item1" for row 100.
    /// </summary>
    private readonly string[] mNames = [.. Enumerable.Range(1, 100).Select(i => "item" + i)];

    [GlobalSetup]
    public void SetUp()
    {
        mLua = new LuaState();
        mLua.RegisterModule("lsqlite3", LuaModules.Sqlite);
        // The statements are prepared outside the functions and reused by every call. Each row
        // ends with a reset, because SQLite refuses new bindings on a statement that has been
        // stepped and not reset.
        mLua.DoString("""
            local sqlite3 = require('lsqlite3')
            local db = sqlite3.open_memory()
            db:exec("CREATE TABLE items (id INTEGER PRIMARY KEY, name TEXT, score REAL)")
            local insert = db:prepare("INSERT INTO items (id, name, score) VALUES (?, ?, ?)")
            local select = db:prepare("SELECT name, score FROM items WHERE id = ?")
            local names = {}
            for i = 1, 100 do names[i] = "item" .. i end
            function Insert(n)
              db:exec("DELETE FROM items")
              db:exec("BEGIN")
              for i = 1, n do
                insert:bind_values(i, names[i % 100 + 1], i * 0.5)
                insert:step()
                insert:reset()
              end
              db:exec("COMMIT")
              return n
            end
            function Select(n)
              local sum = 0
              for i = 1, n do
                select:bind_values(i)
                select:step()
                local name, score = select:get_uvalues()
                sum = sum + score
                select:reset()
              end
              return sum
            end
            """);
        mLuaInsert = mLua.GetFunction("Insert")!;
        mLuaSelect = mLua.GetFunction("Select")!;

        // An in-memory database lives only as long as its connection, so this one stays open until
        // CleanUp.
        mConnection = new SqliteConnection("Data Source=:memory:");
        mConnection.Open();
        using (var create = mConnection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE items (id INTEGER PRIMARY KEY, name TEXT, score REAL)";
            create.ExecuteNonQuery();
        }

        mClear = mConnection.CreateCommand();
        mClear.CommandText = "DELETE FROM items";
        mInsert = mConnection.CreateCommand();
        mInsert.CommandText = "INSERT INTO items (id, name, score) VALUES ($id, $name, $score)";
        // DataSqliteInsert sets the parameters by position, so they must be added in the order id,
        // name, score.
        mInsert.Parameters.Add("$id", SqliteType.Integer);
        mInsert.Parameters.Add("$name", SqliteType.Text);
        mInsert.Parameters.Add("$score", SqliteType.Real);
        mInsert.Prepare();
        mSelect = mConnection.CreateCommand();
        mSelect.CommandText = "SELECT name, score FROM items WHERE id = $id";
        mSelect.Parameters.Add("$id", SqliteType.Integer);
        mSelect.Prepare();

        LsqliteInsert();
        DataSqliteInsert();
        // Row i scores i * 0.5, so the total is 10,000 * 10,001 / 2 * 0.5 = 25,002,500. The
        // product is computed in int and stays in range up to about 46,000 rows. Halves are exact
        // in double, so the sums can be compared strictly.
        var expected = Rows * (Rows + 1) / 2 * 0.5;
        if (mLuaSelect.Invoke<int, double>(Rows) != expected || DataSqliteSelect() != expected)
        {
            throw new InvalidOperationException("the two sides do not read back the rows they wrote");
        }
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        mInsert.Dispose();
        mSelect.Dispose();
        mClear.Dispose();
        mConnection.Dispose();
        mLua.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("insert")]
    public int DataSqliteInsert()
    {
        // Ids are primary keys, so inserting them again without this would fail. It runs before
        // the transaction begins, as in the Lua function, and has to: a command without a
        // transaction is rejected while one is pending on the connection.
        mClear.ExecuteNonQuery();
        using var transaction = mConnection.BeginTransaction();
        // The provider requires the command to carry the connection's pending transaction. It is
        // cleared after the commit so that the reused command does not hold a finished one.
        mInsert.Transaction = transaction;
        for (var i = 1; i <= Rows; i++)
        {
            mInsert.Parameters[0].Value = i;
            mInsert.Parameters[1].Value = mNames[i % 100];
            mInsert.Parameters[2].Value = i * 0.5;
            mInsert.ExecuteNonQuery();
        }

        transaction.Commit();
        mInsert.Transaction = null;
        return Rows;
    }

    [Benchmark]
    [BenchmarkCategory("insert")]
    public int LsqliteInsert() => mLuaInsert.Invoke<int, int>(Rows);

    [Benchmark]
    [BenchmarkCategory("select")]
    public double DataSqliteSelect()
    {
        var sum = 0.0;
        for (var i = 1; i <= Rows; i++)
        {
            mSelect.Parameters[0].Value = i;
            // Disposed at the end of each pass, since the command cannot be executed again while
            // its reader is open.
            using var reader = mSelect.ExecuteReader();
            reader.Read();
            // The name is read and dropped to match the Lua loop, which also fetches both columns.
            _ = reader.GetString(0);
            sum += reader.GetDouble(1);
        }

        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("select")]
    public double LsqliteSelect() => mLuaSelect.Invoke<int, double>(Rows);
}
