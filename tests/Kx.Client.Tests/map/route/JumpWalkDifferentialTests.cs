/*
 * Compares JPSRoute's jumps with a slow reference walk on seeded random input, so a failing case
 * can be run again. The first test goes through the instance method Jump in the eight directions;
 * the second calls the static JPSRoute.Walk on diagonals and also compares the end-dependence
 * flag. Both block a further rectangle halfway through a map's cases, so the jumps must follow a
 * grid that changes after first use. The private Walk is the reference: it reads the map through
 * IsArrivable alone and calls itself for the side walks of a diagonal.
 */
using Kx.Map;
using Kx.Map.Route;

namespace Kx.Client.Tests.Map.Route;

/// <summary>
/// The finder's jumps against a literal cell-by-cell walk, over random maps, cells, directions,
/// depths and ends.
/// </summary>
public class JumpWalkDifferentialTests
{
    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    public void Jumps_equal_a_cell_by_cell_walk(int seed, bool cornerBlock)
    {
        var random = new Random(seed);
        for (var mapIndex = 0; mapIndex < 40; mapIndex++)
        {
            // Every fourth map is a whole number of 64-cell words wide or high.
            int width = mapIndex % 4 == 0 ? 64 * random.Next(1, 3) : random.Next(1, 160);
            int height = mapIndex % 4 == 1 ? 64 * random.Next(1, 3) : random.Next(1, 60);
            var map = TestMaps.Map(width, height, GeneratedMaps.RandomCells(width, height, random.NextDouble() * 0.4, random.Next()));
            var jps = new JPSRoute();
            for (var i = 0; i < 400; i++)
            {
                if (i == 200)
                {
                    // Movable blocks change the grid the jumps see.
                    int bm = random.Next(width), bn = random.Next(height);
                    map.InsertMutableBlockMap(bm, bn, bm + random.Next(8), bn + random.Next(8));
                }

                // The ranges run from -1 to width or height, so some walks start one cell outside
                // the map.
                int m = random.Next(-1, width + 1), n = random.Next(-1, height + 1);
                int mDir = random.Next(-1, 2), nDir = random.Next(-1, 2);
                if (mDir == 0 && nDir == 0)
                {
                    continue;
                }

                // A third of the cases get a depth of 0 to 5, so that running out of depth is met
                // often and not just on long free runs.
                var depth = random.Next(3) == 0 ? random.Next(0, 6) : JPSRoute.MAX_DEPTH;
                var step = random.Next(1, 4);
                // Half of the ends lie ahead of the start. On a straight walk that puts them
                // exactly on its line, though possibly beyond the map; a purely random end would
                // seldom be met.
                var end = random.Next(2) == 0
                    ? new Location(m + (mDir * random.Next(0, 140)), n + (nDir * random.Next(0, 40)))
                    : new Location(random.Next(width), random.Next(height));

                var expected = Walk(map, m, n, mDir, nDir, depth, step, end, cornerBlock, out var em, out var en);
                var actual = jps.Jump(m, n, mDir, nDir, depth, step, end, cornerBlock, map, out var location);
                var what = $"map {mapIndex} {width}x{height} from ({m},{n}) dir ({mDir},{nDir}) depth {depth} end {end}";
                Assert.True(expected == actual, $"{what}: expected {expected}, got {actual}");
                // A location is handed out just for results of 1 or more; a blocked walk must
                // leave it null.
                Assert.Equal(expected >= 1 ? $"({em},{en})" : null, location?.ToString());
            }
        }
    }

    /// <summary>
    /// Diagonal walks skip from stop to stop wherever their side walks cannot outrun the depth:
    /// dense and open maps, ends on the walk's rows and columns, depths around the distance to
    /// the map's edge where skipping starts to apply, and whether a result depended on the end,
    /// which decides whether the jump caches may keep it.
    /// </summary>
    [Theory]
    [InlineData(21, false)]
    [InlineData(22, true)]
    public void Diagonal_walks_equal_a_cell_by_cell_walk_end_dependence_included(int seed, bool cornerBlock)
    {
        var random = new Random(seed);
        for (var mapIndex = 0; mapIndex < 60; mapIndex++)
        {
            int width = mapIndex % 5 == 0 ? 64 : random.Next(1, 72);
            int height = mapIndex % 5 == 1 ? 64 : random.Next(1, 72);
            // Every third map is nearly open, with at most 5% blocked, which gives long diagonals;
            // the others go up to 50%.
            var map = TestMaps.Map(width, height, GeneratedMaps.RandomCells(width, height, random.NextDouble() * (mapIndex % 3 == 0 ? 0.05 : 0.5), random.Next()));
            for (var i = 0; i < 300; i++)
            {
                if (i == 150)
                {
                    int bm = random.Next(width), bn = random.Next(height);
                    map.InsertMutableBlockMap(bm, bn, bm + random.Next(4), bn + random.Next(4));
                }

                int m = random.Next(-1, width + 1), n = random.Next(-1, height + 1);
                int mDir = random.Next(2) * 2 - 1, nDir = random.Next(2) * 2 - 1;
                // Cells from the start to the map's edge, the start included, on the longer of the
                // two axes. With width 10, m = 3 and mDir = 1 that is 7 (cells 3 to 9). The second
                // depth choice below lands within one of this number.
                var edge = Math.Max(mDir > 0 ? width - m : m + 1, nDir > 0 ? height - n : n + 1);
                var depth = random.Next(3) switch
                {
                    0 => JPSRoute.MAX_DEPTH,
                    1 => Math.Max(0, edge + random.Next(-1, 2)),
                    _ => random.Next(0, width + height),
                };
                var step = random.Next(1, 4);
                var end = random.Next(3) == 0
                    ? new Location(random.Next(width), random.Next(height))
                    : new Location(m + (mDir * random.Next(0, width)), n + (nDir * random.Next(0, height)));

                var expected = Walk(map, m, n, mDir, nDir, depth, step, end, cornerBlock, out var em, out var en, out var expectedEndDependent);
                var endDependent = false;
                var actual = JPSRoute.Walk(m, n, mDir, nDir, depth, step, end.m, end.n, cornerBlock, map, ref endDependent, out var am, out var an);
                var what = $"map {mapIndex} {width}x{height} from ({m},{n}) dir ({mDir},{nDir}) depth {depth} end {end}";
                Assert.True(expected == actual, $"{what}: expected {expected}, got {actual}");
                // The reference leaves its last free cell in em and en even when it ends blocked,
                // so a result below 1 is compared with (0,0) instead.
                Assert.Equal(expected >= 1 ? (em, en) : (0, 0), (am, an));
                Assert.True(expectedEndDependent == endDependent, $"{what}: end dependence expected {expectedEndDependent}");
            }
        }
    }

