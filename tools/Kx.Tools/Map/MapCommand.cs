using System.Globalization;
using Kx.Map;

namespace Kx.Tools.Map;

/// <summary>
/// <c>kx map from-image SOURCE --code N --out DIR</c>: turns a text grid or a PNG into the map
/// file of map N, written to DIR/Art/WorldMap/N/N.bytes inside a content folder.
/// </summary>
public static class MapCommand
{
    public const string Usage = "usage: kx map from-image <grid.txt|image.png> --code <map code> --out <content dir>";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 6 || args[0] != "from-image" || args[2] != "--code" || args[4] != "--out")
        {
            error.WriteLine(Usage);
            return 2;
        }

        // The code becomes part of a path, so only a plain decimal number is taken.
        if (!int.TryParse(args[3], NumberStyles.None, CultureInfo.InvariantCulture, out var code))
        {
            error.WriteLine($"kx map: the map code must be a non-negative whole number, not \"{args[3]}\"");
            return 2;
        }

        try
        {
            var grid = MapGrid.Read(args[1]);
            var path = Path.Combine(args[5], MapFile.ContentPath(code));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, MapFile.Write(grid.Width, grid.Height, grid.Cells));
            var blocked = grid.Cells.Count(c => c == MapGrid.BLOCKED);
            output.WriteLine($"wrote {path}: {grid.Width} x {grid.Height} cells, {blocked} blocked");
            return 0;
        }
        catch (Exception e) when (e is MapGridException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("kx map: " + e.Message);
            return 1;
        }
    }
}
