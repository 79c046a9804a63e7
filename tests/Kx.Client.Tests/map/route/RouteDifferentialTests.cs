/*
 * Holds AStarRoute and JPSRoute against Reach, a flood fill that knows nothing of costs or jumps.
 * Each query's result becomes a chain of nodes; AssertWalkable checks its legs, and a last node
 * equal to the end means that the search succeeded. The Moves value passed to Reach must fit the
 * flags passed to the finder, since the rule for diagonal steps decides which cells can be
 * reached. Digest separately gathers routes from a fixed seed, to compare runs with new and with
 * reused finders.
 */
using System.Text;
using Kx.Map;
using Kx.Map.Route;

namespace Kx.Client.Tests.Map.Route;

/// <summary>
/// Seeded random maps and queries run through every finder and mode: routes are walkable, A*
/// and jump-point search agree on reachability with a flood fill, caches change nothing on an
/// unchanged map, and results are the same on every run.
/// </summary>
public class RouteDifferentialTests
{
    /// <summary>
    /// The rules for a diagonal step run from strictest to loosest, so what can be reached under
    /// one value can also be reached under the next.
    /// </summary>
    private enum Moves
    {
        Four,
        EightNoCornerCut,
        EightOneSideFree,
        EightAny,
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_maps_give_walkable_routes_and_agree_on_reachability(int seed)
    {
        var random = new Random(seed);
        for (var mapIndex = 0; mapIndex < 60; mapIndex++)
        {
            int width = random.Next(2, 40), height = random.Next(1, 40);
            var map = TestMaps.Map(width, height, GeneratedMaps.RandomCells(width, height, random.NextDouble() * 0.45, random.Next()));
            // A map with no free cell offers no start or end and is skipped. Index i stands for a
            // cell: at width 5, 7 is (2,1).
            if (!Enumerable.Range(0, width * height).Any(i => map.IsArrivable(i % width, i / width)))
            {
                continue;
            }

            var astar = new AStarRoute();
            var jps = new JPSRoute();
            // This finder serves all queries of the map in both corner modes, so its cache must
            // not mix up the modes or carry over anything that depends on an earlier end.
            var cachedJps = new JPSRoute { jumpCache = true };
            foreach (var (sm, sn, em, en) in GeneratedMaps.Queries(map, 12, random.Next()))
            {
                var start = new Location(sm, sn);
                var end = new Location(em, en);
                string Describe(string finder) => $"{finder} map {seed}/{mapIndex} {width}x{height} {start}->{end}";

                foreach (var cornerBlock in new[] { false, true })
                {
                    // Without corner blocking A* may step diagonally even between two blocked
                    // cells, so the loosest rule is the matching one.
                    var moves = cornerBlock ? Moves.EightNoCornerCut : Moves.EightAny;
                    var reachable = Reach(map, sm, sn, moves)[em, en];

                    var aChain = RouteChain.Of(astar.Route(map, start, end, true, cornerBlock));
                    AssertWalkable(map, aChain, cornerBlock, Describe("A*"));
                    // A failed search still returns a node, so the comparison works in both
                    // directions: the end is reached exactly when the fill reaches it.
                    Assert.True(reachable == aChain[^1].Equals(end), Describe("A*"));

                    var jChain = RouteChain.Of(jps.Route(map, start, end, true, cornerBlock));
                    AssertWalkable(map, jChain, cornerBlock, Describe("JPS"));
                    var jReached = jChain[^1].Equals(end);
                    if (cornerBlock)
                    {
                        Assert.True(reachable == jReached, Describe("JPS"));
                    }
                    else
                    {
                        // Without corner blocking a jump may squeeze between two diagonal blocks,
                        // but a node's first step needs one side open.
                        if (Reach(map, sm, sn, Moves.EightOneSideFree)[em, en])
                        {
                            Assert.True(jReached, Describe("JPS"));
                        }

                        // The loosest fill is the upper limit. An end that can be reached only by
                        // squeezing between two blocks lies between the two checks, and either
                        // outcome is accepted for it.
                        if (!reachable)
                        {
                            Assert.False(jReached, Describe("JPS"));
                        }
                    }

                    // A fresh cache changes nothing, and neither does repeating the search on it.
                    var plain = RouteChain.Text(jChain[^1]);
                    // The first search starts with an empty cache and the second finds the entries
                    // left by the first; both must match the finder without a cache.
                    var fresh = new JPSRoute { jumpCache = true };
                    Assert.Equal(plain, RouteChain.Text(fresh.Route(map, start, end, true, cornerBlock)));
                    Assert.Equal(plain, RouteChain.Text(fresh.Route(map, start, end, true, cornerBlock)));

                    // Nor does a cache filled by searches to other ends.
                    Assert.Equal(plain, RouteChain.Text(cachedJps.Route(map, start, end, true, cornerBlock)));
                }

                // With diagonal steps switched off there are no corners to check, so the
                // walkability check below needs no corner rule.
                var fourChain = RouteChain.Of(astar.Route(map, start, end, false, true));
                AssertWalkable(map, fourChain, false, Describe("A* four"));
                // Each node is paired with its successor, and one coordinate must stay the same. A
                // chain of one node has no pairs and passes.
                Assert.All(fourChain.Zip(fourChain.Skip(1)), leg => Assert.True(leg.First.m == leg.Second.m || leg.First.n == leg.Second.n));
                Assert.True(Reach(map, sm, sn, Moves.Four)[em, en] == fourChain[^1].Equals(end), Describe("A* four"));
            }
        }
    }

