using BenchmarkDotNet.Attributes;
using Kx.Lua;

namespace Kx.Bench.Lua;

/// <summary>
/// One million calls from Lua of a registered host static method taking two numbers, against the
/// same loop calling a Lua function, and the host call giving a list of four integers (a new Lua
/// table per call), and the host call bound by the run-time builder instead of the generated thunk. Ratio column: host call cost over the Lua-to-Lua cost. The last two: a call
/// taking ten numbers against one taking a list of five points (ten numbers as {X=, Y=} tables).
/// </summary>
[MemoryDiagnoser]
public class ScriptToHostBenchmarks
{
    private const int Calls = 1_000_000;

    private LuaState mLua = null!;
    private ScriptFunction mLuaLoop = null!;
    private ScriptFunction mHostLoop = null!;
    private ScriptFunction mHostListLoop = null!;
    private ScriptFunction mTenNumbersLoop = null!;
    private ScriptFunction mCompiledLoop = null!;
    private ScriptFunction mPointsLoop = null!;

    [GlobalSetup]
    public void SetUp()
    {
        LuaTypes.Register(typeof(BenchHost));
        var compiled = Type.GetType("Kx.Bench.Lua.BenchHostCompiled")!;
        LuaTypes.Expose(compiled, "BenchHostCompiled").Members(nameof(BenchHostCompiled.Add)).Register();
        mLua = new LuaState();
        mLua.DoString("""
            local function add(a, b) return a + b end
            function LuaLoop(n)
              local s = 0
              for i = 1, n do s = add(s, 1) end
              return s
            end
            function HostLoop(n)
              local add = BenchHost.Add
              local s = 0
              for i = 1, n do s = add(s, 1) end
              return s
            end
            function CompiledLoop(n)
              local add = BenchHostCompiled.Add
              local s = 0
              for i = 1, n do s = add(s, 1) end
              return s
            end
            function TenNumbersLoop(n)
              local sum = BenchHost.Sum10
              local s = 0
              for i = 1, n do s = s + sum(i, 2, 3, 4, 5, 6, 7, 8, 9, 10) end
              return s
            end
            local points = { { X = 1, Y = 2 }, { X = 3, Y = 4 }, { X = 5, Y = 6 }, { X = 7, Y = 8 }, { X = 9, Y = 10 } }
            function PointsLoop(n)
              local sum = BenchHost.SumXY
              local s = 0
              for i = 1, n do points[1].X = i; s = s + sum(points) end
              return s
            end
            function HostListLoop(n)
              local ids = BenchHost.Ids
              local s = 0
              for i = 1, n do s = s + #ids() end
              return s
            end
            """);
        mLuaLoop = mLua.GetFunction("LuaLoop")!;
        mHostLoop = mLua.GetFunction("HostLoop")!;
        mHostListLoop = mLua.GetFunction("HostListLoop")!;
        mTenNumbersLoop = mLua.GetFunction("TenNumbersLoop")!;
        mCompiledLoop = mLua.GetFunction("CompiledLoop")!;
        mPointsLoop = mLua.GetFunction("PointsLoop")!;
    }

    [GlobalCleanup]
    public void CleanUp() => mLua.Dispose();

    [Benchmark(Baseline = true)]
    public double LuaToLua() => mLuaLoop.Invoke<int, double>(Calls);

    [Benchmark]
    public double LuaToHost() => mHostLoop.Invoke<int, double>(Calls);

    [Benchmark]
    public double LuaToHostCompiledAtRunTime() => mCompiledLoop.Invoke<int, double>(Calls);

    [Benchmark]
    public double LuaToHostList() => mHostListLoop.Invoke<int, double>(Calls);

    [Benchmark]
    public double TenNumbers() => mTenNumbersLoop.Invoke<int, double>(Calls / 10);

    [Benchmark]
    public double FivePoints() => mPointsLoop.Invoke<int, double>(Calls / 10);
}
