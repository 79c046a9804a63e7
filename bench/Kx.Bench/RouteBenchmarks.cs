using BenchmarkDotNet.Attributes;
using Kx.Client.Tests.Map;
using Kx.Engine.Diagnostics;
using Kx.Map;
using Kx.Map.Route;

namespace Kx.Bench;

/// <summary>
/// The route finders on the two benchmark maps (512 x 512: a quarter of the cells blocked at
/// random, and a maze), 1,000 fixed queries per invocation; times are per route. A* is the
/// baseline. The "ScanPick" rows pick the best open node with a whole-set scan instead of the
/// heap, the "ReplayedPick" rows replay recorded picks and so cost everything but the pick: the
/// pick's own cost is a row's time minus its replayed row's.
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
    private readonly AStarRoute mScanAStar = new(orderedOpenSet: false);
    private readonly JPSRoute mScanJps = new(orderedOpenSet: false);
    private readonly Picks mAStarPicks = new();
    private readonly Picks mJpsPicks = new();
    private BaseRoute mReplayAStar = null!;
    private BaseRoute mReplayJps = null!;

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

        // Warm: node tables sized, stop tables built, the jump caches filled once.
        Run(mAStar);
        Run(mJps);
        Run(mCachedJps);
        Run(new RecordingAStarRoute(mAStarPicks));
        Run(new RecordingJPSRoute(mJpsPicks));
        mReplayAStar = new ReplayAStarRoute(mAStarPicks);
        mReplayJps = new ReplayJPSRoute(mJpsPicks);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int AStar() => Run(mAStar);

    [Benchmark(OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int Jps() => Run(mJps);

    [Benchmark(OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int JpsJumpCache() => Run(mCachedJps);

    [Benchmark(OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int AStarScanPick() => Run(mScanAStar);

    [Benchmark(OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int AStarReplayedPick() => Run(mReplayAStar);

    [Benchmark(OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int JpsScanPick() => Run(mScanJps);

    [Benchmark(OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int JpsReplayedPick() => Run(mReplayJps);

    private int Run(BaseRoute finder)
    {
        var reached = 0;
        for (var i = 0; i < mStarts.Length; i++)
        {
            if (finder is IReplay replay)
            {
                replay.Query = i;
            }

            var last = finder.Route(mMap, mStarts[i], mEnds[i], true, false);
            reached += last != null && last.Equals(mEnds[i].m, mEnds[i].n) ? 1 : 0;
        }

        return reached;
    }

    private interface IReplay
    {
        int Query { set; }
    }

    /// <summary>
    /// Records, per query, the cells a heap-picking finder chose, and plays them back to a finder
    /// without a heap: that run costs everything but picking, so subtracting it from the heap
    /// and scan runs leaves the cost of the pick alone.
    /// </summary>
    private sealed class Picks
    {
        public readonly List<(int M, int N)>[] Cells = Enumerable.Range(0, GeneratedMaps.QUERY_COUNT).Select(_ => new List<(int, int)>()).ToArray();
    }

    private sealed class RecordingAStarRoute(Picks picks) : AStarRoute, IReplay
    {
        public int Query { private get; set; }

        public override Location? GetBestLocation()
        {
            var best = base.GetBestLocation()!;
            picks.Cells[Query].Add((best.m, best.n));
            return best;
        }
    }

    private sealed class RecordingJPSRoute(Picks picks) : JPSRoute, IReplay
    {
        public int Query { private get; set; }

        public override Location? GetBestLocation()
        {
            var best = base.GetBestLocation()!;
            picks.Cells[Query].Add((best.m, best.n));
            return best;
        }
    }

    private sealed class ReplayAStarRoute(Picks picks) : AStarRoute(false), IReplay
    {
        private List<(int M, int N)> mCells = [];
        private int mNext;

        public int Query
        {
            set
            {
                mCells = picks.Cells[value];
                mNext = 0;
            }
        }

        public override Location? GetBestLocation()
        {
            var (m, n) = mCells[mNext++];
            return GetLocation(m, n);
        }
    }

    private sealed class ReplayJPSRoute(Picks picks) : JPSRoute(false), IReplay
    {
        private List<(int M, int N)> mCells = [];
        private int mNext;

        public int Query
        {
            set
            {
                mCells = picks.Cells[value];
                mNext = 0;
            }
        }

        public override Location? GetBestLocation()
        {
            var (m, n) = mCells[mNext++];
            return GetLocation(m, n);
        }
    }
}
