namespace Kx.Engine.Rendering;

/// <summary>RGBA bytes of a render target (or the screen) read back from the device, bottom row first.</summary>
public sealed class PixelBuffer
{
    public PixelBuffer(RenderTexture? target)
    {
        Width = target?.Width ?? Graphics.Device.ScreenWidth;
        Height = target?.Height ?? Graphics.Device.ScreenHeight;
        Data = new byte[Width * Height * 4];
        Graphics.Device.ReadPixels(target, Data);
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Data { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (Data[i], Data[i + 1], Data[i + 2], Data[i + 3]);
        }
    }

    public float Luminance(int x, int y)
    {
        var p = this[x, y];
        return (p.R + p.G + p.B) / (3f * 255f);
    }

    /// <summary>Mean luminance of the pixels with x0 ≤ x &lt; x1 and y0 ≤ y &lt; y1.</summary>
    public float MeanLuminance(int x0, int y0, int x1, int y1)
    {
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

        return count == 0 ? 0 : (float)(sum / count);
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

    /// <summary>Encodes the pixels as a PNG file (top row first, as image files are).</summary>
    public void SavePng(string path)
    {
        var flipped = new byte[Data.Length];
        var stride = Width * 4;
        for (var row = 0; row < Height; row++)
        {
            Array.Copy(Data, row * stride, flipped, (Height - 1 - row) * stride, stride);
        }

        PngWriter.Write(path, Width, Height, flipped);
    }
}