    private static int Walk(MapData map, int m, int n, int mDir, int nDir, int depth, int step, Location end, bool cornerBlock, out int jm, out int jn) =>
        Walk(map, m, n, mDir, nDir, depth, step, end, cornerBlock, out jm, out jn, out _);

    /// <summary>
    /// The jump walk as the map's developers describe it, one cell at a time. A diagonal walk's
    /// result depends on the end when the side walk that stopped it found the end.
    /// </summary>
    private static int Walk(MapData map, int m, int n, int mDir, int nDir, int depth, int step, Location end, bool cornerBlock, out int jm, out int jn, out bool endDependent)
    {
        endDependent = false;
        bool A(int x, int y) => map.IsArrivable(x, y);
        jm = jn = 0;
        // k counts cells against the depth and s is the number reported, so step merely offsets
        // the result. From step 1, a block on the fourth cell returns 1 - 4 = -3, and a blocked
        // start returns 0.
        for (int k = 1, s = step; ; k++, s++, m += mDir, n += nDir)
        {
            if (!A(m, n))
            {
                return 1 - s;
            }

            (jm, jn) = (m, n);
            // This comes before the end check, so an end lying on the first cell past the depth is
            // reported as s, not as END_VALUE. Depth 0 returns a free start cell at once.
            if (k > depth)
            {
                return s;
            }

            if (end.Equals(m, n))
            {
                return JPSRoute.END_VALUE;
            }

            bool jump;
            if (nDir == 0)
            {
                // Walking right past a block at (3,2) in row 1, the walk stops at (3,1) when
                // corners may be cut, as (4,2) can be entered diagonally from there. With
                // cornerBlock it stops one cell later, at (4,1), where (4,2) is directly beside
                // it.
                jump = cornerBlock
                    ? (!A(m - mDir, n + 1) && A(m, n + 1)) || (!A(m - mDir, n - 1) && A(m, n - 1))
                    : (!A(m, n + 1) && A(m + mDir, n + 1)) || (!A(m, n - 1) && A(m + mDir, n - 1));
            }
            else if (mDir == 0)
            {
                jump = cornerBlock
                    ? (!A(m + 1, n - nDir) && A(m + 1, n)) || (!A(m - 1, n - nDir) && A(m - 1, n))
                    : (!A(m + 1, n) && A(m + 1, n + nDir)) || (!A(m - 1, n) && A(m - 1, n + nDir));
            }
            else
            {
                jump = !cornerBlock && ((A(m + mDir, n - nDir) && !A(m, n - nDir)) || (A(m - mDir, n + nDir) && !A(m - mDir, n)));
                if (!jump)
                {
                    // The side walk gets the depth that is left: at k = 2 of 5 it has 3. A side
                    // walk that uses this up on free cells also returns 1 or more, so it stops the
                    // diagonal just as a real jump point does. The vertical side is tried when the
                    // horizontal one finds nothing.
                    var along = Walk(map, m + mDir, n, mDir, 0, depth - k, s + 1, end, cornerBlock, out _, out _);
                    if (along < 1)
                    {
                        along = Walk(map, m, n + nDir, 0, nDir, depth - k, s + 1, end, cornerBlock, out _, out _);
                    }

                    jump = along >= 1;
                    // END_VALUE counts as a jump, so once this is true the walk returns below and
                    // no later cell can overwrite it.
                    endDependent = along == JPSRoute.END_VALUE;
                }
            }

            if (jump)
            {
                return s;
            }

            // Without corner cutting the walk cannot go on diagonally past a blocked side cell.
            if (cornerBlock && mDir != 0 && nDir != 0 && !(A(m + mDir, n) && A(m, n + nDir)))
            {
                // The current cell is free and counts as walked, hence -s and not 1 - s: stopping
                // on the third cell gives -3, the same as a block on the fourth.
                return -s;
            }
        }
    }
}
