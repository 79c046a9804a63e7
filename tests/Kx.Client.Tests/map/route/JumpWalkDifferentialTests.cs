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

                int m = random.Next(-1, width + 1), n = random.Next(-1, height + 1);
                int mDir = random.Next(-1, 2), nDir = random.Next(-1, 2);
                if (mDir == 0 && nDir == 0)
                {
                    continue;
                }

                var depth = random.Next(3) == 0 ? random.Next(0, 6) : JPSRoute.MAX_DEPTH;
                var step = random.Next(1, 4);
                var end = random.Next(2) == 0
                    ? new Location(m + (mDir * random.Next(0, 140)), n + (nDir * random.Next(0, 40)))
                    : new Location(random.Next(width), random.Next(height));

                var expected = Walk(map, m, n, mDir, nDir, depth, step, end, cornerBlock, out var em, out var en);
                var actual = jps.Jump(m, n, mDir, nDir, depth, step, end, cornerBlock, map, out var location);
                var what = $"map {mapIndex} {width}x{height} from ({m},{n}) dir ({mDir},{nDir}) depth {depth} end {end}";
                Assert.True(expected == actual, $"{what}: expected {expected}, got {actual}");
                Assert.Equal(expected >= 1 ? $"({em},{en})" : null, location?.ToString());
            }
        }
    }

    /// <summary>The jump walk as the map's developers describe it, one cell at a time.</summary>
    private static int Walk(MapData map, int m, int n, int mDir, int nDir, int depth, int step, Location end, bool cornerBlock, out int jm, out int jn)
    {
        bool A(int x, int y) => map.IsArrivable(x, y);
        jm = jn = 0;
        for (int k = 1, s = step; ; k++, s++, m += mDir, n += nDir)
        {
            if (!A(m, n))
            {
                return 1 - s;
            }

            (jm, jn) = (m, n);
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
                    var along = Walk(map, m + mDir, n, mDir, 0, depth - k, s + 1, end, cornerBlock, out _, out _);
                    if (along < 1)
                    {
                        along = Walk(map, m, n + nDir, 0, nDir, depth - k, s + 1, end, cornerBlock, out _, out _);
                    }

                    jump = along >= 1;
                }
            }

            if (jump)
            {
                return s;
            }

            // Without corner cutting the walk cannot go on diagonally past a blocked side cell.
            if (cornerBlock && mDir != 0 && nDir != 0 && !(A(m + mDir, n) && A(m, n + nDir)))
            {
                return -s;
            }
        }
    }
}
