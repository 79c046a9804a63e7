/*
 * Checks the geometry that Image builds for filled and sliced sprites, and how a Mask affects the
 * items collected for ray casts. The mesh tests set up one image through the fixture, tick the
 * engine once to build it, and read positions and UVs back from Mesh. Positions are relative to
 * the centred pivot, so a 100 pixel square runs from -50 to 50. Expected values follow from the
 * image size, the fill amount and the sprite's border.
 */
using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.UI;

namespace Kx.Engine.Tests.UI;

public class ImageTests : UIFixture
{
    [Theory]
    [InlineData(FillMethod.Radial360, 0, true, 0.25f)]
    [InlineData(FillMethod.Radial360, 1, false, 0.6f)]
    [InlineData(FillMethod.Radial360, 3, true, 0.999f)]
    [InlineData(FillMethod.Radial180, 2, true, 0.5f)]
    [InlineData(FillMethod.Radial90, 0, false, 0.3f)]
    [InlineData(FillMethod.Radial90, 2, true, 1f)]
    [InlineData(FillMethod.Horizontal, 1, true, 0.37f)]
    [InlineData(FillMethod.Vertical, 0, true, 0.8f)]
    public void A_filled_image_covers_its_fill_amount_of_a_square_and_stays_inside_it(FillMethod method, int origin, bool clockwise, float amount)
    {
        var image = Add<Image>("fill", new Vector2(300, 300), new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        Engine.Tick();

        var vertices = image.Mesh.Vertices;
        var indices = image.Mesh.Indices;
        var area = 0f;
        for (var i = 0; i < indices.Length; i += 3)
        {
            Vector2 a = P(vertices[indices[i]]), b = P(vertices[indices[i + 1]]), c = P(vertices[indices[i + 2]]);
            // Half the cross product is a triangle's area, and Abs makes the winding irrelevant.
            // Overlapping triangles would count twice and push the sum above the expected area.
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2;
        }

        // Radial sweeps cover angles, not area, except where the angle and the area agree: a square around its centre by quarter turns, or a corner sweep of 45 degrees.
        if (method is FillMethod.Horizontal or FillMethod.Vertical || amount is 0.25f or 0.5f or 1f)
        {
            // For example, Horizontal at 0.37 must cover 3700 of the 10000 square pixels, to one
            // decimal place.
            Assert.Equal(amount * 100 * 100, area, 1);
        }
        else
        {
            Assert.InRange(area, 0, 100 * 100 + 0.5f);
        }

        Assert.All(vertices.ToArray(), v => Assert.InRange(v.Position.X, -50.01f, 50.01f));
        Assert.All(vertices.ToArray(), v => Assert.InRange(v.Position.Y, -50.01f, 50.01f));
    }

    [Fact]
    public void A_quarter_clockwise_radial_fill_from_the_bottom_covers_the_bottom_left_quarter()
    {
        var image = Add<Image>("fill", new Vector2(300, 300), new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        // FillOrigin and FillClockwise keep their defaults, so this also pins those down: from the
        // bottom, clockwise, towards the left.
        image.FillAmount = 0.25f;
        Engine.Tick();

        var points = image.Mesh.Vertices.ToArray().Select(P).ToArray();
        Assert.All(points, p => Assert.True(p.X <= 0.01f && p.Y <= 0.01f, $"{p}"));
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_when_stretched_and_shrinks_them_when_too_small()
    {
        var sprite = new Sprite("frame", new TextureData("t", 32, 32, new byte[32 * 32 * 4]), new Vector4(0, 0, 32, 32), new Vector2(0.5f, 0.5f), new Vector4(8, 8, 8, 8));
        var image = Add<Image>("sliced", new Vector2(300, 300), new Vector2(200, 100));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        Engine.Tick();

        Assert.Equal(9 * 4, image.Mesh.VertexCount);
        var xs = image.Mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        // The 8 pixel borders keep their size while the middle column stretches: -100 + 8 = -92.
        // Distinct compares floats exactly, so neighbouring cells must share identical edges.
        Assert.Equal([-100f, -92f, 92f, 100f], xs);
        var us = image.Mesh.Vertices.ToArray().Select(v => v.Uv0.X).Distinct().Order().ToArray();
        // The UV cuts are the border over the texture size: 8 / 32 = 0.25 and 24 / 32 = 0.75.
        Assert.Equal([0f, 0.25f, 0.75f, 1f], us);

        // Two 8 pixel borders need 16 pixels but only 8 are there, so each shrinks to 4 and they
        // meet at 0.
        image.RectTransform.SizeDelta = new Vector2(8, 100);
        image.FillCenter = false;
        Engine.Tick();
        var narrow = image.Mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal([-4f, 0f, 4f], narrow);
        // The middle column has no width and yields no quads, which leaves two columns of three
        // rows.
        Assert.Equal(6 * 4, image.Mesh.VertexCount);
    }

    [Fact]
    public void A_mask_that_hides_its_graphic_still_clips_its_children_and_takes_ray_casts()
    {
        var maskImage = Add<Image>("mask", new Vector2(300, 300), new Vector2(50, 50));
        var mask = maskImage.SceneObject.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        var child = Add<Image>("child", new Vector2(300, 300), new Vector2(200, 200), maskImage.Transform);

        var items = Canvas.CollectForRaycast();

        // The mask's own graphic stays in the list, ahead of its child, marked Hidden instead of
        // being dropped.
        Assert.Equal(2, items.Count);
        Assert.True(items[0].Hidden);
        Assert.Same(child, items[1].Graphic);
        // The 200 pixel child is clipped to the 50 pixel mask: 300 plus and minus 25.
        Assert.Equal(Kx.Engine.Maths.Rect.MinMaxRect(275, 275, 325, 325), items[1].Clip);
    }

    private static Vector2 P(UIVertex v) => new(v.Position.X, v.Position.Y);
}
