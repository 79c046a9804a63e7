using Kx.Map;

namespace Kx.Client.Tests.Map;

/// <summary>
/// Seeded map and query generators shared by the route tests and the route benchmarks, so both
/// look at the same maps and the same queries.
/// </summary>
internal static class GeneratedMaps
{
    public const int SIZE = 512;
    public const int QUERY_COUNT = 1000;

    /// <summary>The open benchmark map: 512 x 512 with a quarter of the cells blocked at random.</summary>
    public static MapData Open() => Load(SIZE, SIZE, RandomCells(SIZE, SIZE, 0.25, 512));

    /// <summary>The maze benchmark map.</summary>
    public static MapData Maze() => Load(SIZE, SIZE, MazeCells(SIZE, SIZE, 513));

    public static MapData Load(int width, int height, byte[] cells)
    {
        var map = new MapData();
        if (!map.Init(0, MapFile.Write(width, height, cells)))
        {
            throw new InvalidOperationException("generated map did not load");
        }

        return map;
    }

    /// <summary>Seeded random grid with the given share of blocked cells.</summary>
    public static byte[] RandomCells(int width, int height, double blocked, int seed)
    {
        var random = new Random(seed);
        var cells = new byte[width * height];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = (byte)(random.NextDouble() < blocked ? 1 : 0);
        }

        return cells;
    }

    /// <summary>
    /// A seeded maze: corridors one cell wide carved from a full grid by a depth-first walk, then
    /// a share of the remaining walls knocked out so there is more than one way round.
    /// </summary>
    public static byte[] MazeCells(int width, int height, int seed, double openWalls = 0.05)
    {
        var random = new Random(seed);
        var cells = new byte[width * height];
        Array.Fill(cells, (byte)1);
        var stack = new Stack<(int M, int N)>();
        cells[(1 * width) + 1] = 0;
        stack.Push((1, 1));
        Span<(int, int)> steps = [(2, 0), (-2, 0), (0, 2), (0, -2)];
        Span<int> choice = stackalloc int[4];
        while (stack.Count > 0)
        {
            var (m, n) = stack.Peek();
            var options = 0;
            for (var i = 0; i < 4; i++)
            {
                var (dm, dn) = steps[i];
                int tm = m + dm, tn = n + dn;
                if (tm > 0 && tn > 0 && tm < width - 1 && tn < height - 1 && cells[(tn * width) + tm] == 1)
                {
                    choice[options++] = i;
                }
            }

            if (options == 0)
            {
                stack.Pop();
                continue;
            }

            var (sm, sn) = steps[choice[random.Next(options)]];
            cells[((n + (sn / 2)) * width) + m + (sm / 2)] = 0;
            cells[((n + sn) * width) + m + sm] = 0;
            stack.Push((m + sm, n + sn));
        }

        for (var n = 1; n < height - 1; n++)
        {
            for (var m = 1; m < width - 1; m++)
            {
                if (cells[(n * width) + m] == 1 && random.NextDouble() < openWalls)
                {
                    cells[(n * width) + m] = 0;
                }
            }
        }

        return cells;
    }

    /// <summary>Seeded pairs of free cells (start m, start n, end m, end n).</summary>
    public static (int Sm, int Sn, int Em, int En)[] Queries(MapData map, int count, int seed)
    {
        var random = new Random(seed);
        var queries = new (int, int, int, int)[count];
        for (var i = 0; i < count; i++)
        {
            var (sm, sn) = FreeCell(map, random);
            var (em, en) = FreeCell(map, random);
            queries[i] = (sm, sn, em, en);
        }

        return queries;
    }

    private static (int, int) FreeCell(MapData map, Random random)
    {
        while (true)
        {
            int m = random.Next(map.width), n = random.Next(map.height);
            if (map.IsArrivable(m, n))
            {
                return (m, n);
            }
        }
    }
}
