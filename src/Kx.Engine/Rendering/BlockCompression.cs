using Kx.Engine.Content;

namespace Kx.Engine.Rendering;

/// <summary>
/// Encodes RGBA32 textures as DXT5 (4 by 4 blocks of 16 bytes: eight of alpha, eight of colour).
/// A quick encoder: each block's colour endpoints are its two most different pixels, each pixel
/// takes the nearest of the four palette colours (c0 above c1, as four-colour blocks want).
/// </summary>
public static class BlockCompression
{
    /// <summary>A DXT5 copy of an RGBA32 texture whose sides are multiples of 4 (rows stay bottom first).</summary>
    public static Texture2D ToDxt5(Texture2D source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Encode reads whole blocks and does no edge padding: with a width of 6, the second block
        // would run on into the next row's pixels.
        if (source.Format != TextureFormat.RGBA32 || source.Width % 4 != 0 || source.Height % 4 != 0)
        {
            throw new ArgumentException(
                $"texture '{source.Name}' is {source.Format} {source.Width}x{source.Height}; DXT5 encoding takes RGBA32 with sides a multiple of 4");
        }

        var result = new Texture2D(source.Width, source.Height, TextureFormat.DXT5) { Name = source.Name, FilterMode = source.FilterMode, WrapMode = source.WrapMode };
        Encode(source.GetRawTextureData(), source.Width, source.Height, topRowFirst: false, result.GetRawTextureData());
        return result;
    }

    /// <summary>A DXT5 texture of a decoded content image (rows from the top) whose sides are multiples of 4, rows bottom first as textures keep them.</summary>
    public static Texture2D ToDxt5(TextureData source)
    {
        CheckEncodable(source);
        var result = new Texture2D(source.Width, source.Height, TextureFormat.DXT5) { Name = source.Name };
        Encode(source.Pixels, source.Width, source.Height, topRowFirst: true, result.GetRawTextureData());
        return result;
    }

    /// <summary>
    /// The DXT5 blocks of a decoded content image, as <see cref="ToDxt5(TextureData)"/> makes
    /// them. Touches no engine object, so it may run on a worker thread.
    /// </summary>
    public static byte[] EncodeDxt5(TextureData source)
    {
        CheckEncodable(source);
        var blocks = new byte[source.Width * source.Height];
        Encode(source.Pixels, source.Width, source.Height, topRowFirst: true, blocks);
        return blocks;
    }

