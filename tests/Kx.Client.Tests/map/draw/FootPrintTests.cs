/*
 * Checks the mesh, texture and fade values that FootPrint produces for a route given in grid
 * cells. Each test gets its component from the Prints helper, which sets 32 pixels per cell, hands
 * over the route and ticks the engine once. After changing the route or the step length, the tests
 * tick again before they read the mesh. A print is a quad of four vertices, so vertex 4 * n is the
 * first corner of print n, counted from zero.
 */
using System.Numerics;
using Kx.Client.Tests.rendering;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Tests;

namespace Kx.Client.Tests.Map.Draw;

public sealed class FootPrintTests : IDisposable
{
    private readonly RenderingFixture mRendering = new();

    public void Dispose() => mRendering.Dispose();

    [Fact]
    public void Three_cells_up_at_32_pixels_give_three_prints_left_right_left_facing_up()
    {
        var prints = Prints([new(0, 0), new(0, 3)]);
        var mesh = prints.Mesh;

        Assert.Equal(12, mesh.VertexCount);
        // The leg is 3 x 32 = 96 pixels long and prints stand at 0, 32 and 64, so none stands on
        // the end point. Each quad reaches 16 pixels either side of its centre, with left feet
        // shifted one pixel left (-17..15) and right feet one pixel right (-15..17).
        Assert.Equal(
            [
                new(-17, -16, 0), new(-17, 16, 0), new(15, 16, 0), new(15, -16, 0),
                new(-15, 16, 0), new(-15, 48, 0), new(17, 48, 0), new(17, 16, 0),
                new(-17, 48, 0), new(-17, 80, 0), new(15, 80, 0), new(15, 48, 0),
            ],
            mesh.Vertices.ToArray().Select(v => Round(v.Position)));
        // V starts at the print's running number, 1 for the first, and U runs the other way on
        // right feet, which mirrors the picture.
        Assert.Equal(
            [
                new(1, 1), new(1, 2), new(0, 2), new(0, 1),
                new(0, 2), new(0, 3), new(1, 3), new(1, 2),
                new(1, 3), new(1, 4), new(0, 4), new(0, 3),
            ],
            mesh.Vertices.ToArray().Select(v => v.Uv0));
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Indices[..6].ToArray().Select(i => (int)i));
        Assert.Equal(Color32.White, mesh.Vertices[0].Color);
        Assert.Same(UIShaders.WhiteTexture, prints.MainTexture);
    }

    [Theory]
    [InlineData(0, 1, new float[] { -17, -16 })] // up: 0 degrees
    [InlineData(-1, 0, new float[] { 16, -17 })] // left: 90
    [InlineData(0, -1, new float[] { 17, 16 })] // down: 180
    [InlineData(1, 0, new float[] { -16, 17 })] // right: 270
    public void Prints_turn_to_face_along_their_leg(int dx, int dy, float[] firstCorner)
    {
        var prints = Prints([new(0, 0), new(dx, dy)]);

        // One cell at 32 pixels a step: L = 32 = k x step, so the one print at the start.
        Assert.Equal(4, prints.Mesh.VertexCount);
        // Turning the upward corner (-17, -16) by 90 degrees maps (x, y) to (-y, x), which gives
        // (16, -17) for a leg to the left.
        Assert.Equal(new Vector3(firstCorner[0], firstCorner[1], 0), Round(prints.Mesh.Vertices[0].Position));
    }

    [Fact]
    public void Feet_and_running_numbers_carry_on_over_the_whole_route_and_degenerate_routes_draw_nothing()
    {
        // Two prints up (L = 64), then a 2.5-cell leg right (L = 80 > 2 x 32: three prints).
        var prints = Prints([new(0, 0), new(0, 2), new(2.5f, 2)]);
        var mesh = prints.Mesh;
        Assert.Equal(5 * 4, mesh.VertexCount);
        Assert.Equal([new(1, 3), new(0, 5)], new[] { mesh.Vertices[2 * 4].Uv0, mesh.Vertices[(3 * 4) + 1].Uv0 }); // print 3 left: (1, s); print 4 right: (0, 1 + s)
        Assert.Equal(new Vector3(-16, 81, 0), Round(mesh.Vertices[2 * 4].Position)); // (0, 64), turned to the right
        Assert.Equal(new Vector3(48, 81, 0), Round(mesh.Vertices[4 * 4].Position)); // (64, 64), a left foot again

        // No point, one point and a leg of zero length give no place for a print, and the mesh
        // left from the previous route must go too.
        foreach (var route in new Vector2[][] { [], [new(1, 1)], [new(1, 1), new(1, 1)] })
        {
            prints.GenerateFoot(route);
            mRendering.Engine.Tick();
            Assert.Equal(0, prints.Mesh.VertexCount);
        }

        // A drawable route goes in first, so the empty mesh can come only from the zero step
        // length.
        prints.GenerateFoot([new(0, 0), new(0, 3)]);
        prints.mStepLength = 0;
        mRendering.Engine.Tick();
        Assert.Equal(0, prints.Mesh.VertexCount);
    }

    [Fact]
    public void Scripts_pick_foot_textures_from_one_and_drive_the_fade_values()
    {
        var prints = Prints([new(0, 0), new(0, 3)]);
        var first = new Texture2D(2, 2) { Name = "boot" };
        var second = new Texture2D(2, 2) { Name = "paw" };
        prints.mFootTexture = [first, second];
        prints.SetFootType(2);
        Assert.Same(second, prints.MainTexture);

        using (var log = new LogCapture())
        {
            // Types count from one, so with two textures 3 and 0 lie just outside the range; each
            // logs an error and the current texture stays.
            prints.SetFootType(3);
            prints.SetFootType(0);
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("FootPrint.SetFootType: no foot texture", StringComparison.Ordinal)));
        }

        Assert.Same(second, prints.texture);

        prints.SetDisapperSpeed(2.5f);
        mRendering.Engine.Tick(0.5f);
        prints.SetDisapperTimeOffset(1f);
        Assert.Equal(2.5f, prints.Material.GetFloat("_speed"));
        Assert.Equal(Time.TimeSinceLevelLoad + 1f, prints.Material.GetFloat("_custom_time"), 4);

        prints.Reset();
        mRendering.Engine.Tick();
        Assert.Empty(prints.mRouteList);
        Assert.Equal(0, prints.Mesh.VertexCount);
        Assert.Equal((0f, 0f), (prints.Material.GetFloat("_speed"), prints.Material.GetFloat("_custom_time")));

        // Without a material of its own the graphic leaves the shared UI material alone.
        var plain = Prints([new(0, 0), new(0, 3)], ownMaterial: false);
        plain.SetDisapperSpeed(4f);
        Assert.False(UIShaders.DefaultMaterial.Properties.Contains(ShaderProperty.ToId("_speed")));
    }

    /// <summary>
    /// The component is fully set up before the tick, so that tick builds the mesh from the
    /// finished settings. The tests read _speed and _custom_time back from the material given here.
    /// </summary>
    private FootPrint Prints(Vector2[] route, bool ownMaterial = true)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var obj = new SceneObject("prints", typeof(RectTransform));
        obj.Transform.SetParent(canvas.Transform, false);
        var prints = obj.AddComponent<FootPrint>();
        if (ownMaterial)
        {
            prints.Material = new Material(ShaderParser.Parse("@shader \"Test/Prints\"\n@pass P\n@fragment\nvoid main() { fragColor = vcolor; }\n"));
        }

        prints.SetUnitGridPixel(32);
        prints.GenerateFoot(route);
        mRendering.Engine.Tick();
        return prints;
    }

    /// <summary>
    /// Turned corners carry small floating-point errors, which rounding to three decimals removes
    /// before the exact comparison.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
