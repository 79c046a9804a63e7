/*
 * Copies a target's pixels into memory once, in the constructor, and answers every query from that
 * copy. Drawing done later does not show until a new instance is made.
 */
using Kx.Engine.Rendering;

namespace Kx.Engine.Raylib.Tests;

/// <summary>RGBA bytes of a target read back from the GPU, bottom row first.</summary>
public sealed class Pixels
{
    private readonly byte[] mData;

    public Pixels(RenderTexture? target, int width, int height)
    {
        Width = width;
        Height = height;
        mData = new byte[width * height * 4];
        Graphics.Device.ReadPixels(target, mData);
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Four bytes per pixel, row after row: at width 16, (2, 1) starts at (16 + 2) * 4 =
            // 72. Keep x below Width, since x = 16 in row 0 lands on the first pixel of row 1.
            var i = ((y * Width) + x) * 4;
            return (mData[i], mData[i + 1], mData[i + 2], mData[i + 3]);
        }
    }

    public float Luminance(int x, int y)
    {
        var p = this[x, y];
        // A plain mean of the three channels scaled to 0..1, so pure red gives one third.
        return (p.R + p.G + p.B) / (3f * 255f);
    }

    /// <summary>Mean luminance of a rectangle of pixels.</summary>
    public float MeanLuminance(int x0, int y0, int x1, int y1)
    {
        // x1 and y1 are exclusive. An empty rectangle divides zero by zero and gives NaN.
        double sum = 0;
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                sum += Luminance(x, y);
                count++;
            }
        }

        return (float)(sum / count);
    }

    public int Count(Func<(byte R, byte G, byte B, byte A), bool> predicate)
    {
        var count = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (predicate(this[x, y]))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
