/*
 * Turns rows of text into one byte per cell, with the first string as row 0, and wraps them with
 * MapFile.Write; the Map overloads load that file and assert that Init accepts it.
 */
using Kx.Map;

namespace Kx.Client.Tests.Map;

/// <summary>Map files and grids for tests, drawn as text: '#' blocked, '.' free, digits as values.</summary>
internal static class TestMaps
{
    public static byte[] File(params string[] rows)
    {
        var cells = new byte[rows.Length * rows[0].Length];
        for (var n = 0; n < rows.Length; n++)
        {
            for (var m = 0; m < rows[n].Length; m++)
            {
                var c = rows[n][m];
                // The length of rows[0] is the stride, so row 1, column 2 of a 3-wide map lands at
                // 5.
                cells[(n * rows[0].Length) + m] = c switch { '#' => 1, '.' => 0, _ => (byte)(c - '0') };
            }
        }

        return MapFile.Write(rows[0].Length, rows.Length, cells);
    }

    public static MapData Map(params string[] rows)
    {
        var map = new MapData();
        Assert.True(map.Init(0, File(rows)));
        return map;
    }

    public static MapData Map(int width, int height, byte[] cells)
    {
        var map = new MapData();
        Assert.True(map.Init(0, MapFile.Write(width, height, cells)));
        return map;
    }
}
