using Kx.Lua;

namespace Kx.Bench.Lua;

[LuaCallable(Name = "BenchHost")]
public static class BenchHost
{
    private static readonly List<long> sIds = [1, 2, 1L << 40, 4];

    public static double Add(double a, double b) => a + b;

    /// <summary>A kept list, so the benchmark measures only what the binding does to push it.</summary>
    public static List<long> Ids() => sIds;
}
