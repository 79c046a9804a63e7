/*
 * Tests JPSRoute at three levels: its jump cache, single calls to Jump, and whole searches through
 * Route on small maps. A jump is judged by its number and by the cell it hands out, a route by the
 * waypoints RouteChain reads from the returned node. CutsCorner and RouteChecks.Walkable check the
 * legs between consecutive waypoints against the map. Where one finder runs several searches,
 * state kept between them must not spoil the later ones.
 */
using Kx.Map;
using Kx.Map.Route;

namespace Kx.Client.Tests.Map.Route;

public class JPSRouteTests
{
    /// <summary>
    /// The direction (5,3) is no unit step, yet it maps to slot 7 rather than outside the array.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 0)]
    [InlineData(0, -1, 1)]
    [InlineData(1, -1, 2)]
    [InlineData(-1, 0, 3)]
    [InlineData(1, 0, 4)]
    [InlineData(-1, 1, 5)]
    [InlineData(0, 1, 6)]
    [InlineData(5, 3, 7)]
    public void Jump_cache_keeps_one_slot_per_direction(int mDir, int nDir, int slot)
    {
        var cache = new JPSRoute.JumpCache(3, 4);
        Assert.All(cache.pretreatments, v => Assert.Equal(JPSRoute.UNSET_VALUE, v));
        cache.Set(mDir, nDir, 9);
        Assert.Equal(9, cache.pretreatments[slot]);
        Assert.Equal(9, cache.Get(mDir, nDir));

        // A zero direction has no slot: the write is dropped, the read gives UNSET_VALUE, and the
        // 9 stored above stays the one set entry.
        cache.Set(0, 0, 5);
        Assert.Equal(JPSRoute.UNSET_VALUE, cache.Get(0, 0));
        Assert.Equal(1, cache.pretreatments.Count(v => v != JPSRoute.UNSET_VALUE));
        // The hash is m plus n shifted left by 16 bits, here 3 + 262144 = 262147.
        Assert.Equal(3 + (4 << 16), JPSRoute.JumpCache.calcHashCode(3, 4));
    }

    [Theory]
    [InlineData(129, 129, 129)] // 128 free cells examined, the next one free too: the walk stops there
    [InlineData(200, 129, 129)]
    [InlineData(128, -128, null)] // the cell after 128 free ones is outside the map
    [InlineData(4, -4, null)]
    [InlineData(0, 0, null)]
    public void Straight_jump_reports_blocked_runs_and_stops_after_its_depth(int freeCells, int result, int? stopM)
    {
        // The walk starts at m = 1, so it has freeCells free cells before the #. With 4 of them
        // the block at m = 5 gives -4; with 129 the depth runs out and cell 129 is returned. Equal
        // rows rule out forced neighbours, and the end in row 2 is never met.
        var map = TestMaps.Map(Enumerable.Repeat(new string('.', freeCells + 1) + "#", 3).ToArray());
        var jps = new JPSRoute();
        var far = new Location(0, 2);
        Assert.Equal(result, jps.Jump(1, 1, 1, 0, JPSRoute.MAX_DEPTH, 1, far, false, map, out var location));
        Assert.Equal(stopM is { } m ? $"({m},1)" : null, location?.ToString());
    }

