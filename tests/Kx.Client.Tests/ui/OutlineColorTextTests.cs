/*
 * Tests that an outline component writes its colour into the third UV set (index 2) of a rich-text
 * mesh, on every vertex, when the mesh is drawn. One test follows a single label through first
 * draw, colour change and destruction. The engine has to tick between a change and its check,
 * because the colour reaches the mesh only with a draw.
 */
using System.Numerics;
using Kx.Client.Tests.rendering;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Tests.Ui;

public sealed class OutlineColorTextTests : IDisposable
{
    private readonly RenderingFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    [Fact]
    public void The_outline_colour_reaches_every_vertex_before_each_draw_until_destroyed()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // The label stays at the origin, so the camera is moved back to have it in view; with no
        // draw there would be no colour to check.
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var obj = new SceneObject("label");
        var text = obj.AddComponent<RichTextMesh>();
        text.Text = "Hi <color=#ff0000>x</color>";
        var outline = obj.AddComponent<OutlineColorText>();
        outline.customOutline = new Color(0.25f, 0.5f, 0.75f, 1f);
        mFixture.Engine.Tick();
        mFixture.Engine.Tick();

        // Three glyphs drawn (the space has none), each a quad in the rich-text colours.
        var mesh = text.Mesh;
        Assert.Equal(12, mesh.VertexCount);
        Assert.Contains(mFixture.Device.Calls, c => c.Kind == RenderCallKind.DrawMesh);
        var colours = new List<Color32>();
        mesh.GetColors(colours);
        Assert.Equal(new Color32(255, 0, 0, 255), colours[^1]);
        var uvs = new List<Vector4>();
        mesh.GetUVs4(2, uvs);
        Assert.Equal(Enumerable.Repeat(new Vector4(0.25f, 0.5f, 0.75f, 1f), 12), uvs);

        // A changed colour shows at the next draw; a destroyed component writes no more.
        outline.customOutline = Color.Red;
        mFixture.Engine.Tick();
        mesh.GetUVs4(2, uvs);
        Assert.All(uvs, uv => Assert.Equal(new Vector4(1f, 0f, 0f, 1f), uv));

        EngineObject.Destroy(outline);
        // The new text forces the mesh to be rebuilt; without it the UVs written earlier could
        // still be there.
        text.Text = "Hi";
        mFixture.Engine.Tick();
        Assert.False(text.Mesh.HasUvSet(2));
    }
}
