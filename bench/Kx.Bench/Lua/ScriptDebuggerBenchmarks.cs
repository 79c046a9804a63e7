using BenchmarkDotNet.Attributes;
using Kx.Lua;
using Kx.Lua.Debug;

namespace Kx.Bench.Lua;

/// <summary>
/// What the script debugger costs the scripts: the Lua-to-Lua loop and host-to-script calls of
/// the binding benchmarks with no debugger, with one attached on its port and no breakpoints,
/// with one breakpoint in a loaded chunk the measured code never runs (with the C call filter, and
/// without it as on a machine where its library is missing), and with the profiler sampling at
/// its default rate (scripts running all the time: its worst case).
/// </summary>
[MemoryDiagnoser]
public class ScriptDebuggerBenchmarks
{
    private const int Calls = 1_000_000;

    private LuaState mLua = null!;
    private LuaDebugger? mDebugger;
    private Kx.Debug.DapConnection? mPort;
    private ScriptFunction mLuaLoop = null!;
    private ScriptFunction mUpdate = null!;
    private ScriptProfiler? mProfiler;

    public enum Attached
    {
        None,
        NoBreakpoints,
        BreakpointElsewhere,
        BreakpointElsewhereNoFilter,
        Profiling,
    }

    [Params(Attached.None, Attached.NoBreakpoints, Attached.BreakpointElsewhere, Attached.BreakpointElsewhereNoFilter, Attached.Profiling)]
    public Attached Debugger { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        mLua = new LuaState();
        mLua.DoString("""
            local function add(a, b) return a + b end
            function LuaLoop(n)
              local s = 0
              for i = 1, n do s = add(s, 1) end
              return s
            end
            function Update(dt, unscaled) last = dt + unscaled end
            """);
        mLua.DoString("function Elsewhere(x)\n  return x * 2\nend", "@game/Elsewhere.lua");
        mLuaLoop = mLua.GetFunction("LuaLoop")!;
        mUpdate = mLua.GetFunction("Update")!;
        if (Debugger == Attached.Profiling)
        {
            mProfiler = new ScriptProfiler();
            mProfiler.Start(mLua);
        }
        else if (Debugger != Attached.None)
        {
            mPort = new Kx.Debug.DapConnection(0);
            LuaHooks.CallFilterEnabled = Debugger != Attached.BreakpointElsewhereNoFilter;
            mDebugger = new LuaDebugger(mLua, (_, _) => { }, _ => { }) { StopOnErrors = true };
        }

        if (Debugger is Attached.BreakpointElsewhere or Attached.BreakpointElsewhereNoFilter)
        {
            mDebugger!.SetBreakpoints("@game/Elsewhere.lua", [new ScriptBreakpoint(2)]);
        }
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        mProfiler?.Stop();
        mDebugger?.Dispose();
        LuaHooks.CallFilterEnabled = true;
        mPort?.Dispose();
        mLua.Dispose();
    }

    [Benchmark]
    public double LuaToLua() => mLuaLoop.Invoke<int, double>(Calls);

    [Benchmark]
    public void HostToScript()
    {
        var update = mUpdate;
        for (var i = 0; i < Calls; i++)
        {
            update.Call(0.016, 0.017);
        }
    }
}
