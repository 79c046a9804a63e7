/*
 * Draws a horizontal red and a vertical green segment into a 16 by 16 target and reads pixels back
 * to check coverage and colour. View and projection are identity, so vertex positions are already
 * clip coordinates and Centre can aim at exact pixel centres.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;

namespace Kx.Engine.Raylib.Tests;

[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class LineDrawTests(GpuFixture gpu)
{
    [Fact]
    public void Lines_cover_one_pixel_along_each_segment_in_the_vertex_colour()
    {
        gpu.Run(_ =>
        {
            var shader = ShaderParser.Parse("@shader \"Test/LineColor\"\n@pass P\n@cull back\n@fragment\nvoid main() { fragColor = vcolor; }\n");
            var target = new RenderTexture(16, 16, 24);
            Graphics.SetRenderTarget(target);
            Graphics.Clear(true, true, Color.Black);
            Graphics.Device.SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);

            // Through the centres of row 4 and of column 10.
            var row = Centre(4);
            var column = Centre(10);
            var red = SpriteVertex.PackColor(new Color32(255, 0, 0, 255));
            var green = SpriteVertex.PackColor(new Color32(0, 255, 0, 255));
            // Each pair of vertices is one segment, so these four make two separate lines.
            Graphics.DrawLines(
                [
                    new SpriteVertex(new Vector3(-1, row, 0.5f), default, red), new SpriteVertex(new Vector3(1, row, 0.5f), default, red),
                    new SpriteVertex(new Vector3(column, -1, 0.5f), default, green), new SpriteVertex(new Vector3(column, 1, 0.5f), default, green),
                ],
                new Material(shader));

            var pixels = new PixelBuffer(target);
            Assert.Equal(255, pixels[2, 4].R);
            Assert.Equal(255, pixels[13, 4].R);
            // Row 12 is well away from the crossing at (10, 4), so only green may show here.
            Assert.Equal(255, pixels[10, 12].G);
            Assert.Equal(0, pixels[10, 12].R);
            Assert.Equal(0, pixels[2, 6].R);
            // Row 3 touches the red row, so a line two pixels thick reaching downwards would fail
            // here.
            Assert.Equal(0, pixels[2, 3].R);
            Assert.Equal(0, pixels[8, 12].G);
        });
    }

    /// <summary>
    /// Maps a pixel index to the clip coordinate of its centre in a 16-pixel target: 4 gives 4.5 /
    /// 16 * 2 - 1 = -0.4375, and 10 gives 0.3125.
    /// </summary>
    private static float Centre(int pixel) => ((pixel + 0.5f) / 16f * 2f) - 1f;
}
