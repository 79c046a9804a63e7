/*
 * Checks how a mesh stores UV sets written with two or four components, on a three-vertex mesh
 * where a full set takes three entries.
 */
using System.Numerics;
using Kx.Engine.Rendering;

namespace Kx.Engine.Tests.Rendering;

public sealed class MeshUvTests
{
    private static Mesh Triangle()
    {
        var mesh = new Mesh("tri");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        return mesh;
    }

    [Fact]
    public void Four_component_uv_sets_keep_all_four_and_show_their_first_two_to_two_component_readers()
    {
        var mesh = Triangle();
        Vector4[] colours = [new(1, 2, 3, 4), new(5, 6, 7, 8), new(9, 10, 11, 12)];
        mesh.SetUVs4(2, colours);
        var back = new List<Vector4>();
        mesh.GetUVs4(2, back);
        Assert.Equal(colours, back);
        Assert.Equal([new Vector2(1, 2), new Vector2(5, 6), new Vector2(9, 10)], mesh.UvSpan(2).ToArray());

        // Written again with two components, the set loses its z and w.
        mesh.SetUVs(2, [Vector2.One, Vector2.One, Vector2.One]);
        mesh.GetUVs4(2, back);
        Assert.All(back, uv => Assert.Equal(new Vector4(1, 1, 0, 0), uv));

        // One entry for three vertices is refused, and the message must give the vertex count.
        Assert.Contains("3 vertices", Assert.Throws<ArgumentException>(() => mesh.SetUVs4(1, [Vector4.One])).Message, StringComparison.Ordinal);
        mesh.SetUVs4(2, null);
        Assert.False(mesh.HasUvSet(2));
        // Set 3 was never written. The list still holds three entries from the last read, so the
        // read has to empty it.
        mesh.GetUVs4(3, back);
        Assert.Empty(back);
    }
}
