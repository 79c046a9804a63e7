/*
 * Turns the text grids and scenario lists on disk into MapData and Query values for the route
 * benchmarks. Load and Queries each build a path from Folder and the map name, so a name needs
 * both a .map and a .map.scen file there. Length walks a finished route back through its parent
 * links, giving a figure that can be divided by a query's Optimal. Files are read again on each
 * call.
 */
using System.Globalization;
using Kx.Map;
using Kx.Map.Route;

namespace Kx.Bench;

/// <summary>
/// The grid benchmark maps in map/data/movingai (format in its README), read into
/// <see cref="MapData"/>: a map's column x is m, its row y (from the top) is n.
/// </summary>
public static class MovingAiMaps
{
    public static readonly string[] Names = ["arena", "Berlin_0_256", "maze512-32-9"];

    public readonly record struct Query(int Sm, int Sn, int Em, int En, double Optimal);

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "map", "data", "movingai");

    public static MapData Load(string name)
    {
        var lines = File.ReadAllLines(Path.Combine(Folder, name + ".map"));
        int width = 0, height = 0, row = 0;
        // Stops on the line that is exactly "map" and leaves row there, so grid row n is lines[row
        // + 1 + n].
        while (lines[row] != "map")
        {
            var parts = lines[row].Split(' ');
            if (parts[0] == "width")
            {
                width = int.Parse(parts[1], CultureInfo.InvariantCulture);
            }
            else if (parts[0] == "height")
            {
                height = int.Parse(parts[1], CultureInfo.InvariantCulture);
            }

            row++;
        }

        var cells = new byte[width * height];
        for (var n = 0; n < height; n++)
        {
            var line = lines[row + 1 + n];
            for (var m = 0; m < width; m++)
            {
                // Cells are stored row by row: at width 512, m = 3 and n = 2 land at index 1027.
                cells[(n * width) + m] = line[m] is '.' or 'G' or 'S' ? (byte)0 : (byte)1;
            }
        }

        var map = new MapData();
        if (!map.Init(0, MapFile.Write(width, height, cells)))
        {
            throw new InvalidDataException($"{name}.map did not load");
        }

        return map;
    }

    public static Query[] Queries(string name)
    {
        var queries = new List<Query>();
        foreach (var line in File.ReadLines(Path.Combine(Folder, name + ".map.scen")).Skip(1))
        {
            var f = line.Split('\t');
            // Shorter lines, such as an empty one at the end, are skipped; field 8 must exist for
            // the optimal length.
            if (f.Length >= 9)
            {
                queries.Add(new Query(Int(f[4]), Int(f[5]), Int(f[6]), Int(f[7]), double.Parse(f[8], CultureInfo.InvariantCulture)));
            }
        }

        return [.. queries];
    }

    /// <summary>Length of a route's chain in cells, a diagonal step √2 (the scenarios' optimal lengths count the same way).</summary>
    public static double Length(Location? last)
    {
        var length = 0.0;
        for (var node = last; node?.parent != null; node = node.parent)
        {
            var a = Math.Abs(node.m - node.parent.m);
            var b = Math.Abs(node.n - node.parent.n);
            // Also handles parents several cells away, as after a jump: for a = 5 and b = 2, two
            // diagonal and three straight steps give about 5.83.
            length += Math.Max(a, b) + ((Math.Sqrt(2) - 1) * Math.Min(a, b));
        }

        return length;
    }

    private static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);
}
