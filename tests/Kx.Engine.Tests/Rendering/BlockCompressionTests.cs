/*
 * Checks the DXT5 encoder by decoding its output with a small independent decoder and comparing
 * pixels within a tolerance. Further tests cover refused sizes and formats, and compare the
 * encoder's two inputs, a texture and a decoded content image, byte for byte.
 */
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;

namespace Kx.Engine.Tests.Rendering;

public class BlockCompressionTests
{
    [Fact]
    public void Dxt5_blocks_decode_back_close_to_the_source_in_block_order()
    {
        // 8 by 4: the left block half red and half blue with a soft alpha ramp, the right block solid green.
        var source = new Texture2D(8, 4) { Name = "two blocks" };
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // Alpha in the two red columns is 0, 80, 160 and 240 from row to row, so one block
                // has to carry both an alpha ramp and two distinct colours.
                source.SetPixel32(x, y, x >= 4 ? new Color32(0, 255, 0, 255) : x < 2 ? new Color32(255, 0, 0, (byte)(y * 80)) : new Color32(0, 0, 255, 255));
            }
        }

        var compressed = BlockCompression.ToDxt5(source);

        // Two blocks of 4 by 4 pixels at 16 bytes each make 32 bytes.
        Assert.Equal((TextureFormat.DXT5, 32), (compressed.Format, compressed.GetRawTextureData().Length));
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var expected = source.GetPixel32(x, y);
                // Pixel x = 5 lies in the second block, at offset 16, column 1. The image is one
                // block high, so y needs no block offset.
                var actual = Decode(compressed.GetRawTextureData().AsSpan((x / 4) * 16, 16), x % 4, y);
                // The encoding is lossy: colours are stored with 5, 6 and 5 bits and alpha is
                // interpolated between two endpoints, so an exact match can't be asked for.
                Assert.True(Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8
                    && Math.Abs(expected.A - actual.A) <= 20, $"pixel ({x}, {y}) {expected} decoded as {actual}");
            }
        }
    }

    [Theory]
    [InlineData(6, 4, TextureFormat.RGBA32)]
    [InlineData(4, 4, TextureFormat.RGB24)]
    public void Sizes_off_the_block_grid_and_other_formats_are_refused(int width, int height, TextureFormat format) =>
        Assert.Throws<ArgumentException>(() => BlockCompression.ToDxt5(new Texture2D(width, height, format)));

    [Fact]
    public void A_decoded_content_image_encodes_to_the_blocks_of_its_texture_and_off_grid_sides_are_refused()
    {
        var rgba = new byte[8 * 8 * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            // i / 32 is the row and i % 4 the channel, so each row has one colour of its own. The
            // last byte is 217 + 180 = 397, which the cast wraps to 141.
            rgba[i] = (byte)((i / 32 * 31) + (i % 4 * 60));
        }

        using var png = new MemoryStream();
        PngWriter.Write(png, 8, 8, rgba);

        var fromTexture = BlockCompression.ToDxt5(Texture2D.Decode(png.ToArray(), "rows"));
        var fromImage = BlockCompression.ToDxt5(TextureData.Decode("rows", png.ToArray())!);

        Assert.Equal(fromTexture.GetRawTextureData(), fromImage.GetRawTextureData());
        Assert.Throws<ArgumentException>(() => BlockCompression.ToDxt5(new TextureData("odd", 6, 4, new byte[6 * 4 * 4])));
    }

    /// <summary>
    /// Decodes one pixel of a DXT5 block. Bytes 0 and 1 are the alpha endpoints, 2 to 7 hold 3-bit
    /// alpha indices, 8 to 11 two 5-6-5 colours and 12 to 15 the 2-bit colour indices.
    /// </summary>
    private static Color32 Decode(ReadOnlySpan<byte> block, int x, int y)
    {
        int a0 = block[0], a1 = block[1];
        ulong alphaBits = 0;
        for (var b = 0; b < 6; b++)
        {
            alphaBits |= (ulong)block[2 + b] << (8 * b);
        }

        // Pixel (1, 2) is number 9, so its index starts at bit 27.
        var ai = (int)((alphaBits >> (3 * ((y * 4) + x))) & 7);
        // With a0 > a1, indices 2 to 7 blend in sevenths: endpoints 240 and 0 with index 2 give
        // 1440 / 7 = 205. Otherwise 2 to 5 blend in fifths, and 6 and 7 mean 0 and 255.
        var alpha = ai == 0 ? a0 : ai == 1 ? a1 : a0 > a1 ? (((8 - ai) * a0) + ((ai - 1) * a1)) / 7 : ai == 6 ? 0 : ai == 7 ? 255 : (((6 - ai) * a0) + ((ai - 1) * a1)) / 5;
        var c0 = block[8] | (block[9] << 8);
        var c1 = block[10] | (block[11] << 8);
        var ci = (int)((BitConverter.ToUInt32(block[12..]) >> (2 * ((y * 4) + x))) & 3);
        // Stretches a 5- or 6-bit value to the full byte range, so that 31 of 31 becomes 255.
        int Channel(int c, int shift, int bits) => ((c >> shift) & ((1 << bits) - 1)) * 255 / ((1 << bits) - 1);
        int Mix(int p0, int p1) => ci switch { 0 => p0, 1 => p1, 2 => ((2 * p0) + p1) / 3, _ => (p0 + (2 * p1)) / 3 };
        return new Color32((byte)Mix(Channel(c0, 11, 5), Channel(c1, 11, 5)), (byte)Mix(Channel(c0, 5, 6), Channel(c1, 5, 6)),
            (byte)Mix(Channel(c0, 0, 5), Channel(c1, 0, 5)), (byte)alpha);
    }
}
