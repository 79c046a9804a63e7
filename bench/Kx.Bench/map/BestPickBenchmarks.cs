using BenchmarkDotNet.Attributes;
using Kx.Client.Tests.Map;
using Kx.Engine.Diagnostics;
using Kx.Map;
using Kx.Map.Route;

namespace Kx.Bench;

/// <summary>
/// The best-node pick alone. The open-set changes of the 1,000 benchmark queries are recorded
/// once (A* and jump-point search), then replayed into an open set that scans for its best member
/// and into one that keeps its members in buckets by f; before every removal (each is the pick of an expansion) the
/// set is asked for its best member. Both rows do the same adds, removals and cost updates, so
/// the ratio is the cost of picking, bucket upkeep included, against the whole-set scan; "NoPick"
/// makes the changes alone, the share of both rows that is not picking.
/// </summary>
[MemoryDiagnoser]
public class BestPickBenchmarks
{
    private readonly LocationSet mScanSet = new(ordered: false);
    private readonly LocationSet mBucketSet = new(ordered: true);
    private Replay[] mReplays = [];

    [Params("open", "maze")]
    public string Map { get; set; } = "open";

    [Params("astar", "jps")]
    public string Finder { get; set; } = "astar";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var map = Map == "open" ? GeneratedMaps.Open() : GeneratedMaps.Maze();
        BaseRoute finder = Finder == "astar" ? new AStarRoute() : new JPSRoute();
        mReplays = GeneratedMaps.Queries(map, GeneratedMaps.QUERY_COUNT, 7)
            .Select(q => Replay.Record(finder, map, q))
            .ToArray();
        Run(mScanSet, pick: true);
        Run(mBucketSet, pick: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int ScanPick() => Run(mScanSet, pick: true);

    [Benchmark(OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int BucketPick() => Run(mBucketSet, pick: true);

    /// <summary>The same changes without asking for the best member: what both rows share.</summary>
    [Benchmark(OperationsPerInvoke = GeneratedMaps.QUERY_COUNT)]
    public int NoPick() => Run(mScanSet, pick: false);

    private int Run(LocationSet set, bool pick)
    {
        var sum = 0;
        foreach (var replay in mReplays)
        {
            sum += replay.Play(set, pick);
        }

        return sum;
    }

    /// <summary>One search's open-set changes, on nodes of its own.</summary>
    private sealed class Replay
    {
        private readonly Location[] mNodes;
        private readonly (SetOperation Kind, int Node, int F)[] mSteps;

        private Replay(Location[] nodes, (SetOperation, int, int)[] steps)
        {
            mNodes = nodes;
            mSteps = steps;
        }

        public static Replay Record(BaseRoute finder, MapData map, (int Sm, int Sn, int Em, int En) query)
        {
            var trace = new List<(SetOperation Kind, Location Node, int F)>();
            finder.openSet.trace = trace;
            finder.Route(map, new Location(query.Sm, query.Sn), new Location(query.Em, query.En), true, false);
            finder.openSet.trace = null;

            var index = new Dictionary<Location, int>(ReferenceEqualityComparer.Instance);
            var nodes = new List<Location>();
            var steps = new List<(SetOperation, int, int)>();
            foreach (var (kind, node, f) in trace)
            {
                if (kind == SetOperation.Clear)
                {
                    continue;
                }

                if (!index.TryGetValue(node, out var i))
                {
                    i = nodes.Count;
                    index.Add(node, i);
                    nodes.Add(new Location(node.m, node.n));
                }

                steps.Add((kind, i, f));
            }

            return new Replay([.. nodes], [.. steps]);
        }

        public int Play(LocationSet set, bool pick)
        {
            set.Clear();
            foreach (var node in mNodes)
            {
                node.setId = 0;
            }

            var picked = 0;
            foreach (var (kind, i, f) in mSteps)
            {
                var node = mNodes[i];
                switch (kind)
                {
                    case SetOperation.Add:
                        node.f = f;
                        set.Add(node);
                        break;
                    case SetOperation.Lowered:
                        node.f = f;
                        set.Lowered(node);
                        break;
                    default:
                        if (pick)
                        {
                            picked += set.Best!.m;
                        }

                        set.Remove(node);
                        break;
                }
            }

            return picked;
        }
    }
}
