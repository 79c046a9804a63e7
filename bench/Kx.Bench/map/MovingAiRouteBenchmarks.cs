using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Kx.Engine.Diagnostics;
using Kx.Map;
using Kx.Map.Route;

namespace Kx.Bench;

/// <summary>
/// A* and JPS on the grid benchmark maps (map/data/movingai) over their scenario queries,
/// without corner cutting as the scenarios' optimal lengths assume. Timed over the queries both
/// finders reach (<see cref="TIMED"/> of them, spread evenly), per query; the Reached and
/// Length columns are over all of a map's scenario queries: the share whose route ends at the
/// target, and the mean length of those routes over the optimal.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class MovingAiRouteBenchmarks
{
    public const int TIMED = 500;

    private static readonly ConcurrentDictionary<(string Map, string Finder), (int Reached, int Count, double Length)> sQuality = new();

    private MapData mMap = null!;
    private Location[] mStarts = [];
    private Location[] mEnds = [];
    private readonly AStarRoute mAStar = new();
    private readonly JPSRoute mJps = new();
    private readonly JPSRoute mCachedJps = new() { jumpCache = true };

    [ParamsSource(nameof(Maps))]
    public string Map { get; set; } = "arena";

    public static IEnumerable<string> Maps => MovingAiMaps.Names;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        mMap = MovingAiMaps.Load(Map);
        var both = new List<MovingAiMaps.Query>();
        foreach (var q in MovingAiMaps.Queries(Map))
        {
            if (Reaches(mAStar, mMap, q) && Reaches(mJps, mMap, q))
            {
                both.Add(q);
            }
        }

        // Exactly TIMED queries, spread over those both reach (repeated on a map with fewer).
        var timed = Enumerable.Range(0, TIMED).Select(i => both[(int)((long)i * both.Count / TIMED)]).ToArray();
        mStarts = [.. timed.Select(q => new Location(q.Sm, q.Sn))];
        mEnds = [.. timed.Select(q => new Location(q.Em, q.En))];
        Console.WriteLine($"// {Map}: {both.Count} queries reached by both, {TIMED} timed");
        Run(mAStar);
        Run(mJps);
        Run(mCachedJps);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = TIMED)]
    public int AStar() => Run(mAStar);

    [Benchmark(OperationsPerInvoke = TIMED)]
    public int Jps() => Run(mJps);

    /// <summary>JPS with its jump caches, warm from the earlier invocations as in a game that routes on one map.</summary>
    [Benchmark(OperationsPerInvoke = TIMED)]
    public int JpsJumpCache() => Run(mCachedJps);

    /// <summary>Reached queries, mean length over the optimal of those: the figures of the Reached and Length columns.</summary>
    public static (int Reached, int Count, double Length) Quality(string map, string finder) =>
        sQuality.GetOrAdd((map, finder), static key =>
        {
            Log.ConsoleEnabled = false;
            var data = MovingAiMaps.Load(key.Map);
            BaseRoute route = key.Finder == nameof(AStar) ? new AStarRoute() : new JPSRoute { jumpCache = key.Finder == nameof(JpsJumpCache) };
            var queries = MovingAiMaps.Queries(key.Map);
            var reached = 0;
            var ratio = 0.0;
            foreach (var q in queries)
            {
                var last = route.Route(data, new Location(q.Sm, q.Sn), new Location(q.Em, q.En), true, true);
                if (last != null && last.Equals(q.Em, q.En))
                {
                    reached++;
                    ratio += q.Optimal > 0 ? MovingAiMaps.Length(last) / q.Optimal : 1.0;
                }
            }

            return (reached, queries.Length, reached > 0 ? ratio / reached : 0);
        });

    private int Run(BaseRoute finder)
    {
        var reached = 0;
        for (var i = 0; i < mStarts.Length; i++)
        {
            var last = finder.Route(mMap, mStarts[i], mEnds[i], true, true);
            reached += last != null && last.Equals(mEnds[i].m, mEnds[i].n) ? 1 : 0;
        }

        return reached;
    }

    private static bool Reaches(BaseRoute finder, MapData map, MovingAiMaps.Query q) =>
        finder.Route(map, new Location(q.Sm, q.Sn), new Location(q.Em, q.En), true, true) is { } last && last.Equals(q.Em, q.En);

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new QualityColumn("Reached", q => string.Create(CultureInfo.InvariantCulture, $"{100.0 * q.Reached / q.Count:0.0}% of {q.Count}")));
            AddColumn(new QualityColumn("Length/optimal", q => q.Length.ToString("0.0000", CultureInfo.InvariantCulture)));
        }
    }

    private sealed class QualityColumn(string name, Func<(int Reached, int Count, double Length), string> format) : IColumn
    {
        public string Id => nameof(QualityColumn) + name;

        public string ColumnName => name;

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => false;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => name == "Reached"
            ? "Share of the map's scenario queries whose route ends at the target"
            : "Mean route length over the scenario's optimal length, over the reached queries";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            format(Quality((string)benchmarkCase.Parameters["Map"], benchmarkCase.Descriptor.WorkloadMethod.Name));

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
