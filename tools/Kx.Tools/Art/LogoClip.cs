using System.IO.Compression;
using Kx.Engine.Rendering;

namespace Kx.Tools.Art;

/// <summary>
/// The launch logo clip, drawn in code: a ring opens around a turning diamond, a shine sweeps
/// across it, then everything fades to the launch background. The same call gives the same pixels.
/// </summary>
public static class LogoClip
{
    public const int WIDTH = 608;
    public const int HEIGHT = 270;
    public const int FRAMES = 36;

    // The clip's render target is stretched over a 16:9 screen, so shapes are drawn widened to stay round there.
    private const float ScreenAspect = 16f / 9f;

    // The launch screen's panel colour, so the clip's first and last frames blend into it.
    private static readonly (float R, float G, float B) Background = (16 / 255f, 20 / 255f, 34 / 255f);
    private static readonly (float R, float G, float B) Gold = (1.0f, 0.78f, 0.32f);
    private static readonly (float R, float G, float B) Teal = (0.25f, 0.85f, 0.80f);

    /// <summary>Writes the frames as "logo_000.png" … into the folder; returns the file names.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var names = new List<string>();
        for (var i = 0; i < FRAMES; i++)
        {
            var name = $"logo_{i:D3}.png";
            PngWriter.Write(Path.Combine(folder, name), WIDTH, HEIGHT, Frame(i), CompressionLevel.SmallestSize);
            names.Add(name);
        }

        return names;
    }

    /// <summary>One frame's RGBA pixels, top row first.</summary>
    public static byte[] Frame(int index)
    {
        var t = index / (float)(FRAMES - 1);
        var appear = Smooth(Math.Clamp(t / 0.35f, 0, 1));
        var fade = 1 - Smooth(Math.Clamp((t - 0.8f) / 0.2f, 0, 1));
        var ringRadius = 40 + 70 * appear;
        var turn = t * MathF.PI * 0.75f;
        var (cos, sin) = (MathF.Cos(turn), MathF.Sin(turn));
        var shineX = -1.2f + 2.6f * Math.Clamp((t - 0.35f) / 0.4f, 0, 1);
        var pixels = new byte[WIDTH * HEIGHT * 4];
        const float cx = WIDTH / 2f;
        const float cy = HEIGHT / 2f;
        for (var y = 0; y < HEIGHT; y++)
        {
            for (var x = 0; x < WIDTH; x++)
            {
                var dx = (x + 0.5f - cx) * ScreenAspect / ((float)WIDTH / HEIGHT);
                var dy = y + 0.5f - cy;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var color = Background;

                // A soft glow behind the emblem.
                color = Mix(color, Teal, 0.25f * appear * MathF.Exp(-r * r / (2 * 90f * 90f)));

                // The ring, drawn with a one-pixel soft edge.
                var ring = Coverage(MathF.Abs(r - ringRadius) - 4f) * appear;
                color = Mix(color, Teal, ring);

                // The diamond: a square turned 45 degrees plus the clip's own turn.
                var u = dx * cos + dy * sin;
                var v = -dx * sin + dy * cos;
                var size = 52f * appear;
                var diamond = Coverage(MathF.Abs(u) + MathF.Abs(v) - size);
                var inner = Coverage(MathF.Abs(u) + MathF.Abs(v) - size * 0.55f);
                color = Mix(color, Gold, diamond);
                color = Mix(color, Background, inner * 0.85f);

                // The shine: a slanted bright band moving across the emblem.
                var band = (dx + dy * 0.5f) / 110f - shineX;
                var shine = MathF.Exp(-band * band * 40f) * MathF.Max(diamond - inner, ring);
                color = Mix(color, (1f, 1f, 1f), 0.8f * shine);

                color = Mix(Background, color, fade);
                var o = (y * WIDTH + x) * 4;
                pixels[o] = Byte(color.R);
                pixels[o + 1] = Byte(color.G);
                pixels[o + 2] = Byte(color.B);
                pixels[o + 3] = 255;
            }
        }

        return pixels;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>How much of a pixel lies inside a shape, from its signed distance to the edge.</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    private static (float R, float G, float B) Mix((float R, float G, float B) a, (float R, float G, float B) b, float k) =>
        (a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
