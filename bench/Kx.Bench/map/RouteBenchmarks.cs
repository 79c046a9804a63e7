using BenchmarkDotNet.Attributes;
using Kx.Client.Tests.Map;
using Kx.Engine.Diagnostics;
using Kx.Map;
using Kx.Map.Route;

namespace Kx.Bench;

/// <summary>
/// The route finders on the two benchmark maps (512 x 512: a quarter of the cells blocked at
/// random, and a maze), 1,000 fixed queries per invocation; times are per route. A* is the
/// baseline; <see cref="BestPickBenchmarks"/> times the best-node pick alone.
/// </summary>
[MemoryDiagnoser]
public class RouteBenchmarks
{
    private MapData mMap = null!;
    private (int Sm, int Sn, int Em, int En)[] mQueries = [];
    private readonly Location[] mStarts = new Location[GeneratedMaps.QUERY_COUNT];
    private readonly Location[] mEnds = new Location[GeneratedMaps.QUERY_COUNT];
    private readonly AStarRoute mAStar = new();
    private readonly JPSRoute mJps = new();
    private readonly JPSRoute mCachedJps = new() { jumpCache = true };

    [Params("open", "maze")]
    public string Map { get; set; } = "open";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        mMap = Map == "open" ? GeneratedMaps.Open() : GeneratedMaps.Maze();
        mQueries = GeneratedMaps.Queries(mMap, GeneratedMaps.QUERY_COUNT, 7);
        for (var i = 0; i < mQueries.Length; i++)
        {
            mStarts[i] = new Location(mQueries[i].Sm, mQueries[i].Sn);
            mEnds[i] = new Location(mQueries[i].Em, mQueries[i].En);
        }

        // Warm: node tables sized, the jump caches filled once.
        Run(mAStar);
        Run(mJps);
        Run(mCachedJps);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int AStar() => Run(mAStar);

    [Benchmark(OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int Jps() => Run(mJps);

    [Benchmark(OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int JpsJumpCache() => Run(mCachedJps);

    private int Run(BaseRoute finder)
    {
        var reached = 0;
        for (var i = 0; i < mStarts.Length; i++)
        {
            var last = finder.Route(mMap, mStarts[i], mEnds[i], true, false);
            reached += last != null && last.Equals(mEnds[i].m, mEnds[i].n) ? 1 : 0;
        }

        return reached;
    }
}
