/*
 * Checks TextOutlineMesh.Apply on hand-made triangle lists, with no engine or GPU. Glyph builds a
 * single quad at depth 5 whose UVs come from a given mapping, and Apply then rewrites that list in
 * place. Results are compared with the input by index, so the tests also rely on the vertex order
 * being kept. The outline's colour, its width and the glyph's UV rectangle are expected back in
 * spare vertex channels.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class TextOutlineMeshTests
{
    private static readonly Color Outline = new(0.25f, 0.5f, 0.75f, 0.9f);

    /// <summary>A glyph quad from (x0, y0) to (x1, y1) whose atlas UVs follow <paramref name="map"/>, as a triangle list.</summary>
    private static List<UIVertex> Glyph(float x0, float y0, float x1, float y1, Func<Vector2, Vector2> map)
    {
        var vh = new VertexHelper();
        UIVertex V(float x, float y) => new(new Vector3(x, y, 5f), new Color32(10, 20, 30, 255), map(new Vector2(x, y)));
        vh.AddQuad(V(x0, y1), V(x1, y1), V(x1, y0), V(x0, y0));
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        return stream;
    }

    /// <summary>
    /// Maps a glyph of 10 x 20 at the origin to U 0.1 to 0.3 and V 0.2 to 0.6.
    /// </summary>
    private static Vector2 Straight(Vector2 p) => new(0.1f + (p.X * 0.02f), 0.2f + (p.Y * 0.02f));

    [Fact]
    public void A_glyph_quad_grows_by_the_width_on_every_side_and_carries_its_uv_rect_colour_and_width()
    {
        var stream = Glyph(0, 0, 10, 20, Straight);
        // Copied before the call because Apply overwrites the list it is given.
        var incoming = stream.ToList();

        TextOutlineMesh.Apply(stream, Outline, 2);

        Assert.Equal(6, stream.Count);
        for (var i = 0; i < stream.Count; i++)
        {
            var before = incoming[i].Position;
            var after = stream[i];
            Assert.Equal(before.X == 0 ? -2f : 12f, after.Position.X);
            Assert.Equal(before.Y == 0 ? -2f : 22f, after.Position.Y);
            Assert.Equal(5f, after.Position.Z);
            Assert.Equal(incoming[i].Color, after.Color);

            // UV rect (0.1, 0.2)-(0.3, 0.6) grows by 2/10 of its width and 2/20 of its height.
            Assert.Equal(before.X == 0 ? 0.06f : 0.34f, after.Uv0.X, 5);
            Assert.Equal(before.Y == 0 ? 0.16f : 0.64f, after.Uv0.Y, 5);
            // Uv1 and Uv2 carry the low and high corners of the UV rectangle as it was before
            // growing, the same on all six vertices.
            Assert.Equal(0.1f, after.Uv1.X, 5);
            Assert.Equal(0.2f, after.Uv1.Y, 5);
            Assert.Equal(0.3f, after.Uv2.X, 5);
            Assert.Equal(0.6f, after.Uv2.Y, 5);
            // The outline colour is split: red and green in Uv3, blue and alpha in the last two
            // tangent components. The width travels in the normal's Z.
            Assert.Equal(new Vector2(0.25f, 0.5f), after.Uv3);
            Assert.Equal(new Vector4(0f, 0f, 0.75f, 0.9f), after.Tangent);
            Assert.Equal(new Vector3(0f, 0f, 2f), after.Normal);
        }
    }

    public static TheoryData<string> AtlasLayouts => ["straight", "mirrored", "rotated"];

    /// <summary>
    /// Mirrored runs U from 0.5 down to 0.3 as x rises; rotated takes U from y and V from x.
    /// </summary>
    private static Func<Vector2, Vector2> Layout(string name) => name switch
    {
        "mirrored" => p => new Vector2(0.5f - (p.X * 0.02f), 0.2f + (p.Y * 0.01f)),
        "rotated" => p => new Vector2(0.1f + (p.Y * 0.01f), 0.2f + (p.X * 0.04f)),
        _ => Straight,
    };

    [Theory]
    [MemberData(nameof(AtlasLayouts))]
    public void Widened_uvs_follow_the_glyphs_own_atlas_layout(string layout)
    {
        var map = Layout(layout);
        var stream = Glyph(0, 0, 10, 20, map);

        TextOutlineMesh.Apply(stream, Outline, 3);

        foreach (var v in stream)
        {
            // The mappings are linear, so they also hold outside the glyph: mirrored at x = -3
            // expects U = 0.5 + 0.06 = 0.56.
            var expected = map(new Vector2(v.Position.X, v.Position.Y));
            Assert.Equal(expected.X, v.Uv0.X, 5);
            Assert.Equal(expected.Y, v.Uv0.Y, 5);
        }
    }

    [Fact]
    public void Width_zero_keeps_positions_and_uvs_but_still_fills_the_channels()
    {
        var stream = Glyph(4, 6, 14, 26, Straight);
        var incoming = stream.ToList();

        TextOutlineMesh.Apply(stream, Outline, 0);

        for (var i = 0; i < stream.Count; i++)
        {
            Assert.Equal(incoming[i].Position, stream[i].Position);
            Assert.Equal(incoming[i].Uv0, stream[i].Uv0);
            Assert.Equal(new Vector3(0, 0, 0), stream[i].Normal);
            Assert.Equal(new Vector4(0f, 0f, 0.75f, 0.9f), stream[i].Tangent);
            Assert.Equal(new Vector2(0.25f, 0.5f), stream[i].Uv3);
        }
    }

    [Fact]
    public void A_triangle_collapsed_to_a_point_stays_a_point_and_a_trailing_partial_triangle_is_left()
    {
        // Four equal vertices make one triangle without area plus a single leftover vertex.
        var point = new UIVertex(new Vector3(3, 3, 0), Color32.White, Vector2.Zero);
        var stream = new List<UIVertex> { point, point, point, point };

        TextOutlineMesh.Apply(stream, Outline, 2);

        // All three corners move alike, from 3 to 3 - 2 = 1 on both axes, so the triangle still
        // has no area.
        Assert.All(stream.Take(3), v => Assert.Equal(new Vector3(1, 1, 0), v.Position));
        Assert.Equal(point.Position, stream[3].Position);
    }
}
