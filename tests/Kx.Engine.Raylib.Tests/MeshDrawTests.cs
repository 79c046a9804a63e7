/*
 * Draws one red triangle twice into the same 16 by 16 target, first in place and then moved by a
 * model matrix, and probes pixels inside and outside it. View and projection are identity, so only
 * the model matrix moves the vertices.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;

namespace Kx.Engine.Raylib.Tests;

[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class MeshDrawTests(GpuFixture gpu)
{
    [Fact]
    public void Mesh_with_vertex_colours_covers_its_triangle_in_clip_space()
    {
        gpu.Run(_ =>
        {
            var shader = ShaderParser.Parse("@shader \"Test/VertexColor\"\n@pass P\n@ztest lessequal\n@zwrite on\n@fragment\nvoid main() { fragColor = vcolor; }\n");
            var mesh = new Mesh("tri");
            // Covers the lower left half of the target: its slanted edge is x + y = 0 in clip
            // space.
            mesh.Vertices = [new(-1, -1, 0.5f), new(1, -1, 0.5f), new(-1, 1, 0.5f)];
            mesh.Colors32 = [new Color32(255, 0, 0, 255), new Color32(255, 0, 0, 255), new Color32(255, 0, 0, 255)];
            mesh.Triangles = [0, 1, 2];
            var target = new RenderTexture(16, 16, 24);
            Graphics.SetRenderTarget(target);
            Graphics.Clear(true, true, Color.Black);
            Graphics.Device.SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, new Material(shader));
            var pixels = new PixelBuffer(target);
            // Pixel (2, 2) has its centre at -0.6875 on both axes, inside the edge; (14, 14) lies
            // at 0.8125, outside.
            Assert.Equal(255, pixels[2, 2].R);
            Assert.Equal(0, pixels[14, 14].R);

            // Moved right by a whole clip width, only its left half shows: the model matrix is applied as written.
            Graphics.Clear(true, true, Color.Black);
            Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(1, 0, 0), new Material(shader));
            pixels = new PixelBuffer(target);
            // A shift of 1 is eight pixels, so the triangle now starts at column 8: column 2 is
            // black and column 10 is red.
            Assert.Equal(0, pixels[2, 2].R);
            Assert.Equal(255, pixels[10, 2].R);
        });
    }
}
