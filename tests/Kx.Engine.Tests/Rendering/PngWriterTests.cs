using Kx.Engine.Rendering;

namespace Kx.Engine.Tests.Rendering;

public class PngWriterTests
{
    [Fact]
    public void Written_png_decodes_to_the_same_pixels_with_the_top_row_first()
    {
        var rgba = new byte[3 * 2 * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)(i * 10);
        }

        using var stream = new MemoryStream();
        PngWriter.Write(stream, 3, 2, rgba);
        var texture = Texture2D.Decode(stream.ToArray());

        // Textures keep the bottom row first, so the file's first row comes back as row 1.
        var data = texture.GetRawTextureData();
        Assert.Equal(rgba.AsSpan(0, 12).ToArray(), data.AsSpan(12, 12).ToArray());
        Assert.Equal(rgba.AsSpan(12, 12).ToArray(), data.AsSpan(0, 12).ToArray());
    }
}