    [Fact]
    public void Jump_stops_at_the_end_and_at_forced_neighbours()
    {
        var map = TestMaps.Map(
            "......",
            "......",
            "...#..");
        var jps = new JPSRoute();
        Assert.Equal(JPSRoute.END_VALUE, jps.Jump(1, 0, 1, 0, JPSRoute.MAX_DEPTH, 1, new Location(4, 0), false, map, out var end));
        Assert.True(end!.Equals(4, 0));

        // Walking along row 1, the block below (3,2) forces a turn at (3,1).
        Assert.Equal(3, jps.Jump(1, 1, 1, 0, JPSRoute.MAX_DEPTH, 1, new Location(0, 0), false, map, out var forced));
        Assert.True(forced!.Equals(3, 1));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Routes_over_open_ground_go_on_from_where_a_jump_ran_out_of_depth(bool cornerBlock, bool jumpCache)
    {
        var map = TestMaps.Map(Enumerable.Repeat(new string('.', 200), 10).ToArray());
        var jps = new JPSRoute { jumpCache = jumpCache };
        // The second pass repeats the queries on the same finder, so jumps cached in the first
        // pass must give the same routes.
        for (var pass = 0; pass < 2; pass++)
        {
            // The first jump enters at (1,0) and runs out of depth at (129,0), which becomes a
            // waypoint although nothing there forces a turn.
            Assert.Equal("(0,0)(129,0)(199,0)", RouteChain.Text(jps.Route(map, new Location(0, 0), new Location(199, 0), true, cornerBlock)));
            Assert.Equal("(0,0)(100,0)", RouteChain.Text(jps.Route(map, new Location(0, 0), new Location(100, 0), true, cornerBlock)));
            var far = RouteChain.Of(jps.Route(map, new Location(0, 9), new Location(190, 2), true, cornerBlock));
            Assert.True(far[^1].Equals(190, 2), RouteChain.Text(far[^1]));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unreachable_end_returns_the_node_expanded_last(bool cornerBlock)
    {
        var map = TestMaps.Map(
            "....#.",
            "....#.",
            "....#.");
        // Column 4 is blocked from top to bottom. Route still returns a node, so a caller must
        // compare it with the end to tell success from giving up.
        var last = new JPSRoute().Route(map, new Location(0, 1), new Location(5, 1), true, cornerBlock);
        Assert.NotNull(last);
        Assert.False(last.Equals(5, 1));
    }

    [Fact]
    public void Corner_blocking_keeps_diagonal_jumps_off_blocked_corners()
    {
        // The diagonal from (0,0) to (3,3) runs past the blocked (2,1).
        var map = TestMaps.Map(
            "....",
            "..#.",
            "....",
            "....");
        foreach (var cornerBlock in new[] { false, true })
        {
            var chain = RouteChain.Of(new JPSRoute().Route(map, new Location(0, 0), new Location(3, 3), true, cornerBlock));
            Assert.True(chain[^1].Equals(3, 3));
            var cuts = Enumerable.Range(1, chain.Count - 1).Any(i => CutsCorner(map, chain[i - 1], chain[i]));
            Assert.Equal(!cornerBlock, cuts);
        }
    }

    [Fact]
    public void Cached_jumps_are_dropped_when_the_grid_changes()
    {
        var map = TestMaps.Map(
            "......",
            "......",
            "......");
        var jps = new JPSRoute { jumpCache = true };
        Assert.Equal("(0,1)(5,1)", RouteChain.Text(jps.Route(map, new Location(0, 1), new Location(5, 1), true, false)));

        map.InsertMutableBlockMap(3, 1, 3, 1);
        // A jump kept from the first search would still lead straight through the new block at
        // (3,1), and the leg check below would catch it.
        var chain = RouteChain.Of(jps.Route(map, new Location(0, 1), new Location(5, 1), true, false));
        Assert.True(chain[^1].Equals(5, 1));
        Assert.DoesNotContain(chain.Zip(chain.Skip(1)), leg => !RouteChecks.Walkable(map, leg.First, leg.Second));
    }

    private static bool CutsCorner(MapData map, Location a, Location b)
    {
        int dm = Math.Sign(b.m - a.m), dn = Math.Sign(b.n - a.n);
        if (dm == 0 || dn == 0)
        {
            return false;
        }

        // Expects an exact diagonal, since the loop ends on m alone. On a leg from (0,0) to (3,3),
        // the step leaving (1,1) looks at (2,1) and (1,2); one blocked cell of the two is a cut.
        for (int m = a.m, n = a.n; m != b.m; m += dm, n += dn)
        {
            if (!map.IsArrivable(m + dm, n) || !map.IsArrivable(m, n + dn))
            {
                return true;
            }
        }

        return false;
    }
}
