/*
 * Checks when UI graphics rebuild their meshes, how mesh effects change them, and what masks and
 * nested canvases do to them. The tests put images under the fixture's canvas with Add, call
 * Engine.Tick to run a frame, and then read the built Mesh or UI.RebuildsLastFrame, which counts
 * the latest tick alone. The private effects sit on an image's SceneObject and have ModifyMesh
 * called during its build. The mask test needs no tick, as it asks the canvas for its items
 * directly.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.UI;

namespace Kx.Engine.Tests.UI;

public class GraphicTests : UIFixture
{
    [Fact]
    public void A_graphic_rebuilds_only_when_marked_dirty_or_resized()
    {
        var image = Add<Image>("img", new Vector2(100, 100), new Vector2(50, 50));
        Engine.Tick();
        Assert.Equal(1, UI.RebuildsLastFrame);

        // The counter is replaced each frame, so 0 here shows that an unchanged image is left
        // alone.
        Engine.Tick();
        Engine.Tick();
        Assert.Equal(0, UI.RebuildsLastFrame);

        image.Color = Color.Red;
        Engine.Tick();
        Assert.Equal(1, UI.RebuildsLastFrame);
        Assert.Equal(new Color32(255, 0, 0, 255), image.Mesh.Vertices[0].Color);

        // Assigning the colour it already has must not mark the image dirty, or this frame would
        // count a rebuild.
        image.Color = Color.Red;
        Engine.Tick();
        Assert.Equal(0, UI.RebuildsLastFrame);

        image.RectTransform.SizeDelta = new Vector2(80, 50);
        Engine.Tick();
        Assert.Equal(1, UI.RebuildsLastFrame);
        // Vertex 1 is the top right corner, measured from the centred pivot: 80 / 2 = 40.
        Assert.Equal(40, image.Mesh.Vertices[1].Position.X);
    }

    [Fact]
    public void Mesh_modifiers_see_the_graphics_own_vertices_as_a_triangle_list_and_their_output_is_drawn()
    {
        var image = Add<Image>("img", new Vector2(100, 100), new Vector2(10, 20));
        var probe = image.SceneObject.AddComponent<ShiftEffect>();
        Engine.Tick();

        // The quad arrives unindexed as TL, TR, BR and BR, BL, TL, with corners at half of 10 and
        // half of 20.
        Assert.Equal(
            [new(-5, 10), new(5, 10), new(5, -10), new(5, -10), new(-5, -10), new(-5, 10)],
            probe.Seen);
        // Six vertices instead of four, because the effect hands back its triangle list; the first
        // moved from -5 to -4.
        Assert.Equal(6, image.Mesh.VertexCount);
        Assert.Equal(-4, image.Mesh.Vertices[0].Position.X);

        // Switching an effect off must itself dirty the graphic, so that the shift disappears
        // without any other change.
        probe.Enabled = false;
        Engine.Tick();
        Assert.Equal(1, UI.RebuildsLastFrame);
        Assert.Equal(-5, image.Mesh.Vertices[0].Position.X);
    }

    [Fact]
    public void A_graphic_outside_its_rect_mask_is_not_collected_and_one_inside_is_clipped_to_it()
    {
        var mask = Add<RectMask2D>("mask", new Vector2(100, 100), new Vector2(100, 100));
        // Spans x 70 to 170, so it sticks out past the mask's right edge at 150 but still overlaps
        // it.
        var inside = Add<Image>("inside", new Vector2(120, 100), new Vector2(100, 20), mask.Transform);
        Add<Image>("outside", new Vector2(400, 100), new Vector2(10, 10), mask.Transform);

        var items = Canvas.CollectForRaycast();

        var item = Assert.Single(items);
        Assert.Same(inside, item.Graphic);
        // The clip is the mask's own rectangle, 100 plus and minus 50, not its overlap with the
        // image.
        Assert.Equal(Rect.MinMaxRect(50, 50, 150, 150), item.Clip);
    }

    [Fact]
    public void A_graphic_under_a_nested_canvas_keeps_the_channels_that_canvas_asks_for()
    {
        var nested = Add<Canvas>("nested", new Vector2(300, 300), new Vector2(200, 200));
        nested.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord3;
        var inner = Add<Image>("inner", new Vector2(300, 300), new Vector2(10, 10), nested.Transform);
        inner.SceneObject.AddComponent<Uv3Effect>();
        var outer = Add<Image>("outer", new Vector2(100, 100), new Vector2(10, 10));
        outer.SceneObject.AddComponent<Uv3Effect>();

        Engine.Tick();

        // Both images write Uv3, but the value survives only under the canvas that asks for
        // TexCoord3.
        Assert.Equal(Vector2.One, inner.Mesh.Vertices[0].Uv3);
        Assert.Equal(Vector2.Zero, outer.Mesh.Vertices[0].Uv3);
    }

    private sealed class Uv3Effect : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vertexHelper)
        {
            for (var i = 0; i < vertexHelper.CurrentVertCount; i++)
            {
                var v = vertexHelper.GetVertex(i);
                v.Uv3 = Vector2.One;
                vertexHelper.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void A_throwing_mesh_effect_is_logged_once_and_the_other_graphics_still_build()
    {
        using var log = new LogCapture();
        var broken = Add<Image>("broken", new Vector2(100, 100), new Vector2(10, 10));
        broken.SceneObject.AddComponent<ThrowingEffect>();
        var fine = Add<Image>("fine", new Vector2(200, 100), new Vector2(10, 10));

        // The second frame gives a repeated error the chance to show up in the log.
        Engine.Tick();
        Engine.Tick();

        Assert.Equal(4, fine.Mesh.VertexCount);
        Assert.Single(log.Errors, e => e.Contains("\"broken\" failed", StringComparison.Ordinal));
    }

    private sealed class ThrowingEffect : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vertexHelper) => throw new InvalidOperationException("effect broke");
    }

    private sealed class ShiftEffect : BaseMeshEffect
    {
        public List<Vector2> Seen { get; } = [];

        public override void ModifyMesh(VertexHelper vertexHelper)
        {
            if (!IsActive())
            {
                return;
            }

            var stream = new List<UIVertex>();
            vertexHelper.GetUIVertexStream(stream);
            Seen.Clear();
            Seen.AddRange(stream.Select(v => new Vector2(v.Position.X, v.Position.Y)));
            for (var i = 0; i < stream.Count; i++)
            {
                var v = stream[i];
                v.Position.X += 1;
                stream[i] = v;
            }

            // The old quad must go first, or the shifted triangles would be added to it.
            vertexHelper.Clear();
            vertexHelper.AddUIVertexTriangleStream(stream);
        }
    }
}
