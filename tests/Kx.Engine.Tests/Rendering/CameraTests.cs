using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    private readonly HeadlessGraphics mGraphics = new();
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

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
        var disabled = cameraObject.AddComponent<NamedEffect>();
        disabled.Label = "off";
        disabled.Enabled = false;

        mEngine.Tick();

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
        var late = new SceneObject("Late").AddComponent<Camera>();
        late.Depth = 5;
        late.ClearFlags = CameraClearFlags.Nothing;
        late.CullingMask = 1 << 3;
        var early = new SceneObject("Early").AddComponent<Camera>();
        early.ClearFlags = CameraClearFlags.Depth;
        for (var i = 0; i < 3; i++)
        {
            var o = new SceneObject("sprite" + i) { Layer = i == 2 ? 3 : 0 };
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
        }

        mEngine.Tick();

        Assert.Equal(["target screen", "clear depth", "quads 3 of atlas", "target screen", "quads 1 of atlas", "present"], mGraphics.Device.Lines());
    }

    private sealed class NamedEffect : Behaviour, IImageEffect
    {
        public string Label { get; set; } = string.Empty;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }
}
