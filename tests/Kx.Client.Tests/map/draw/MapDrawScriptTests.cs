/*
 * Runs one Lua chunk that sets fields and calls methods on a MapGridDraw and a FootPrint, then
 * checks the effects from C#. The components are passed in as Lua globals, and the chunk returns
 * three values for comparison. No engine tick is needed, because the test reads properties and no
 * drawn output.
 */
using System.Numerics;
using Kx.Client.Tests.rendering;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.UI;
using Kx.Engine.Scene;
using Kx.Lua;
using Kx.Map;

namespace Kx.Client.Tests.Map.Draw;

public sealed class MapDrawScriptTests : IDisposable
{
    private readonly RenderingFixture mRendering = new();

    public void Dispose() => mRendering.Dispose();

    [Fact]
    public void Scripts_drive_the_grid_and_the_prints()
    {
        // Has to run before the chunk, which looks up Kx.MAP_TYPE by name.
        MapScriptTypes.Register();
        var grid = MapGridDrawTests.Grid(MAP_TYPE.WORLD, Vector3.Zero, 1, 1);
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var holder = new SceneObject("prints", typeof(RectTransform));
        holder.Transform.SetParent(canvas.Transform, false);
        var prints = holder.AddComponent<FootPrint>();
        prints.mFootTexture = [new Texture2D(2, 2) { Name = "boot" }];

        using var lua = new LuaState();
        lua.SetGlobal("grid", grid);
        lua.SetGlobal("prints", prints);
        var results = lua.DoString("""
            grid:SetColorRGBA(0, 1, 0, 1)
            grid.mapType = Kx.MAP_TYPE.WHOLE
            grid.offsetW = 3
            prints:SetUnitGridPixel(16)
            prints:SetFootType(1)
            prints:SetDisapperSpeed(2)
            return grid.offsetW, prints.mUnitGridPixel, prints.mHalfFootSize
            """);

        // Lua integers come back as long; the half foot size is 16 at 16 pixels per cell.
        Assert.Equal(new object?[] { 3L, 16L, 16L }, results);
        Assert.Equal(MAP_TYPE.WHOLE, grid.mapType);
        Assert.Equal(new Color(0, 1, 0, 1), grid.lineColor);
        Assert.Equal("boot", prints.MainTexture.Name);
    }
}
