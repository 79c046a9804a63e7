using BenchmarkDotNet.Attributes;
using Kx.Lua;

namespace Kx.Bench.Lua;

/// <summary>
/// One million calls from Lua of a registered host static method taking two numbers, against the
/// same loop calling a Lua function, and the host call giving a list of four integers (a new Lua
/// table per call). Ratio column: host call cost over the Lua-to-Lua cost.
/// </summary>
[MemoryDiagnoser]
public class ScriptToHostBenchmarks
{
    private const int Calls = 1_000_000;

    private LuaState mLua = null!;
    private ScriptFunction mLuaLoop = null!;
    private ScriptFunction mHostLoop = null!;
    private ScriptFunction mHostListLoop = null!;

    [GlobalSetup]
    public void SetUp()
    {
        LuaTypes.Register(typeof(BenchHost));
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
    }

    [GlobalCleanup]
    public void CleanUp() => mLua.Dispose();

    [Benchmark(Baseline = true)]
    public double LuaToLua() => mLuaLoop.Invoke<int, double>(Calls);

    [Benchmark]
    public double LuaToHost() => mHostLoop.Invoke<int, double>(Calls);

    [Benchmark]
    public double LuaToHostList() => mHostListLoop.Invoke<int, double>(Calls);
}
