/*
 * Checks how KxMapMask turns Lua tables into a pixel texture, copies it to its render texture and
 * binds the mask picture to the RawImage's material. Mask() builds the component with its image,
 * target and shape, and Table() evaluates a Lua literal into the table to draw. A whole-mask call
 * has to come before single-pixel calls, which work on the texture it made. Refused input must
 * leave that texture as it was.
 */
using Kx.Client.Tests.rendering;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;
using Kx.Tests;
using Kx.UI;

namespace Kx.Client.Tests.Map.Draw;

public sealed class KxMapMaskTests : IDisposable
{
    private static readonly Color32 Covered = new(0, 0, 0, 255);
    private static readonly Color32 Clear = new(0, 0, 0, 0);

    private readonly RenderingFixture mRendering = new();
    private readonly LuaState mLua = new();

    public void Dispose()
    {
        mLua.Dispose();
        mRendering.Dispose();
    }

    [Fact]
    public void First_inner_entry_is_the_top_row_and_non_zero_entries_are_uncovered()
    {
        var (mask, image) = Mask();
        // Outer entries are columns and inner entries run from the top down, so this is 2 wide and
        // 3 high: entry 2[3] = 2.7 lands at pixel (1, 0).
        mask.DrawTexture(Table("{ {1, 0, 0}, {0, 0, 2.7} }"));

        Assert.Equal((2, 3), (mask.width, mask.height));
        var texture = mask.texture!;
        Assert.Equal(Clear, texture.GetPixel32(0, 2));
        Assert.Equal(Covered, texture.GetPixel32(0, 1));
        Assert.Equal(Covered, texture.GetPixel32(0, 0));
        Assert.Equal(Covered, texture.GetPixel32(1, 2));
        Assert.Equal(Clear, texture.GetPixel32(1, 0));
        Assert.Same(texture, image.Texture);
        Assert.Contains("copy map mask -> mask rt", mRendering.Device.Lines(RenderCallKind.Blit));
        Assert.Same(mask.MaskImage!.MainTexture, image.Material.GetTexture("_MaskTexture"));

        // Reset takes the mask picture off the material, and BindMaterial puts it back without a
        // new DrawTexture.
        mask.Reset();
        Assert.Null(image.Material.GetTexture("_MaskTexture"));
        mask.BindMaterial();
        Assert.Same(mask.MaskImage.MainTexture, image.Material.GetTexture("_MaskTexture"));
    }

    [Fact]
    public void Single_pixels_use_height_minus_y_and_skip_what_lies_outside()
    {
        var (mask, _) = Mask();
        mask.DrawTexture(Table("{ {0, 0, 0}, {0, 0, 0} }"));
        // Drops the calls of the full draw, so the blit found below comes from DrawSpecificPixel.
        mRendering.Device.ClearCalls();

        using var log = new LogCapture();
        // X counts from zero and y from one at the top: with height 3, (1, 1) is pixel row 3 - 1 =
        // 2 and (0, 3) is row 0. (0, 0) would be row 3 and (9, 9) is outside too, so both are
        // skipped.
        mask.DrawSpecificPixel(Table("{ 1, 1, 5,  0, 3, 1,  0, 0, 1,  9, 9, 1,  1, 3 }"));

        Assert.Equal(Clear, mask.texture!.GetPixel32(1, 2));
        Assert.Equal(Clear, mask.texture.GetPixel32(0, 0));
        Assert.Equal(Covered, mask.texture.GetPixel32(1, 0)); // the unfinished last triple (1, 3)
        Assert.True(log.Has(LogLevel.Error, "KxMapMask.DrawSpecificPixel: 14 values are not whole (x, y, value) triples"));
        Assert.Contains("copy map mask -> mask rt", mRendering.Device.Lines(RenderCallKind.Blit));

        // Painting it back covered.
        mask.DrawSpecificPixel(Table("{ 1, 1, 0 }"));
        Assert.Equal(Covered, mask.texture.GetPixel32(1, 2));
    }

    [Theory]
    [InlineData("{ {1, 0}, {0} }", "entry 2 has 1 values, entry 1 has 2")]
    [InlineData("{ {1, 0}, 7 }", "entry 2 is not a table")]
    [InlineData("{ {1, 'x'} }", "entry 1[2] is not a number")]
    public void Ragged_or_non_numeric_tables_are_refused_and_the_mask_stays(string table, string error)
    {
        var (mask, _) = Mask();
        mask.DrawTexture(Table("{ {1, 0}, {0, 0} }"));
        var before = mask.texture;

        // Positions in the messages count from one, as in Lua.
        var thrown = Assert.Throws<ArgumentException>(() => mask.DrawTexture(Table(table)));
        Assert.Equal(error, thrown.Message);
        Assert.Same(before, mask.texture);
        Assert.Throws<ArgumentException>(() => mask.DrawSpecificPixel(Table("{ 0, 0, 'x' }")));
        Assert.Equal(Clear, mask.texture!.GetPixel32(0, 1));
        Assert.Equal(Covered, mask.texture.GetPixel32(0, 0));
    }

    [Fact]
    public void Pixels_before_any_mask_are_refused_with_an_error()
    {
        var (mask, _) = Mask();
        using var log = new LogCapture();
        mask.DrawSpecificPixel(Table("{ 0, 0, 1 }"));
        Assert.True(log.Has(LogLevel.Error, "KxMapMask.DrawSpecificPixel: no mask yet"));
        Assert.Null(mask.texture);
    }

    internal static (KxMapMask Mask, RawImage Image) Mask()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var obj = new SceneObject("mask", typeof(RectTransform));
        obj.Transform.SetParent(canvas.Transform, false);
        var image = obj.AddComponent<RawImage>();
        // The image gets a material of its own, so _MaskTexture is set on this instance alone.
        image.Material = new Material(Shader.Find("Kx/Unlit/Color")!);
        var mask = obj.AddComponent<KxMapMask>();
        mask.rt = new RenderTexture(2, 3, 0) { Name = "mask rt" };
        var shape = new SceneObject("shape", typeof(RectTransform)).AddComponent<Image>();
        mask.MaskImage = shape;
        return (mask, image);
    }

    private ScriptTable Table(string lua) => (ScriptTable)mLua.DoString("return " + lua)[0]!;
}
