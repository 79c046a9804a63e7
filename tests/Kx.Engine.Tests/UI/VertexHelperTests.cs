/*
 * Exercises VertexHelper, which gathers UI vertices and triangle indices, and the step that copies
 * them into a UIMesh. The first test reads the geometry back as a flat triangle stream, while the
 * others call FillMesh and inspect the mesh's vertices and indices.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.UI;

namespace Kx.Engine.Tests.UI;

public class VertexHelperTests
{
    [Fact]
    public void A_quad_reads_back_as_a_triangle_list_TL_TR_BR_BR_BL_TL_and_round_trips()
    {
        var vh = new VertexHelper();
        vh.AddRect(new Vector2(0, 0), new Vector2(10, 20), Color32.White, Vector2.Zero, Vector2.One);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);

        // The four corners are stored once, and the stream repeats BR and TL to spell out two
        // triangles. Y points up, so the top left corner is (0, 20).
        Assert.Equal(
            [new(0, 20), new(10, 20), new(10, 0), new(10, 0), new(0, 0), new(0, 20)],
            stream.Select(v => new Vector2(v.Position.X, v.Position.Y)));

        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        Assert.Equal(6, vh.CurrentVertCount);
        // Vertices added from a stream are not shared again: six entries give six vertices,
        // numbered in order.
        Assert.Equal([0, 1, 2, 3, 4, 5], vh.Indices);
    }

    [Fact]
    public void Channels_the_canvas_did_not_ask_for_reach_the_mesh_as_defaults()
    {
        var vh = new VertexHelper();
        var v = new UIVertex(Vector3.One, Color32.White, Vector2.One) { Uv1 = new(1, 2), Uv3 = new(3, 4), Normal = new(0, 0, 5), Tangent = new(0, 0, 1, 1) };
        vh.AddQuad(v, v, v, v);
        var mesh = new UIMesh();

        vh.FillMesh(mesh, AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Normal);

        var got = mesh.Vertices[0];
        Assert.Equal(Vector2.Zero, got.Uv1);
        Assert.Equal(new Vector2(3, 4), got.Uv3);
        Assert.Equal(new Vector3(0, 0, 5), got.Normal);
        // Tangent was set on the vertex but not requested, so the mesh holds the one from
        // UIVertex.Simple.
        Assert.Equal(UIVertex.Simple.Tangent, got.Tangent);
        Assert.Equal(6, mesh.IndexCount);
    }

    [Fact]
    public void Triangles_naming_missing_vertices_are_dropped_rather_than_drawn_from_stale_data()
    {
        var vh = new VertexHelper();
        vh.AddVert(Vector3.Zero, Color32.White, Vector2.Zero);
        vh.AddVert(Vector3.One, Color32.White, Vector2.Zero);
        vh.AddVert(Vector3.UnitX, Color32.White, Vector2.Zero);
        vh.AddTriangle(0, 1, 2);
        // Just vertices 0 to 2 exist, so index 7 makes FillMesh leave out this whole triangle.
        vh.AddTriangle(0, 1, 7);
        var mesh = new UIMesh();

        vh.FillMesh(mesh, AdditionalCanvasShaderChannels.None);

        Assert.Equal([0, 1, 2], mesh.Indices.ToArray().Select(i => (int)i));
    }
}