    [Fact]
    public void Results_are_the_same_on_every_run_and_with_reused_finders()
    {
        Assert.Equal(Digest(reuse: false), Digest(reuse: false));
        // Equal texts here mean that no search leaves anything behind in a finder that alters a
        // later one, even on another map.
        Assert.Equal(Digest(reuse: false), Digest(reuse: true));
    }

    private static string Digest(bool reuse)
    {
        var text = new StringBuilder();
        var random = new Random(77);
        AStarRoute? astar = null;
        JPSRoute? jps = null;
        for (var mapIndex = 0; mapIndex < 20; mapIndex++)
        {
            var map = TestMaps.Map(60, 60, GeneratedMaps.RandomCells(60, 60, 0.3, random.Next()));
            foreach (var (sm, sn, em, en) in GeneratedMaps.Queries(map, 10, random.Next()))
            {
                // Both finders are created together, so testing astar is enough and jps is not
                // null below. With reuse this happens once, for the first query.
                if (!reuse || astar == null)
                {
                    astar = new AStarRoute();
                    jps = new JPSRoute();
                }

                // The separators keep neighbouring routes apart, so a waypoint that moved from one
                // to the other would still change the text.
                text.Append(RouteChain.Text(astar.Route(map, new Location(sm, sn), new Location(em, en), true, true))).Append('|');
                text.Append(RouteChain.Text(jps!.Route(map, new Location(sm, sn), new Location(em, en), true, false))).Append('\n');
            }
        }

        return text.ToString();
    }

    private static void AssertWalkable(MapData map, List<Location> chain, bool cornerBlock, string what)
    {
        for (var i = 1; i < chain.Count; i++)
        {
            Assert.True(RouteChecks.Walkable(map, chain[i - 1], chain[i], cornerBlock), $"{what}: leg {chain[i - 1]}->{chain[i]}");
        }
    }

    /// <summary>
    /// Breadth-first fill from the start, whose cell is marked without asking whether it is free.
    /// The result is indexed [m, n], like the cells of the map.
    /// </summary>
    private static bool[,] Reach(MapData map, int sm, int sn, Moves moves)
    {
        var seen = new bool[map.width, map.height];
        var queue = new Queue<(int, int)>();
        seen[sm, sn] = true;
        queue.Enqueue((sm, sn));
        while (queue.Count > 0)
        {
            var (m, n) = queue.Dequeue();
            for (var dm = -1; dm <= 1; dm++)
            {
                for (var dn = -1; dn <= 1; dn++)
                {
                    int tm = m + dm, tn = n + dn;
                    // IsArrivable comes before the lookup in seen because it turns down cells
                    // outside the map, whose indexes would throw.
                    if ((dm == 0 && dn == 0) || !map.IsArrivable(tm, tn) || seen[tm, tn])
                    {
                        continue;
                    }

                    if (dm != 0 && dn != 0)
                    {
                        // These are the two cells beside the diagonal: for (2,2) to (3,3) they are
                        // (3,2) and (2,3).
                        bool side1 = map.IsArrivable(tm, n), side2 = map.IsArrivable(m, tn);
                        var allowed = moves switch
                        {
                            Moves.Four => false,
                            Moves.EightNoCornerCut => side1 && side2,
                            Moves.EightOneSideFree => side1 || side2,
                            _ => true,
                        };
                        if (!allowed)
                        {
                            continue;
                        }
                    }

                    // Marking a cell when it is queued, not when it is taken out, keeps it from
                    // being queued twice.
                    seen[tm, tn] = true;
                    queue.Enqueue((tm, tn));
                }
            }
        }

        return seen;
    }
}