    /// <summary>Throws unless <paramref name="source"/> can be encoded: sides a multiple of 4.</summary>
    public static void CheckEncodable(TextureData source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.Width % 4 != 0 || source.Height % 4 != 0)
        {
            throw new ArgumentException(
                $"image '{source.Name}' is {source.Width}x{source.Height}; DXT5 encoding takes sides a multiple of 4");
        }
    }

    private static void Encode(byte[] pixels, int width, int height, bool topRowFirst, byte[] output)
    {
        // One buffer serves all blocks; the four row copies overwrite its 64 bytes completely, so
        // nothing leaks from one block into the next.
        Span<byte> block = stackalloc byte[64];
        var at = 0;
        for (var by = 0; by < height; by += 4)
        {
            for (var bx = 0; bx < width; bx += 4)
            {
                for (var row = 0; row < 4; row++)
                {
                    // Flips top-first input while reading: with height 8, row 0 of the first block
                    // comes from y = 7, the image's bottom row.
                    var y = topRowFirst ? height - 1 - (by + row) : by + row;
                    pixels.AsSpan(((y * width) + bx) * 4, 16).CopyTo(block[(row * 16)..]);
                }

                EncodeBlock(block, output.AsSpan(at, 16));
                at += 16;
            }
        }
    }

    private static void EncodeBlock(ReadOnlySpan<byte> rgba, Span<byte> output)
    {
        EncodeAlpha(rgba, output[..8]);
        EncodeColour(rgba, output[8..]);
    }

    private static void EncodeAlpha(ReadOnlySpan<byte> rgba, Span<byte> output)
    {
        byte min = 255, max = 0;
        for (var i = 0; i < 16; i++)
        {
            min = Math.Min(min, rgba[(i * 4) + 3]);
            max = Math.Max(max, rgba[(i * 4) + 3]);
        }

        // Clearing first makes the early return below valid: for uniform alpha all indices stay 0,
        // which selects the first endpoint, the exact value.
        output.Clear();
        output[0] = max;
        output[1] = min;
        if (max == min)
        {
            return;
        }

        // Eight-value mode (a0 > a1): index 0 is a0, 1 is a1, 2 to 7 step from a0 towards a1.
        Span<int> palette = [max, min, ((6 * max) + min) / 7, ((5 * max) + (2 * min)) / 7, ((4 * max) + (3 * min)) / 7,
            ((3 * max) + (4 * min)) / 7, ((2 * max) + (5 * min)) / 7, (max + (6 * min)) / 7];
        // Sixteen 3-bit indices take 48 bits, pixel 0 lowest, so pixel 5 starts at bit 15. With
        // max 255 and min 0 the palette holds 218 at index 2 and 182 at index 3; alpha 200 is 18
        // from both and gets index 2.
        ulong bits = 0;
        for (var i = 0; i < 16; i++)
        {
            bits |= (ulong)Nearest(palette, rgba[(i * 4) + 3]) << (3 * i);
        }

        // Stores the 48 bits lowest byte first in bytes 2 to 7, after the two endpoints.
        for (var b = 0; b < 6; b++)
        {
            output[2 + b] = (byte)(bits >> (8 * b));
        }
    }

    private static int Nearest(ReadOnlySpan<int> palette, int value)
    {
        var best = 0;
        for (var p = 1; p < palette.Length; p++)
        {
            // The strict comparison leaves ties with the lower index.
            if (Math.Abs(palette[p] - value) < Math.Abs(palette[best] - value))
            {
                best = p;
            }
        }

        return best;
    }

    private static void EncodeColour(ReadOnlySpan<byte> rgba, Span<byte> output)
    {
        // The two pixels furthest apart span the block's colours better than its bounding box.
        int first = 0, second = 0, widest = -1;
        // Tries all 120 pairs by squared RGB distance; alpha is ignored. Because widest starts at
        // -1, the first pair is accepted even when its pixels are identical.
        for (var i = 0; i < 16; i++)
        {
            for (var j = i + 1; j < 16; j++)
            {
                var dr = rgba[i * 4] - rgba[j * 4];
                var dg = rgba[(i * 4) + 1] - rgba[(j * 4) + 1];
                var db = rgba[(i * 4) + 2] - rgba[(j * 4) + 2];
                var distance = (dr * dr) + (dg * dg) + (db * db);
                if (distance > widest)
                {
                    (first, second, widest) = (i, j, distance);
                }
            }
        }

        var c0 = To565(rgba[first * 4], rgba[(first * 4) + 1], rgba[(first * 4) + 2]);
        var c1 = To565(rgba[second * 4], rgba[(second * 4) + 1], rgba[(second * 4) + 2]);
        // Swapping is harmless only here, before the palette is built and indices are chosen from
        // it. If both endpoints pack to the same value, all four palette entries are equal and
        // every pixel gets index 0.
        if (c0 < c1)
        {
            (c0, c1) = (c1, c0);
        }

        output[0] = (byte)c0;
        output[1] = (byte)(c0 >> 8);
        output[2] = (byte)c1;
        output[3] = (byte)(c1 >> 8);
        // Unpacks the rounded endpoints, so that pixels are matched against colours the block can
        // really hold: a red of 200 packs to 24 and comes back as 197.
        var (pr0, pg0, pb0) = From565(c0);
        var (pr1, pg1, pb1) = From565(c1);
        Span<int> palette =
        [
            pr0, pg0, pb0,
            pr1, pg1, pb1,
            ((2 * pr0) + pr1) / 3, ((2 * pg0) + pg1) / 3, ((2 * pb0) + pb1) / 3,
            (pr0 + (2 * pr1)) / 3, (pg0 + (2 * pg1)) / 3, (pb0 + (2 * pb1)) / 3,
        ];
        uint bits = 0;
        for (var i = 0; i < 16; i++)
        {
            var best = 0;
            var bestDistance = int.MaxValue;
            for (var p = 0; p < 4; p++)
            {
                var dr = rgba[i * 4] - palette[p * 3];
                var dg = rgba[(i * 4) + 1] - palette[(p * 3) + 1];
                var db = rgba[(i * 4) + 2] - palette[(p * 3) + 2];
                var distance = (dr * dr) + (dg * dg) + (db * db);
                if (distance < bestDistance)
                {
                    (best, bestDistance) = (p, distance);
                }
            }

            // Two bits a pixel, pixel 0 lowest: pixel 5 lands in bits 10 and 11, and the sixteen
            // fill the 32 bits exactly.
            bits |= (uint)best << (2 * i);
        }

        output[4] = (byte)bits;
        output[5] = (byte)(bits >> 8);
        output[6] = (byte)(bits >> 16);
        output[7] = (byte)(bits >> 24);
    }

    /// <summary>
    /// Scales to 5, 6 and 5 bits, rounding down: 255 gives 31, while 8 gives 0. Inputs must be 0 to
    /// 255 or the fields would overlap.
    /// </summary>
    private static ushort To565(int r, int g, int b) => (ushort)(((r * 31 / 255) << 11) | ((g * 63 / 255) << 5) | (b * 31 / 255));

    /// <summary>
    /// Scales back so that the extremes survive: 31 of 31 returns 255 and 0 stays 0.
    /// </summary>
    private static (int R, int G, int B) From565(ushort c) =>
        (((c >> 11) & 31) * 255 / 31, ((c >> 5) & 63) * 255 / 63, (c & 31) * 255 / 31);
}
