/*
 * Tests a radar chart through its fill mesh, its outline renderer and its lists of values and
 * corners. MakeRadar puts a chart under a canvas, links an outline to it and ticks the engine
 * once. A test then sets the spoke count, since that fixes which indices are valid, writes the
 * values and calls Refresh. A second tick comes before the mesh is read, while the corner list is
 * read without one in the script test.
 */
using System.Numerics;
using Kx.Client.Tests.rendering;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;
using Kx.UI;

namespace Kx.Tests.Ui;

public sealed class RadarMapTests : IDisposable
{
    private readonly RenderingFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    private KxRadarMap MakeRadar(out LineRenderer outline)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var obj = new SceneObject("radar", typeof(RectTransform));
        obj.Transform.SetParent(canvas.Transform, false);
        var radar = obj.AddComponent<KxRadarMap>();
        outline = new SceneObject("outline").AddComponent<LineRenderer>();
        radar.m_LineRenderer = outline;
        mFixture.Engine.Tick();
        return radar;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Four_values_make_a_fan_of_two_triangles_from_the_top_spoke_counter_clockwise()
    {
        var radar = MakeRadar(out var outline);
        radar.SetRadarPointCount(4);
        Assert.Equal(4, outline.PositionCount);
        float[] values = [1f, 0.5f, 1f, 0.5f];
        for (var i = 0; i < values.Length; i++)
        {
            radar.UpdateRadarPoint(i, values[i]);
        }

        radar.SetColorRGBA(1f, 0f, 0f, 0.5f);
        radar.Refresh();
        mFixture.Engine.Tick();

        // No radius is set here, so the corners show the starting radius of 10. Spoke 0 points up,
        // and each next spoke is a quarter turn counter-clockwise: spoke 1 points left, and its
        // value of 0.5 puts it at 10 * 0.5 = 5, so (-5, 0).
        Vector3[] corners = [new(0f, 10f, 0f), new(-5f, 0f, 0f), new(0f, -10f, 0f), new(5f, 0f, 0f)];
        var mesh = radar.Mesh;
        Assert.Equal(4, mesh.VertexCount);
        for (var i = 0; i < 4; i++)
        {
            AssertNear(corners[i], mesh.Vertices[i].Position);
            AssertNear(corners[i], outline.GetPosition(i));
            // An alpha of 0.5 is 127.5 of 255 and is rounded up to 128.
            Assert.Equal(new Color32(255, 0, 0, 128), mesh.Vertices[i].Color);
            Assert.Equal(Vector2.Zero, mesh.Vertices[i].Uv0);
        }

        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Indices.ToArray().Select(i => (int)i));
        radar.SetOutLineOrderInLayer(6);
        Assert.Equal(6, outline.SortingOrder);
    }

    [Theory]
    [InlineData(new[] { 1f, 0.2f, 1f, 1f, 1f })]
    [InlineData(new[] { 0.8f, 0.55f, 0.7f, 0.4f, 0.9f })]
    [InlineData(new[] { 0.9f, 0.3f, 0.95f, 0.2f, 1f, 0.25f })]
    [InlineData(new[] { 1f, 0f, 0f, 1f, 0.5f, 0f })]
    public void A_chart_with_dents_is_filled_inside_its_outline_only(float[] values)
    {
        var radar = MakeRadar(out _);
        radar.SetRadarPointCount(values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            radar.UpdateRadarPoint(i, values[i]);
        }

        radar.Refresh();
        mFixture.Engine.Tick();

        // The triangles turn the outline's way and cover exactly its area: nothing outside, nothing twice.
        var corners = radar.m_VertList;
        // This shoelace sum gives twice the area, and it is positive when the corners run
        // counter-clockwise. It is left doubled because the triangle sum below is doubled too. The
        // modulo joins the last corner back to the first.
        var outlineArea = 0f;
        for (var i = 0; i < corners.Count; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Count];
            outlineArea += (a.X * b.Y) - (b.X * a.Y);
        }

        var mesh = radar.Mesh;
        var indices = mesh.Indices.ToArray();
        var filled = 0f;
        for (var t = 0; t < indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[indices[t]].Position, b = mesh.Vertices[indices[t + 1]].Position, c = mesh.Vertices[indices[t + 2]].Position;
            var twice = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
            // This check is needed beside the total: a plain fan over a dented outline also adds
            // up to the right area, because its clockwise triangles subtract what the others cover
            // in excess. The small tolerance lets through flat triangles, which arise where zero
            // values put several corners at the centre.
            Assert.True(twice > -1e-3f, $"triangle {t / 3} turns clockwise");
            filled += twice;
        }

        Assert.Equal(outlineArea, filled, 2);
    }

    [Fact]
    public void Bad_indices_are_logged_and_change_nothing_and_values_are_clamped()
    {
        var radar = MakeRadar(out _);
        radar.SetRadarPointCount(3);
        using var log = new LogCapture();
        radar.UpdateRadarPoint(-1, 0.5f);
        radar.UpdateRadarPoint(3, 0.5f);
        radar.UpdateRadarPoint(1, 1.5f);
        radar.UpdateRadarPoint(2, -1f);
        // With three spokes the valid indices are 0 to 2, so -1 and 3 are refused. At spoke 1 the
        // value 1.5 becomes 1, at spoke 2 the value -1 becomes 0, and spoke 0 was never written
        // and keeps 0.
        Assert.Equal([0f, 1f, 0f], radar.m_PercentList);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "RadarMap:UpdateRadarPoint error, index out of range."));

        radar.Refresh();
        mFixture.Engine.Tick();
        // Two of the three corners lie at the centre, so the triangle has no area, yet its three
        // indices are still written.
        Assert.Equal(3, radar.Mesh.IndexCount);

        radar.SetRadarPointCount(2);
        radar.Refresh();
        Assert.True(log.Has(LogLevel.Warning, "RadarMap: Refresh Percent Count should large than 3"));
        // Two spokes cannot make a triangle, so Refresh only warns and the three corners of the
        // earlier refresh stay in the list.
        Assert.Equal(3, radar.m_VertList.Count);
    }

    [Fact]
    public void Scripts_count_spokes_from_one()
    {
        RadarScriptTypes.Register();
        var radar = MakeRadar(out _);
        using var lua = new LuaState();
        lua.SetGlobal("radar", radar);
        lua.DoString("""
            radar:SetRadarPointCount(3)
            radar:SetRadius(4)
            radar:UpdateRadarPoint(1, 1)
            radar:UpdateRadarPoint(3, 0.5)
            radar:Refresh()
            """);
        // Script spoke 1 is entry 0 and script spoke 3 is entry 2. Spoke 2 is not written and
        // stays 0. With the radius at 4, the full first spoke ends at (0, 4, 0).
        Assert.Equal([1f, 0f, 0.5f], radar.m_PercentList);
        AssertNear(new Vector3(0f, 4f, 0f), radar.m_VertList[0]);
    }
}
