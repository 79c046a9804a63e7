/*
 * Checks camera rendering by comparing the list of device calls that a headless graphics device
 * records during one Tick. The tests cover the image effect chain, camera order and culling,
 * post-render handlers, and the conversion between screen points and world rays. The small
 * behaviours at the end are the effects and overlays that the cameras pick up from their own scene
 * object.
 */
using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    private readonly HeadlessGraphics mGraphics = new();
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    /// <summary>
    /// Ends the engine first, so the graphics it draws with outlive it.
    /// </summary>
    public void Dispose()
    {
        mEngine.Dispose();
        mGraphics.Dispose();
    }

    [Fact]
    public void Image_effects_chain_through_temporaries_and_the_last_one_draws_to_the_screen()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<NamedEffect>().Label = "a";
        cameraObject.AddComponent<NamedEffect>().Label = "b";
        // A disabled effect must not count as a link in the chain; otherwise a third copy and
        // another temporary would show up below.
        var disabled = cameraObject.AddComponent<NamedEffect>();
        disabled.Label = "off";
        disabled.Enabled = false;

        mEngine.Tick();

        // With effects present the scene goes to a temporary, T1. The first effect copies it to
        // T2, T1 is released as soon as it has been read, and the last effect writes to the
        // screen.
        Assert.Equal(
            [
                "take T1 1280x720 Default depth 24", "target T1", "clear color (0.19, 0.3, 0.47, 0) depth",
                "take T2 1280x720 Default", "copy T1 -> T2", "release T1", "copy T2 -> screen", "release T2", "target screen", "present",
            ],
            mGraphics.Device.Lines());
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_only_the_layers_they_cull_in()
    {
        var texture = new TextureData("atlas", 4, 4, new byte[64]);
        var sprite = new Sprite("s", texture, new Vector4(0, 0, 4, 4), new Vector2(0.5f, 0.5f), Vector4.Zero);
        // Created first but given the higher depth, so it has to draw second. It clears nothing,
        // which is why no clear line follows its target in the expected list.
        var late = new SceneObject("Late").AddComponent<Camera>();
        late.Depth = 5;
        late.ClearFlags = CameraClearFlags.Nothing;
        late.CullingMask = 1 << 3;
        var early = new SceneObject("Early").AddComponent<Camera>();
        early.ClearFlags = CameraClearFlags.Depth;
        for (var i = 0; i < 3; i++)
        {
            // Layers are 0, 0 and 3: the early camera draws three quads, the late one, which culls
            // to layer 3, just one.
            var o = new SceneObject("sprite" + i) { Layer = i == 2 ? 3 : 0 };
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
        }

        mEngine.Tick();

        Assert.Equal(["target screen", "clear depth", "quads 3 of atlas", "target screen", "quads 1 of atlas", "present"], mGraphics.Device.Lines());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_point_ray_passes_through_the_world_point_drawn_there(bool orthographic)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(3, 10, -4);
        camera.Transform.Rotation = Rotations.Euler(50, 20, 0);
        // Two points off the view axis and one 7 units straight ahead, so both slanted and central
        // rays are tried.
        foreach (var world in new[] { new Vector3(1, 0, 2), new Vector3(6, -1, 5), camera.Transform.Position + (camera.Transform.Forward * 7) })
        {
            var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(world));
            // The projection gives the distance along the ray to the closest point, provided the
            // direction has unit length.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(along > 0);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, $"{world} missed by {Vector3.Distance(ray.GetPoint(along), world)}");
            if (orthographic)
            {
                // Orthographic rays are parallel, so the direction must match the camera's forward
                // for any screen point.
                Assert.True(Vector3.Distance(ray.Direction, camera.Transform.Forward) < 1e-4f);
            }
        }
    }

    [Fact]
    public void Post_render_handlers_draw_after_the_scene_and_before_the_effects_and_a_failing_one_is_logged()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<NamedEffect>();
        var shader = ShaderParser.Parse("@shader \"Test/Lines\"\n@pass P\n@fragment\nvoid main() { fragColor = vcolor; }\n");
        var overlay = cameraObject.AddComponent<LineOverlay>();
        overlay.Material = new Material(shader);
        // Throws during the same frame. The effect's copy must still follow in the expected calls,
        // and the message must reach the log.
        cameraObject.AddComponent<FailingOverlay>();
        var off = cameraObject.AddComponent<LineOverlay>();
        off.Material = overlay.Material;
        off.Enabled = false;

        using var log = new LogCapture();
        mEngine.Tick();

        // Compares the first five calls alone, enough to place the lines between the clear and the
        // effect.
        Assert.Equal(
            ["take T1 1280x720 Default depth 24", "target T1", "clear color (0.19, 0.3, 0.47, 0) depth", "lines 1 Test/Lines pass 0", "copy T1 -> screen"],
            mGraphics.Device.Lines()[..5]);
        // Assert.Single also shows that the disabled overlay drew nothing, since it would have
        // added a second segment.
        Assert.Equal((Vector3.Zero, Vector3.UnitX, SpriteVertex.PackColor(new Color32(255, 0, 0, 255))), Assert.Single(mGraphics.Device.LineSegments));
        Assert.Contains(log.Errors, line => line.Contains("overlay failed", StringComparison.Ordinal));
    }

    private sealed class LineOverlay : Behaviour, ICameraPostRender
    {
        /// <summary>
        /// Must be set before a frame renders, because OnPostRender passes it on without a null
        /// check.
        /// </summary>
        public Material? Material { get; set; }

        public void OnPostRender(Camera camera)
        {
            var red = SpriteVertex.PackColor(new Color32(255, 0, 0, 255));
            Graphics.DrawLines([new SpriteVertex(Vector3.Zero, default, red), new SpriteVertex(Vector3.UnitX, default, red)], Material!);
        }
    }

    private sealed class FailingOverlay : Behaviour, ICameraPostRender
    {
        public void OnPostRender(Camera camera) => throw new InvalidOperationException("overlay failed");
    }

    private sealed class NamedEffect : Behaviour, IImageEffect
    {
        public string Label { get; set; } = string.Empty;

        /// <summary>
        /// The destination is null for the last effect in the chain, which Blit takes as the
        /// screen.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }
}
