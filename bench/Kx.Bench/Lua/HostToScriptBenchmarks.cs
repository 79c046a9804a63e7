using BenchmarkDotNet.Attributes;
using Kx.Lua;

namespace Kx.Bench.Lua;

/// <summary>
/// One million host-to-script calls of a bound script function with two numbers (the per-frame
/// Update path), against the same calls made with the plain C API through a registry reference.
/// </summary>
[MemoryDiagnoser]
public class HostToScriptBenchmarks
{
    private const int Calls = 1_000_000;
    private const string Source = "function Update(dt, unscaled) last = dt + unscaled end";

    private LuaState mLua = null!;
    private ScriptFunction mUpdate = null!;
    private KeraLua.Lua mPlain = null!;
    private long mPlainRef;

    [GlobalSetup]
    public void SetUp()
    {
        mLua = new LuaState();
        mLua.DoString(Source);
        mUpdate = mLua.GetFunction("Update")!;

        mPlain = new KeraLua.Lua();
        mPlain.DoString(Source);
        mPlain.GetGlobal("Update");
        mPlainRef = mPlain.Ref(KeraLua.LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        mLua.Dispose();
        mPlain.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainCApi()
    {
        var lua = mPlain;
        for (var i = 0; i < Calls; i++)
        {
            lua.RawGetInteger(KeraLua.LuaRegistry.Index, mPlainRef);
            lua.PushNumber(0.016);
            lua.PushNumber(0.017);
            if (lua.PCall(2, 0, 0) != KeraLua.LuaStatus.OK)
            {
                throw new InvalidOperationException(lua.ToString(-1));
            }
        }
    }

    [Benchmark]
    public void ScriptFunctionCall()
    {
        var update = mUpdate;
        for (var i = 0; i < Calls; i++)
        {
            update.Call(0.016, 0.017);
        }
    }
}
