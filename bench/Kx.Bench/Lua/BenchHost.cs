using System.Numerics;
using Kx.Lua;

namespace Kx.Bench.Lua;

[LuaCallable(Name = "BenchHost")]
public static class BenchHost
{
    private static readonly List<long> sIds = [1, 2, 1L << 40, 4];

    public static double Add(double a, double b) => a + b;

    /// <summary>A kept list, so the benchmark measures only what the binding does to push it.</summary>
    public static List<long> Ids() => sIds;

    public static double SumXY(Vector2[] points)
    {
        var s = 0.0;
        foreach (var p in points)
        {
            s += p.X + p.Y;
        }

        return s;
    }

    public static double Sum10(double a, double b, double c, double d, double e, double f, double g, double h, double i, double j) =>
        a + b + c + d + e + f + g + h + i + j;
}

/// <summary>The same call bound by the run-time builder (registered through a computed type, which no build step sees).</summary>
public static class BenchHostCompiled
{
    public static double Add(double a, double b) => a + b;
}
