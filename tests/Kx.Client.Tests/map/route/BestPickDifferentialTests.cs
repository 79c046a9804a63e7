/*
 * Runs three finders over the same queries on each generated map. The comparison itself happens
 * inside the Checked finders, whose GetBestLocation asserts at every pick, so this class only has
 * to start the searches and see that they return a node. The Picks counters are read afterwards to
 * show that those overrides were reached.
 */
using Kx.Map;
using Kx.Map.Route;

namespace Kx.Client.Tests.Map.Route;

/// <summary>
/// On the benchmark maps and their 1,000 queries, every best-node pick of every search equals
/// the pick of a literal scan of the open set.
/// </summary>
public class BestPickDifferentialTests
{
    public static TheoryData<string> Maps => new() { "open", "maze" };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Heap_pick_equals_the_literal_scan_for_every_benchmark_query(string name)
    {
        var map = name == "open" ? GeneratedMaps.Open() : GeneratedMaps.Maze();
        var queries = GeneratedMaps.Queries(map, GeneratedMaps.QUERY_COUNT, 7);
        var astar = new CheckedAStarRoute();
        var jps = new CheckedJPSRoute();
        var cachedJps = new CheckedJPSRoute { jumpCache = true };
        // Each finder belongs to one action, so its search state and counter are not shared
        // between threads; the map and the queries are.
        Parallel.ForEach(new Action[]
        {
            () => Run(queries, (s, e) => astar.Route(map, s, e, true, false)),
            () => Run(queries, (s, e) => jps.Route(map, s, e, true, false)),
            () => Run(queries, (s, e) => cachedJps.Route(map, s, e, true, false)),
        }, run => run());

        // Without this, a search that bypassed the override would leave Picks at 0 and the test
        // would pass without comparing anything.
        Assert.True(astar.Picks > GeneratedMaps.QUERY_COUNT);
        Assert.True(jps.Picks > GeneratedMaps.QUERY_COUNT);
    }

    private static void Run((int Sm, int Sn, int Em, int En)[] queries, Func<Location, Location, Location?> route)
    {
        foreach (var (sm, sn, em, en) in queries)
        {
            Assert.NotNull(route(new Location(sm, sn), new Location(em, en)));
        }
    }
}
