/*
 * Compares two ways of passing ten points from Lua to a host method: as twenty number arguments or
 * as one list of tables. SetUp registers PointHost, defines a Lua loop for each way and checks
 * that one call of each gives the same sum. The benchmarks then run those loops with the full
 * count.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kx.Lua;

namespace Kx.Bench.Lua;

/// <summary>
/// A host call taking a Lua list of ten points ({X=, Y=} tables, read into a Vector2[]) against
/// one taking the same twenty numbers as arguments; both loops run 100,000 calls inside Lua.
/// </summary>
[MemoryDiagnoser]
public class PointListBenchmarks
{
    private const int Calls = 100_000;

    private LuaState mLua = null!;
    private ScriptFunction mNumbers = null!;
    private ScriptFunction mPoints = null!;

    [GlobalSetup]
    public void SetUp()
    {
        LuaTypes.ExposeValue<Vector2>("Kx.Engine.Maths.Vector2", nameof(Vector2.X), nameof(Vector2.Y)).Register();
        LuaTypes.Register(typeof(PointHost));
        mLua = new LuaState();
        // Both loops fetch the host function into a local first, so that lookup is not repeated
        // per call. The points table is built once per run, before the loop, which leaves the cost
        // of reading it on each call.
        mLua.DoString("""
            function Numbers(n)
              local sum = PointHost.SumNumbers
              local s = 0
              for i = 1, n do s = s + sum(0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10) end
              return s
            end
            function Points(n)
              local sum = PointHost.SumPoints
              local points = {}
              for i = 1, 10 do points[i] = { X = i - 1, Y = i } end
              local s = 0
              for i = 1, n do s = s + sum(points) end
              return s
            end
            """);
        mNumbers = mLua.GetFunction("Numbers")!;
        mPoints = mLua.GetFunction("Points")!;
        // Point i is (i - 1, i) and adds 2i - 1, so ten points give 100 on both sides. Whole
        // numbers this small are exact in float and double, which makes the strict comparison
        // valid.
        if (mNumbers.Invoke<int, double>(1) != mPoints.Invoke<int, double>(1))
        {
            throw new InvalidOperationException("the two calls disagree");
        }
    }

    [GlobalCleanup]
    public void CleanUp() => mLua.Dispose();

    [Benchmark(Baseline = true)]
    public double TwentyNumbers() => mNumbers.Invoke<int, double>(Calls);

    [Benchmark]
    public double TablesOfTenPoints() => mPoints.Invoke<int, double>(Calls);
}

[LuaCallable(Name = "PointHost")]
public static class PointHost
{
#pragma warning disable CA1002 // the shapes scripts pass
    /// <summary>
    /// The arguments alternate x and y, the same order in which SumPoints adds its elements.
    /// </summary>
    public static double SumNumbers(
        double x0, double y0, double x1, double y1, double x2, double y2, double x3, double y3, double x4, double y4,
        double x5, double y5, double x6, double y6, double x7, double y7, double x8, double y8, double x9, double y9) =>
        x0 + y0 + x1 + y1 + x2 + y2 + x3 + y3 + x4 + y4 + x5 + y5 + x6 + y6 + x7 + y7 + x8 + y8 + x9 + y9;
#pragma warning restore CA1002

    public static double SumPoints(Vector2[] points)
    {
        double s = 0;
        foreach (var p in points)
        {
            // X + Y is added in float and only then widened to double.
            s += p.X + p.Y;
        }

        return s;
    }
}
