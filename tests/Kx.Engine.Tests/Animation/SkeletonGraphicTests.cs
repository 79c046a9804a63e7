/*
 * Plays a one-slot skeleton on a UI canvas and checks the generated mesh in pixels. Engine ticks
 * advance the clip, pose the bones and rebuild the vertices, and UpdateComplete reports each pose.
 * The engine and the Add helper come from UIFixture.
 */
using System.Numerics;
using Kx.Engine.Animation;
using Kx.Engine.Animation.Skeletal;
using Kx.Engine.Content;
using Kx.Engine.Tests.UI;

namespace Kx.Engine.Tests.Animation;

public sealed class SkeletonGraphicTests : UIFixture
{
    [Fact]
    public void A_canvas_skeleton_draws_its_slots_in_pixels_and_follows_its_clip()
    {
        var texture = new TextureData("atlas", 64, 32, new byte[64 * 32 * 4]);
        // The sprite is 32 pixels at 32 pixels per unit, hence one unit wide. Its bone starts one
        // unit right, and the clip raises it from 0 to 2 units in a second.
        var data = new SkeletonData(
            "flag",
            [new SkeletonBone("root", -1), new SkeletonBone("cloth", 0, X: 1f)],
            [new SkeletonSlot("cloth", 1, new Sprite("cloth", texture, new Vector4(0, 0, 32, 32), new Vector2(0.5f), Vector4.Zero, 32f))],
            [new SkeletonClip("rise", 1f, [new SkeletonTimeline(1, SkeletonProperty.Y, AnimationCurve.Linear(0f, 0f, 1f, 2f))])]);
        var graphic = Add<SkeletonGraphic>("flag", new Vector2(300, 300), new Vector2(100, 100));
        graphic.SkeletonData = data;
        graphic.SetAnimation("rise", loop: false);
        var poses = 0;
        graphic.UpdateComplete += _ => poses++;

        Engine.Tick(0.25f);
        Engine.Tick(0.25f);
        Assert.Equal(2, poses);
        Assert.Equal((64, 32), (graphic.MainTexture.Width, graphic.MainTexture.Height));

        // One unit is 100 pixels: the one-unit quad sits 100 px right and, half-way up its clip, 100 px up.
        var mesh = graphic.Mesh;
        Assert.Equal(4, mesh.VertexCount);
        // Seeded with the opposite extremes, so the first vertex replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }

        Assert.Equal(new Vector2(50f, 50f), min);
        Assert.Equal(new Vector2(150f, 150f), max);

        for (var i = 0; i < 8; i++)
        {
            Engine.Tick(0.25f);
        }

        // Two more seconds run past the end of the unlooped clip, which holds y = 2: the centre is
        // at 200 px and the top edge 50 px higher.
        Assert.Equal(250f, graphic.Mesh.Vertices.ToArray().Max(v => v.Position.Y), 3);
    }
}
