using Kx.Lua;

namespace Kx.Bench.Lua;

[LuaCallable(Name = "BenchHost")]
public static class BenchHost
{
    public static double Add(double a, double b) => a + b;
}
