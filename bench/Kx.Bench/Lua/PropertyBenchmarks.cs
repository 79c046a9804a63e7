using BenchmarkDotNet.Attributes;
using Kx.Lua;

namespace Kx.Bench.Lua;

/// <summary>
/// 100 000 reads and writes of a host object's property from a script (<c>o.Value = o.Value + 1</c>)
/// against the same read and write done by two raw KeraLua C functions (<c>set(o, get(o) + 1)</c>),
/// the least a script can pay to reach the host. Ratio column: property path over raw C functions.
/// </summary>
[MemoryDiagnoser]
public class PropertyBenchmarks
{
    private const int Rounds = 100_000;

    private static double sRawValue;

    // Kept in fields: the native side holds only their function pointers.
    private static readonly KeraLua.LuaFunction RawGet = l =>
    {
        KeraLua.Lua.FromIntPtr(l).PushNumber(sRawValue);
        return 1;
    };

    private static readonly KeraLua.LuaFunction RawSet = l =>
    {
        sRawValue = KeraLua.Lua.FromIntPtr(l).ToNumber(2);
        return 0;
    };

    private LuaState mLua = null!;
    private ScriptFunction mProperty = null!;
    private KeraLua.Lua mRaw = null!;

    [GlobalSetup]
    public void SetUp()
    {
        LuaTypes.Register<BenchObject>();
        mLua = new LuaState();
        mLua.SetGlobal("o", new BenchObject());
        mLua.DoString("function Property(n) for i = 1, n do o.Value = o.Value + 1 end end");
        mProperty = mLua.GetFunction("Property")!;

        mRaw = new KeraLua.Lua();
        mRaw.Register("get", RawGet);
        mRaw.Register("set", RawSet);
        mRaw.DoString("o = {} function Raw(n) for i = 1, n do set(o, get(o) + 1) end end");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        mLua.Dispose();
        mRaw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawCFunctions()
    {
        mRaw.GetGlobal("Raw");
        mRaw.PushInteger(Rounds);
        mRaw.Call(1, 0);
    }

    [Benchmark]
    public void HostProperty() => mProperty.Call(Rounds);
}

[LuaCallable(Name = "BenchObject")]
public sealed class BenchObject
{
    public double Value { get; set; }
}
