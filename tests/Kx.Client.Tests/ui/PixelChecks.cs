using Kx.Engine.Maths;
using Kx.Engine.Rendering;

namespace Kx.Tests.UI;

/// <summary>Region counts and colour comparisons on a read-back screen.</summary>
internal static class PixelChecks
{
    /// <summary>Pixels with x0 ≤ x &lt; x1 and y0 ≤ y &lt; y1 that pass <paramref name="test"/>.</summary>
    public static int Count(PixelBuffer pixels, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                count += test(pixels[x, y]) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>Each of red, green and blue within <paramref name="tolerance"/> of the expected colour.</summary>
    public static void AssertColor(Color32 expected, (byte R, byte G, byte B, byte A) actual, int tolerance = 4)
    {
        var close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"expected {expected}, got ({actual.R}, {actual.G}, {actual.B})");
    }

    /// <summary>The rows top first, as image files keep them (the buffer holds the bottom row first).</summary>
    public static byte[] TopRowFirst(PixelBuffer pixels)
    {
        var rows = new byte[pixels.Data.Length];
        var stride = pixels.Width * 4;
        for (var y = 0; y < pixels.Height; y++)
        {
            Array.Copy(pixels.Data, y * stride, rows, (pixels.Height - 1 - y) * stride, stride);
        }

        return rows;
    }
}
