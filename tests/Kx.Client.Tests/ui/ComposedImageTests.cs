/*
 * Ticks the engine or calls the components directly, then reads back what they built: vertex
 * positions of a flipped mesh, raycast results, and the bytes of a merged sprite. Expected values
 * are small enough to work out by hand. The merge test builds its layers in memory through Layer,
 * so it needs no image files.
 */
using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class ComposedImageTests : UiFixture
{
    [Theory]
    [InlineData(true, false, -10f, 5f)]
    [InlineData(false, true, 10f, -5f)]
    [InlineData(true, true, -10f, -5f)]
    [InlineData(false, false, 10f, 5f)]
    public void Flipping_mirrors_the_mesh_about_the_rectangles_centre(bool horizontal, bool vertical, float x, float y)
    {
        // A 20 x 10 image centred at the origin: its top-right corner is (10, 5).
        var image = Add<KxImage>("img", new Vector2(300, 300), new Vector2(20, 10));
        Engine.Tick();
        // Single also proves that exactly one unflipped vertex sits at (10, 5), and throws
        // otherwise.
        var corner = image.Mesh.Vertices.ToArray().Single(v => v.Position.X == 10 && v.Position.Y == 5);
        // The vertex is followed by index because after a flip another vertex occupies (10, 5).
        // This relies on the rebuilt mesh keeping its vertex order.
        var index = image.Mesh.Vertices.ToArray().ToList().IndexOf(corner);

        image.FlipHorizontal = horizontal;
        image.FlipVertical = vertical;
        Engine.Tick();

        Assert.Equal(new Vector2(x, y), new Vector2(image.Mesh.Vertices[index].Position.X, image.Mesh.Vertices[index].Position.Y));
    }

    [Fact]
    public void A_polygon_collider_narrows_the_hit_area_and_colour_shortcuts_set_the_colour()
    {
        var plain = Add<KxImage>("plain", new Vector2(300, 300), new Vector2(100, 100));
        // With no collider the collider test is false, yet the raycast still hits, so the plain
        // rectangle decides.
        Assert.False(plain.ColliderContainsPoint(new Vector2(300, 300), null));
        Assert.True(plain.Raycast(new Vector2(340, 340), null));

        var image = Add<KxImage>("img", new Vector2(300, 300), new Vector2(100, 100));
        // The points are relative to the centre and form the lower-left triangle, bounded by x + y
        // = 0. (270, 270) is (-30, -30) and lies inside; (340, 340) is (40, 40), inside the
        // rectangle but outside the triangle.
        image.SceneObject.AddComponent<PolygonCollider2D>().points = [new(-50, -50), new(50, -50), new(-50, 50)];
        Assert.True(image.Raycast(new Vector2(270, 270), null));
        Assert.False(image.Raycast(new Vector2(340, 340), null));

        image.SetColorRGBA(1f, 0.5f, 0.25f, 1f);
        image.SetAlpha(0.5f);
        Assert.Equal(new Kx.Engine.Maths.Color(1f, 0.5f, 0.25f, 0.5f), image.Color);
    }

    [Fact]
    public void Merging_takes_any_non_transparent_pixel_of_the_highest_layer_unblended()
    {
        var target = Add<Image>("merged", new Vector2(300, 300), new Vector2(10, 10));
        var merge = target.SceneObject.AddComponent<KxMergeImage>();
        var baseLayer = Layer(4, 2, (x, _) => [10, 20, 30, 255]);
        // Column 0 is opaque, column 1 has alpha 1 and columns 2 and 3 are transparent, so one row
        // covers each case.
        var left = Layer(4, 2, (x, _) => x < 2 ? [200, 0, 0, (byte)(x == 1 ? 1 : 255)] : [0, 0, 0, 0]);

        merge.GenerImage([baseLayer, left], 64f);

        var pixels = target.Sprite!.Texture.Pixels;
        // The alpha 1 pixel is copied as 200, 0, 0, 1: blending would have mixed in the base
        // colour. Only alpha 0 lets the base layer through.
        Assert.Equal(new byte[] { 200, 0, 0, 255, 200, 0, 0, 1, 10, 20, 30, 255, 10, 20, 30, 255 }, pixels[..16]);
        Assert.Equal(new Vector2(64, 64), target.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0.5f), target.Sprite.Pivot);
        // The merge must not write into the pixels of its source layers.
        Assert.Equal([10, 20, 30, 255], baseLayer.Texture.Pixels[..4]);
    }

    private static Sprite Layer(int width, int height, Func<int, int, byte[]> pixel)
    {
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows are stored one after another at four bytes a pixel: in a layer 4 wide, (1,
                // 1) starts at byte 20. The callback has to return exactly four bytes or it
                // overwrites its neighbour.
                pixel(x, y).CopyTo(data, ((y * width) + x) * 4);
            }
        }

        var texture = new TextureData("layer", width, height, data);
        return new Sprite("layer", texture, new Vector4(0, 0, width, height), new Vector2(0.5f, 0.5f), Vector4.Zero);
    }
}
