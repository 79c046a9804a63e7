/*
 * Drives a drawing pad with simulated pointer input and checks the line it records, the texture it
 * captures and the callback it raises. MakePad builds the scene and ticks once, Stroke then
 * presses, moves and releases the pointer one tick at a time, and the tests read the line, camera
 * and materials afterwards. The fixture supplies the engine and the count of temporary textures,
 * while the probe records callback names.
 */
using System.Numerics;
using Kx.Client.Tests.rendering;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Tests.Effects;
using Kx.UI;

namespace Kx.Tests.Ui;

public sealed class DrawSymbolTests : IDisposable
{
    private readonly RenderingFixture mFixture = new();
    private readonly ScriptProbe mProbe = new();

    public void Dispose()
    {
        mFixture.Dispose();
        mProbe.Dispose();
    }

    /// <summary>
    /// The camera and line are parented under the root before the pad is added, and the effect,
    /// order and callback are set before the tick, so the pad's first frame sees a complete scene.
    /// The material is returned separately so that a test can tell it from the one the renderer
    /// ends up with.
    /// </summary>
    private (KxDrawSymbol Pad, LineRenderer Line, Camera Camera, Material Shared, SkinnedMeshRenderer Skinned) MakePad()
    {
        var root = new SceneObject("pad");
        var camera = new SceneObject("LineCamera").AddComponent<Camera>();
        camera.Transform.SetParent(root.Transform, false);
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.Transform.SetParent(root.Transform, false);
        var effect = new SceneObject("effect");
        var skinned = effect.AddComponent<SkinnedMeshRenderer>();
        var shared = new Material(Shader.Find("Kx/Unlit/Color")!);
        skinned.SharedMaterial = shared;
        var pad = root.AddComponent<KxDrawSymbol>();
        pad.effect = effect;
        pad.linerendererOrder = 4;
        pad.SetButtonUpCallBack(mProbe.Marker("drawn"));
        mFixture.Engine.Tick();
        return (pad, line, camera, shared, skinned);
    }

    /// <summary>
    /// Each point gets its own tick with the button held, so the pad sees a press at the first
    /// point and a move at each later one. The release gets a last tick at the final position, and
    /// that is where a symbol is completed.
    /// </summary>
    private void Stroke(params Vector2[] points)
    {
        var input = mFixture.Engine.Input;
        foreach (var point in points)
        {
            input.SetPointerPosition(point);
            input.SetButton(0, true);
            mFixture.Engine.Tick();
        }

        input.SetButton(0, false);
        mFixture.Engine.Tick();
    }

    /// <summary>
    /// The cases fit an area of 512 x 712 spanning x 681 to 1193 and y 210 to 922, edges included.
    /// Its centre (937, 566) is (-23, 26) away from the screen centre (960, 540).
    /// </summary>
    [Theory]
    [InlineData(960f, 540f, true)]
    [InlineData(660f, 540f, false)]
    [InlineData(681f, 210f, true)]
    [InlineData(1193f, 922f, true)]
    [InlineData(1194f, 540f, false)]
    [InlineData(960f, 923f, false)]
    public void The_allowed_area_sits_off_the_screen_centre_by_its_offset(float x, float y, bool inside)
    {
        var (pad, _, _, _, _) = MakePad();
        Assert.Equal(inside, pad.IsInArea(new Vector2(x, y)));
    }

    [Fact]
    public void A_stroke_inside_the_area_becomes_the_effects_texture_once()
    {
        var extra = Layers.Define("ExtraL1");
        var (pad, line, camera, shared, skinned) = MakePad();
        Assert.Equal(SortingLayer.NameToID("UI"), line.SortingLayerID);
        Assert.Equal(4, line.SortingOrder);
        Assert.Equal((1920, 1080, 32), (camera.TargetTexture!.Width, camera.TargetTexture.Height, camera.TargetTexture.Depth));

        // Pressed outside: the stroke is ignored until release.
        var untouched = line.PositionCount;
        // The second point is inside the area, so this shows that the place of the press decides,
        // not where the pointer goes later.
        Stroke(new Vector2(660f, 540f), new Vector2(700f, 560f));
        Assert.Equal(untouched, line.PositionCount);
        Assert.Empty(mProbe.Names);

        Stroke(new Vector2(960f, 540f), new Vector2(1000f, 600f), new Vector2(1010f, 640f));
        Assert.Equal(["drawn"], mProbe.Names);
        // Points are stored relative to (960, 540): (1000, 600) becomes (40, 60).
        Assert.Equal([new Vector3(0f, 0f, 0f), new Vector3(40f, 60f, 0f), new Vector3(50f, 100f, 0f)],
            Enumerable.Range(0, line.PositionCount).Select(line.GetPosition));
        Assert.Equal((512, 712), (pad.Symbol!.Width, pad.Symbol.Height));
        // The symbol goes into a material of the renderer's own; the shared one must stay
        // untextured, or other users of it would show the drawing too.
        Assert.Same(pad.Symbol, skinned.SharedMaterial!.MainTexture);
        Assert.Null(shared.MainTexture);
        Assert.Equal(extra, line.SceneObject.Layer);
        // Once the symbol is captured the camera no longer holds its screen-sized target.
        Assert.Null(camera.TargetTexture);
        Assert.False(pad.IsCanDrow);

        // One symbol per pad.
        Stroke(new Vector2(960f, 540f), new Vector2(900f, 500f));
        Assert.Equal(["drawn"], mProbe.Names);
        Assert.Equal(3, line.PositionCount);

        pad.SetSkinnedOder(9);
        Assert.Equal((9, 9), (skinned.SortingOrder, line.SortingOrder));
    }

    [Fact]
    public void Destroying_the_pad_returns_its_texture()
    {
        var (pad, _, _, _, _) = MakePad();
        var taken = mFixture.Context.Temporaries.TakenCount;
        Kx.Engine.EngineObject.Destroy(pad);
        // The count falls without another tick, so the texture has to be given back during the
        // destroy call itself.
        Assert.Equal(taken - 1, mFixture.Context.Temporaries.TakenCount);
    }

    [Fact]
    public void An_area_larger_than_the_screen_is_cut_to_the_screen_with_a_warning()
    {
        var (pad, _, _, _, _) = MakePad();
        // Set after the pad's first tick, so the size must be read when the symbol is captured.
        // Each axis is cut separately: 4000 becomes 1920 while 712 stays.
        pad.symbolAreaSize = new Vector2(4000f, 712f);
        using var log = new LogCapture();
        Stroke(new Vector2(960f, 540f), new Vector2(970f, 550f));
        Assert.Equal(["drawn"], mProbe.Names);
        Assert.Equal((1920, 712), (pad.Symbol!.Width, pad.Symbol.Height));
        Assert.True(log.Has(Kx.Engine.Diagnostics.LogLevel.Warning, "KxDrawSymbol: symbol area 4000x712 is larger than the 1920x1080 screen"));
    }
}
