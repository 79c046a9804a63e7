/*
 * Compares ways for a Lua script to write and read a transform's position. SetUp shares one
 * transform with the script as the global t and compiles five functions, each with its own loop. A
 * benchmark makes a single call into Lua with the loop count, so the cost of entering the script
 * is spread over 100,000 moves and the row shows the binding work inside the loop.
 */
using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.Bench.Lua;

/// <summary>
/// A script moving a transform 100 000 times: the number form (<c>t:SetXYZ(x, y, z)</c>, the
/// baseline) against assigning a vector table made each time, assigning one kept table, and
/// reading the position as a table against reading it as three numbers.
/// </summary>
[MemoryDiagnoser]
public class TransformScriptBenchmarks
{
    private const int Moves = 100_000;

    private EngineHost mEngine = null!;
    private LuaState mLua = null!;
    private ScriptFunction mNumbers = null!;
    private ScriptFunction mNewTable = null!;
    private ScriptFunction mKeptTable = null!;
    private ScriptFunction mReadTable = null!;
    private ScriptFunction mReadNumbers = null!;

    [GlobalSetup]
    public void SetUp()
    {
        mEngine = new EngineHost(EngineOptions.InTemporaryFolders());
        // Has to come before the chunk below runs: its first line reads Kx.Engine.Maths.Vector3 at
        // once, whereas t is looked up only when a function is called.
        HostScriptTypes.Register();
        mLua = new LuaState();
        mLua.SetGlobal("t", new SceneObject("mover").Transform);
        // KeptTable changes only X of one table, so Y and Z stay 2 and 3 and no vector is made per
        // pass. In ReadNumbers, "local x" keeps the first value returned and drops the rest, which
        // matches ReadTable using X alone.
        mLua.DoString("""
            local V = Kx.Engine.Maths.Vector3
            function Numbers(n) for i = 1, n do t:SetXYZ(i, 2, 3) end end
            function NewTable(n) for i = 1, n do t.Position = V.New(i, 2, 3) end end
            function KeptTable(n) local v = V.New(0, 2, 3) for i = 1, n do v.X = i; t.Position = v end end
            function ReadTable(n) local s = 0 for i = 1, n do s = s + t.Position.X end return s end
            function ReadNumbers(n) local s = 0 for i = 1, n do local x = t:GetPositionXYZ() s = s + x end return s end
            """);
        mNumbers = mLua.GetFunction("Numbers")!;
        mNewTable = mLua.GetFunction("NewTable")!;
        mKeptTable = mLua.GetFunction("KeptTable")!;
        mReadTable = mLua.GetFunction("ReadTable")!;
        mReadNumbers = mLua.GetFunction("ReadNumbers")!;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        // The script state goes first because its global t refers to an object that belongs to the
        // engine.
        mLua.Dispose();
        mEngine.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void SetNumbers() => mNumbers.Call(Moves);

    [Benchmark]
    public void SetNewTable() => mNewTable.Call(Moves);

    [Benchmark]
    public void SetKeptTable() => mKeptTable.Call(Moves);

    [Benchmark]
    public void GetTable() => mReadTable.Call(Moves);

    [Benchmark]
    public void GetNumbers() => mReadNumbers.Call(Moves);
}
