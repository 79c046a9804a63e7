using System.Numerics;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Tests;

namespace Kx.Client.Tests.Map.Draw;

public sealed class FootPrintTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Three_cells_up_at_32_pixels_give_three_prints_left_right_left_facing_up()
    {
        var prints = Prints([new(0, 0), new(0, 3)]);
        var mesh = prints.mesh!;

        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(
            [
                new(-17, -16, 0), new(-17, 16, 0), new(15, 16, 0), new(15, -16, 0),
                new(-15, 16, 0), new(-15, 48, 0), new(17, 48, 0), new(17, 16, 0),
                new(-17, 48, 0), new(-17, 80, 0), new(15, 80, 0), new(15, 48, 0),
            ],
            mesh.Vertices.Select(Round));
        Assert.Equal(
            [
                new(1, 1), new(1, 2), new(0, 2), new(0, 1),
                new(0, 2), new(0, 3), new(1, 3), new(1, 2),
                new(1, 3), new(1, 4), new(0, 4), new(0, 3),
            ],
            mesh.Uv);
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Triangles[..6]);
        Assert.Same(Texture2D.WhiteTexture, prints.texture);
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
        Assert.Equal(4, prints.mesh!.VertexCount);
        Assert.Equal(new Vector3(firstCorner[0], firstCorner[1], 0), Round(prints.mesh.Vertices[0]));
    }

    [Fact]
    public void Feet_and_running_numbers_carry_on_over_the_whole_route_and_degenerate_routes_draw_nothing()
    {
        // Two prints up (L = 64), then a 2.5-cell leg right (L = 80 > 2 x 32: three prints).
        var prints = Prints([new(0, 0), new(0, 2), new(2.5f, 2)]);
        var mesh = prints.mesh!;
        Assert.Equal(5 * 4, mesh.VertexCount);
        Assert.Equal([new(1, 3), new(0, 5)], new[] { mesh.Uv[2 * 4], mesh.Uv[(3 * 4) + 1] }); // print 3 left: (1, s); print 4 right: (0, 1 + s)
        Assert.Equal(new Vector3(-16, 81, 0), Round(mesh.Vertices[2 * 4])); // (0, 64), turned to the right
        Assert.Equal(new Vector3(48, 81, 0), Round(mesh.Vertices[4 * 4])); // (64, 64), a left foot again

        foreach (var route in new Vector2[][] { [], [new(1, 1)], [new(1, 1), new(1, 1)] })
        {
            prints.GenerateFoot(route);
            prints.Rebuild();
            Assert.Equal(0, prints.mesh!.VertexCount);
        }

        prints.GenerateFoot([new(0, 0), new(0, 3)]);
        prints.mStepLength = 0;
        prints.Rebuild();
        Assert.Equal(0, prints.mesh!.VertexCount);
    }

    [Fact]
    public void Scripts_pick_foot_textures_from_one_and_drive_the_fade_values()
    {
        var prints = Prints([new(0, 0), new(0, 3)]);
        var first = new Texture2D(2, 2) { Name = "boot" };
        var second = new Texture2D(2, 2) { Name = "paw" };
        prints.mFootTexture = [first, second];
        prints.SetFootType(2);
        Assert.Same(second, prints.texture);

        using (var log = new LogCapture())
        {
            prints.SetFootType(3);
            prints.SetFootType(0);
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("FootPrint.SetFootType: no foot texture", StringComparison.Ordinal)));
        }

        Assert.Same(second, prints.texture);

        prints.SetDisapperSpeed(2.5f);
        mEngine.Tick(0.5f);
        prints.SetDisapperTimeOffset(1f);
        Assert.Equal(2.5f, prints.material!.GetFloat("_speed"));
        Assert.Equal(Time.TimeSinceLevelLoad + 1f, prints.material.GetFloat("_custom_time"), 4);

        prints.Reset();
        mEngine.Tick();
        Assert.Empty(prints.mRouteList);
        Assert.Equal(0, prints.mesh!.VertexCount);
        Assert.Equal((0f, 0f), (prints.material.GetFloat("_speed"), prints.material.GetFloat("_custom_time")));
        var block = new MaterialPropertyBlock();
        prints.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        Assert.Same(second, block.GetTexture("_MainTex"));
    }

    private FootPrint Prints(Vector2[] route)
    {
        var prints = new SceneObject("prints").AddComponent<FootPrint>();
        prints.material = new Material(ShaderParser.Parse("@shader \"Test/Prints\"\n@pass P\n@fragment\nvoid main() { fragColor = vcolor; }\n"));
        prints.SetUnitGridPixel(32);
        prints.GenerateFoot(route);
        mEngine.Tick();
        return prints;
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
