/*
 * Tests the geometry behind the nine-slice progress bar on plain numbers, with no engine running.
 * CalcSlicedRect must come first: it stores four cut points for positions and four for UVs.
 * Generate then walks the 3 × 3 cells between them, trims or drops those beyond the fill amount
 * and appends quads to a VertexHelper. Cells turns these quads back into position and UV
 * rectangles, which the tests compare with values worked out by hand.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class ProgressNineSliceTests
{
    private static readonly Color32 Tint = new(200, 100, 50, 255);

    // A sprite covering the whole texture, 10-unit borders, in a 100 x 40 rectangle at the origin.
    private static ProgressNineSlice Slices()
    {
        var slices = new ProgressNineSlice();
        var rect = new Rect(0, 0, 100, 40);
        // The inner UVs match the borders: 10 of 100 units is 0.1 across and 10 of 40 is 0.25 up.
        slices.CalcSlicedRect(new Vector4(0, 0, 1, 1), new Vector4(0.1f, 0.25f, 0.9f, 0.75f), Vector4.Zero, new Vector4(10, 10, 10, 10), 1f, rect, rect);
        return slices;
    }

    /// <summary>
    /// Reads each quad as (left, bottom, right, top) from its first and third vertex. A start index
    /// skips quads that were there before.
    /// </summary>
    private static List<(Vector4 Rect, Vector4 Uv)> Cells(VertexHelper vh, int from = 0)
    {
        var cells = new List<(Vector4, Vector4)>();
        for (var i = from; i < vh.CurrentVertCount; i += 4)
        {
            var bl = vh.GetVertex(i);
            var tr = vh.GetVertex(i + 2);
            cells.Add((Round(new Vector4(bl.Position.X, bl.Position.Y, tr.Position.X, tr.Position.Y)), Round(new Vector4(bl.Uv0.X, bl.Uv0.Y, tr.Uv0.X, tr.Uv0.Y))));
        }

        return cells;
    }

    /// <summary>
    /// Four decimals hide float noise from the cuts, so that whole vectors can be compared for
    /// equality.
    /// </summary>
    private static Vector4 Round(Vector4 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4), MathF.Round(v.W, 4));

    [Fact]
    public void Half_fill_from_the_left_draws_the_left_column_whole_and_cuts_the_middle_at_fifty()
    {
        var vh = new VertexHelper();
        vh.AddRect(Vector2.Zero, new Vector2(50, 40), Tint, Vector2.Zero, Vector2.One);
        var own = vh.CurrentVertCount;

        Slices().Generate(vh, horizontal: true, origin: 0, amount: 0.5f, fillCenter: true, Tint);

        // The image's own fill stays first; six cells follow, left column then middle column, bottom to top.
        Assert.Equal(own + 24, vh.CurrentVertCount);
        // The cut at x = 50 is halfway through the middle column, which runs from 10 to 90, so its
        // U is halfway between 0.1 and 0.9, at 0.5.
        Assert.Equal(
            [
                (new Vector4(0, 0, 10, 10), new Vector4(0, 0, 0.1f, 0.25f)),
                (new Vector4(0, 10, 10, 30), new Vector4(0, 0.25f, 0.1f, 0.75f)),
                (new Vector4(0, 30, 10, 40), new Vector4(0, 0.75f, 0.1f, 1)),
                (new Vector4(10, 0, 50, 10), new Vector4(0.1f, 0, 0.5f, 0.25f)),
                (new Vector4(10, 10, 50, 30), new Vector4(0.1f, 0.25f, 0.5f, 0.75f)),
                (new Vector4(10, 30, 50, 40), new Vector4(0.1f, 0.75f, 0.5f, 1)),
            ],
            Cells(vh, own));

        // Corner order (left, bottom), (left, top), (right, top), (right, bottom); two triangles per quad.
        var q = vh.Vertices.Skip(own).Take(4).Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray();
        Assert.Equal([new(0, 0), new(0, 10), new(10, 10), new(10, 0)], q);
        // The first six indices belong to the image's own quad. The new ones have to start from
        // the vertex count at that time, or they would point into that quad.
        Assert.Equal([own, own + 1, own + 2, own + 2, own + 3, own], vh.Indices.Skip(6).Take(6));
        Assert.All(vh.Vertices.Skip(own), v => Assert.Equal(Tint, v.Color));
    }

    /// <summary>
    /// At 0.05 the fill ends at 5, inside the 10-unit border, so only the three left cells remain,
    /// cut themselves. Origin 1 fills from the right or the top, and amount 0 draws nothing from
    /// either side.
    /// </summary>
    [Theory]
    // horizontal, origin, amount -> covered extent on the fill axis, cells drawn
    [InlineData(true, 1, 0.5f, 50f, 100f, 6)]
    [InlineData(false, 0, 0.5f, 0f, 20f, 6)]
    [InlineData(false, 1, 0.5f, 20f, 40f, 6)]
    [InlineData(true, 0, 0.05f, 0f, 5f, 3)]
    [InlineData(true, 0, 1f, 0f, 100f, 9)]
    [InlineData(true, 1, 0f, 0f, 0f, 0)]
    [InlineData(false, 0, 0f, 0f, 0f, 0)]
    public void Cells_are_cut_at_the_fill_amount_keeping_the_origin_side(bool horizontal, int origin, float amount, float from, float to, int cells)
    {
        var vh = new VertexHelper();

        Slices().Generate(vh, horizontal, origin, amount, fillCenter: true, Tint);

        var drawn = Cells(vh);
        Assert.Equal(cells, drawn.Count);
        // Min and Max throw on an empty list, so the extent is checked only when cells were drawn.
        if (cells > 0)
        {
            Assert.Equal(from, drawn.Min(c => horizontal ? c.Rect.X : c.Rect.Y), 4);
            Assert.Equal(to, drawn.Max(c => horizontal ? c.Rect.Z : c.Rect.W), 4);
        }
    }

    [Fact]
    public void The_cut_of_a_mirrored_fill_keeps_the_uvs_of_the_origin_side()
    {
        var vh = new VertexHelper();

        // Filling down from the top at one half stops at y = 20. That is halfway through the
        // middle row, 10 to 30, so V starts halfway between 0.25 and 0.75. The bottom row is
        // dropped, and without the centre five cells are left.
        Slices().Generate(vh, horizontal: false, origin: 1, amount: 0.5f, fillCenter: false, Tint);

        // From the top: the top row whole, the middle row cut to y 20..30 and v 0.5..0.75; no centre.
        Assert.Equal(
            [
                (new Vector4(0, 20, 10, 30), new Vector4(0, 0.5f, 0.1f, 0.75f)),
                (new Vector4(0, 30, 10, 40), new Vector4(0, 0.75f, 0.1f, 1)),
                (new Vector4(10, 30, 90, 40), new Vector4(0.1f, 0.75f, 0.9f, 1)),
                (new Vector4(90, 20, 100, 30), new Vector4(0.9f, 0.5f, 1, 0.75f)),
                (new Vector4(90, 30, 100, 40), new Vector4(0.9f, 0.75f, 1, 1)),
            ],
            Cells(vh));
    }

    /// <summary>
    /// Borders are first scaled by drawn / own width: 50 / 100 turns 10 and 30 into 5 and 15. If
    /// they still exceed the drawn width they shrink together: 40 and 20 in 30 become 20 and 10. An
    /// own width of 0 skips the first step, so 10 and 20 in 12 become 4 and 8, and zero borders
    /// stay 0.
    /// </summary>
    [Theory]
    // own width, drawn width, borders -> adjusted left and right
    [InlineData(100f, 100f, 10f, 10f, 10f, 10f)]
    [InlineData(100f, 50f, 10f, 30f, 5f, 15f)]
    [InlineData(100f, 30f, 40f, 20f, 12f, 6f)]
    [InlineData(30f, 30f, 40f, 20f, 20f, 10f)]
    [InlineData(0f, 12f, 10f, 20f, 4f, 8f)]
    [InlineData(100f, 100f, 0f, 0f, 0f, 0f)]
    public void Borders_scale_with_the_drawing_rectangle_and_shrink_to_fit(float own, float drawn, float left, float right, float expectedLeft, float expectedRight)
    {
        var adjusted = ProgressNineSlice.GetAdjustedBorders(new Vector4(left, 0, right, 0), new Rect(0, 0, drawn, 10), new Rect(0, 0, own, 10));

        Assert.Equal(expectedLeft, adjusted.X, 4);
        Assert.Equal(expectedRight, adjusted.Z, 4);
    }

    [Fact]
    public void Slices_follow_the_rectangle_origin_padding_and_pixels_per_unit()
    {
        var slices = new ProgressNineSlice();
        var rect = new Rect(-50, -20, 100, 40);

        slices.CalcSlicedRect(new Vector4(0, 0, 1, 1), new Vector4(0.2f, 0.2f, 0.8f, 0.8f), new Vector4(4, 0, 4, 2), new Vector4(20, 20, 20, 20), 2f, rect, rect);

        // Padding and borders are divided by the 2 pixels per unit. The outer points move in by
        // the padding, −50 + 2 = −48 and 20 − 1 = 19, while the inner ones are measured from the
        // rectangle's edge, not from the padding: −50 + 10 = −40.
        Assert.Equal([new(-48, -20), new(-40, -10), new(40, 10), new(48, 19)], slices.SlicedVert);
        Assert.Equal([new(0, 0), new(0.2f, 0.2f), new(0.8f, 0.8f), new(1, 1)], slices.SlicedUV);
    }
}
