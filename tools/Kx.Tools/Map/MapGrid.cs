using Kx.Engine.Content;

namespace Kx.Tools.Map;

/// <summary>
/// A map's cells read from something an author can draw: a text grid or a PNG image. Row 0 is
/// the first line of the text, or the top row of the image.
/// </summary>
public sealed class MapGrid
{
    /// <summary>The value of a blocked cell; every other value is walkable.</summary>
    public const byte BLOCKED = 1;

    private MapGrid(int width, int height, byte[] cells)
    {
        Width = width;
        Height = height;
        Cells = cells;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>One value per cell, row by row.</summary>
    public byte[] Cells { get; }

    /// <summary>Reads a ".png" image or a text grid, chosen by the file's extension.</summary>
    public static MapGrid Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase)
            ? FromImage(Path.GetFileName(path), bytes)
            : FromText(System.Text.Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// A text grid, one line per row: '#' blocked, '.' or a space walkable, a digit that value.
    /// Every row must be as long as the first; blank lines at the end are ignored.
    /// </summary>
    public static MapGrid FromText(string text)
    {
        var rows = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').ToList();
        while (rows.Count > 0 && rows[^1].Trim().Length == 0)
        {
            rows.RemoveAt(rows.Count - 1);
        }

        if (rows.Count == 0)
        {
            throw new MapGridException("the grid is empty");
        }

        var width = rows[0].Length;
        CheckSize(width, rows.Count);
        var cells = new byte[width * rows.Count];
        for (var n = 0; n < rows.Count; n++)
        {
            if (rows[n].Length != width)
            {
                throw new MapGridException($"line {n + 1} has {rows[n].Length} cells, the first line has {width}");
            }

            for (var m = 0; m < width; m++)
            {
                var c = rows[n][m];
                cells[(n * width) + m] = c switch
                {
                    '#' => BLOCKED,
                    '.' or ' ' => 0,
                    >= '0' and <= '9' => (byte)(c - '0'),
                    _ => throw new MapGridException($"line {n + 1}, column {m + 1}: '{c}' is not a cell ('#' blocked, '.' free, or a digit)"),
                };
            }
        }

        return new MapGrid(width, rows.Count, cells);
    }

    /// <summary>A PNG or JPG image: dark pixels (luminance below half) are blocked, light or transparent ones free.</summary>
    public static MapGrid FromImage(string name, byte[] encoded)
    {
        var image = TextureData.Decode(name, encoded) ?? throw new MapGridException($"{name} is not a readable image");
        CheckSize(image.Width, image.Height);
        var cells = new byte[image.Width * image.Height];
        var pixels = image.Pixels;
        for (var i = 0; i < cells.Length; i++)
        {
            int r = pixels[i * 4], g = pixels[(i * 4) + 1], b = pixels[(i * 4) + 2], a = pixels[(i * 4) + 3];
            var luminance = ((299 * r) + (587 * g) + (114 * b)) / 1000;
            cells[i] = a >= 128 && luminance < 128 ? BLOCKED : (byte)0;
        }

        return new MapGrid(image.Width, image.Height, cells);
    }

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > ushort.MaxValue || height > ushort.MaxValue)
        {
            throw new MapGridException($"a map is 1 to {ushort.MaxValue} cells each way, not {width} x {height}");
        }
    }
}
