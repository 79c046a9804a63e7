/*
 * Tests the lottery drawing screen, from pointer input to sampled stroke, glow and trail meshes,
 * and on to the finished drawing shown on a symbol model. Make builds the node tree the control
 * expects and ticks once so that it starts. Frame then feeds one pointer state per engine tick,
 * and the tests read the raw points (linePos), the samples (OlinePos) and the meshes from the
 * control's DrawControl. Timing checks count ticks of Step, and texture checks compare the number
 * of temporaries taken before and after.
 */
using System.Numerics;
using Kx.Client.Tests.rendering;
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;
using Kx.UI;

namespace Kx.Tests.Ui;

public sealed class LotteryTests : IDisposable
{
    /// <summary>
    /// Seconds per tick. The trail times rest on it: three ticks make the 0.15 s after which a quad
    /// is half its size, six the 0.3 s after which it is gone.
    /// </summary>
    private const float Step = 0.05f;

    private readonly RenderingFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    private sealed record Screen(LotteryControl Control, Camera Camera, SceneObject Trail, SkinnedMeshRenderer Fu01, Material Shared, Animator ModelAnimator);

    /// <summary>
    /// Assigns the control's nodes before the tick at the end, because that tick starts the
    /// control, which then sets up the camera, the effects and the trail mesh. The screen width is
    /// set first of all for the same reason.
    /// </summary>
    private Screen Make(int screenWidth = 1920)
    {
        mFixture.Engine.Application.ScreenWidth = screenWidth;
        var root = new SceneObject("lottery");
        var control = root.AddComponent<LotteryControl>();
        control.lineCamera = new SceneObject("LineCamera").AddComponent<Camera>();
        var template = SceneObject.CreateTemplate("stroke");
        template.AddComponent<LineRenderer>();
        template.AddComponent<MeshFilter>();
        template.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kx/Unlit/Color")!);
        control.lineTemplate = template;
        control.lineNode = new SceneObject("lines").AddComponent<SortingGroup>().Transform;
        var trail = new SceneObject("trail", typeof(RectTransform));
        trail.AddComponent<SortingGroup>();
        control.trailEffectNode = trail;
        control.boomEffectNode = new SceneObject("boom");
        control.boomEffectNode.AddComponent<SortingGroup>();
        control.fallEffectNode = new SceneObject("fall");
        control.fallEffectNode.AddComponent<SortingGroup>();
        control.idleEffectNode = new SceneObject("idle");
        control.idleEffectNode.AddComponent<SortingGroup>();
        control.TrailMesh = new SceneObject("TrailMesh");
        control.TrailMesh.AddComponent<MeshFilter>();
        control.TrailMesh.AddComponent<MeshRenderer>();

        var fly = new SceneObject("fly");
        var flyFirst = Child(fly, "effect");
        Child(flyFirst, "Hou").AddComponent<SortingGroup>();
        Child(flyFirst, "Qian").AddComponent<SortingGroup>();
        control.flyEffectNode = fly;

        control.symbolModelNode = new SceneObject("symbolHolder");
        var model = Child(control.symbolModelNode, "symbol");
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState(LotteryControl.SymbolRevealState);
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        Child(model, "fu").AddComponent<SkinnedMeshRenderer>();
        var fu01Object = Child(model, "fu01");
        var fu01 = fu01Object.AddComponent<SkinnedMeshRenderer>();
        var shared = new Material(Shader.Find("Kx/Unlit/Color")!);
        // Both slots hold the same material, so the finish test can tell whether the drawing went
        // to copies: the renderer's materials must show it while this shared one keeps no texture.
        fu01.SharedMaterials = [shared, shared];
        // Starts inactive so that the finish test can see the control switch it on.
        fu01Object.SetActive(false);

        var copy = new SceneObject("copy", typeof(RectTransform), typeof(Canvas));
        control.copyImage = copy.AddComponent<RawImage>();
        mFixture.Engine.Tick(Step);
        return new Screen(control, control.lineCamera, trail, fu01, shared, animator);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>One frame of <see cref="Step"/> with the pointer at a drawing-space point (1920 × 1080 screen).</summary>
    private void Frame(Vector2 drawing, bool down)
    {
        mFixture.Engine.Input.SetPointerPosition(drawing + new Vector2(960, 540));
        mFixture.Engine.Input.SetButton(0, down);
        mFixture.Engine.Tick(Step);
    }

    /// <summary>
    /// Distance between the first and fourth vertex of a sample's quad, with four vertices per
    /// sample. It falls to 0 when the quad has shrunk to a point.
    /// </summary>
    private static float QuadSize(Mesh mesh, int point) => Vector3.Distance(mesh.Vertices[4 * point], mesh.Vertices[(4 * point) + 3]);

    /// <summary>
    /// Half the screen size is subtracted from each coordinate, so on a 2340 wide screen the right
    /// edge gives 2340 − 1170 = 1170, with no scaling to 1920.
    /// </summary>
    [Theory]
    [InlineData(1920, 960f, 540f, 0f, 0f)]
    [InlineData(1920, 1920f, 1080f, 960f, 540f)]
    [InlineData(2340, 2340f, 1080f, 1170f, 540f)]
    public void Pointer_positions_are_pixels_from_the_screen_centre_on_a_screen_1080_high(int screenWidth, float x, float y, float expectedX, float expectedY)
    {
        var screen = Make(screenWidth);
        Assert.Equal(new Vector2(expectedX, expectedY), screen.Control.ToDrawingSpace(new Vector2(x, y)));
    }

    [Fact]
    public void Starting_sets_the_square_texture_hides_the_effects_and_shares_the_trail_mesh()
    {
        var screen = Make();
        var control = screen.Control;

        var target = screen.Camera.TargetTexture!;
        Assert.Equal((375, 375, 32), (target.Width, target.Height, target.Depth));
        Assert.Equal((CameraClearFlags.SolidColor, Kx.Engine.Maths.Color.Black), (screen.Camera.ClearFlags, screen.Camera.BackgroundColor));
        Assert.False(screen.Trail.ActiveSelf || control.boomEffectNode!.ActiveSelf || control.fallEffectNode!.ActiveSelf);
        // The copy image is hidden by a zero scale, not by deactivating it as with the effects
        // above.
        Assert.Equal(Vector3.Zero, control.copyImage!.Transform.LocalScale);
        Assert.Same(control.DrawControl.TrailMesh, control.TrailMesh!.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal("Custom Trail Mesh", control.DrawControl.TrailMesh.Name);
    }

    [Fact]
    public void A_press_released_without_moving_holds_the_point_twice_and_draws_no_quads()
    {
        var screen = Make();
        Frame(new Vector2(10, 20), true);
        Assert.True(screen.Trail.ActiveSelf);
        Assert.Equal(new Vector2(10, 20), ((RectTransform)screen.Trail.Transform).AnchoredPosition);
        Frame(new Vector2(10, 20), true);
        Frame(new Vector2(10, 20), false);

        var line = screen.Control.DrawControl;
        // Press and hold each add the point, while the release adds none. Two equal points span no
        // distance, so no segment is sampled and both meshes stay empty.
        Assert.Equal([new Vector3(10, 20, 0), new Vector3(10, 20, 0)], line.linePos);
        Assert.True(line.OlinePos.Count <= 1);
        Assert.Equal(0, line.lineMesh!.VertexCount);
        Assert.Equal(0, line.TrailMesh.VertexCount);
        Assert.False(screen.Trail.ActiveSelf);
        Assert.False(screen.Control.isDrawing);
        Assert.Single(screen.Control.lineObjectPool);
        Assert.Equal("Custom Line Mesh", screen.Control.lineGlowMeshPool[0].Name);
    }

    [Fact]
    public void A_long_straight_segment_is_sampled_every_span_from_its_base_and_the_raw_end_follows_the_finger()
    {
        var screen = Make();
        var line = screen.Control.DrawControl;
        Frame(Vector2.Zero, true);

        // Closer than √(100 × 20) to the point before: the last raw point moves with the finger.
        Frame(new Vector2(30, 0), true);
        Frame(new Vector2(40, 0), true);
        Assert.Equal([Vector3.Zero, new Vector3(40, 0, 0)], line.linePos);
        // The first entry is the base, followed by samples 0 and 20 of the segment. Moving the end
        // from 30 to 40 adds no sample, as 40 is just one span past the last one.
        Assert.Equal([Vector3.Zero, Vector3.Zero, new Vector3(20, 0, 0)], line.OlinePos);

        // 100 units past the last sample: samples 0, 20 … 80 from it, the first repeating it.
        Frame(new Vector2(120, 0), true);
        Assert.Equal(3, line.linePos.Count);
        var xs = line.OlinePos.Select(p => p.X).ToArray();
        // The new segment starts at the last sample, 20, not at the raw point 40. Its 100 units
        // give five samples, 20 to 100, so the finger's own position, 120, is not among them.
        Assert.Equal([0, 0, 20, 20, 40, 60, 80, 100], xs);

        var renderer = line.lineRenderer!;
        Assert.Equal(xs, Enumerable.Range(0, renderer.PositionCount).Select(i => renderer.GetPosition(i).X));
        Assert.Equal(4 * xs.Length, line.lineMesh!.VertexCount);
        Assert.Equal(4 * xs.Length, line.TrailMesh.VertexCount);
        Assert.All(line.lineMesh.Vertices, v => Assert.Equal(0.1f, v.Z));

        // The stroke, a copy of the template with its material, is drawn by the line camera.
        mFixture.Device.ClearCalls();
        mFixture.Engine.Tick(Step);
        Assert.Contains("draw Custom Line Mesh sub 0 Kx/Unlit/Color pass 0", mFixture.Device.Lines());
    }

    [Fact]
    public void A_jump_needing_more_than_a_hundred_samples_is_not_resampled_or_timed()
    {
        var screen = Make();
        var line = screen.Control.DrawControl;
        Frame(Vector2.Zero, true);
        Frame(new Vector2(50, 0), true);
        var batches = line.timeArray.Count;

        // 150 spans of 20 units further on, well beyond the limit of a hundred samples, so no
        // batch time may be added for this jump.
        Frame(new Vector2(50 + (20 * 150), 0), true);

        Assert.Equal(batches, line.timeArray.Count);
        Assert.All(line.OlinePos, p => Assert.False(float.IsNaN(p.X)));
    }

    /// <summary>
    /// The expected strings are time:value pairs. With 30 samples and offsit 5 the glow rises over
    /// 1/6 of the stroke and falls over the last 1/6. With 11 the share is 0.5, not 5/11, which
    /// matches 1 / (11 / 5) in whole-number division, so the two middle keys coincide. With 10
    /// samples, or with offsit 0, there is a single middle key.
    /// </summary>
    [Theory]
    [InlineData(30, 5, "0:0,0.16666667:1,0.8333333:1,1:0")]
    [InlineData(10, 5, "0:0,0.5:1,1:0")]
    [InlineData(11, 5, "0:0,0.5:1,0.5:1,1:0")]
    [InlineData(30, 0, "0:0,0.5:1,1:0")]
    public void The_glow_profile_tapers_over_a_share_of_the_samples(int samples, int offsit, string expected)
    {
        var line = new LotteryDrawLine { offsit = offsit, spanPixed = 20f };
        // The line is driven here without a control or an engine tick, so it must be given its
        // stroke object and mesh before the first point.
        line.SetLineObject(new SceneObject("stroke"), new Mesh());
        line.AddPoint(0, 0);
        line.AddPoint(0, 0);

        // One straight segment: the base, then samples 0 … n−1 from it.
        line.AddPoint((samples - 1) * 20f - 10f, 0);

        Assert.Equal(samples, line.OlinePos.Count);
        Assert.Equal(expected, string.Join(",", line.curve.Keys.Select(k => FormattableString.Invariant($"{k.Time}:{k.Value}"))));
        Assert.All(line.curve.Keys, k => Assert.Equal((0f, 0f), (k.InTangent, k.OutTangent)));
    }

    [Fact]
    public void Trail_quads_shrink_to_half_in_0_15_seconds_and_to_nothing_in_0_3_while_points_arrive()
    {
        var screen = Make();
        var line = screen.Control.DrawControl;
        Frame(Vector2.Zero, true);
        Frame(new Vector2(0, 60), true);
        Assert.Equal([Step], line.timeArray);
        // The batch's entry is an end index, one past its last point, hence the − 1 wherever a
        // quad of this batch is measured.
        var firstBatch = line.pointIndexArray[0];
        var fullSize = QuadSize(line.TrailMesh, firstBatch - 1);
        // The diagonal of a square reaching 100 units each way from its point, about 282.84.
        Assert.Equal(2 * MathF.Sqrt(2) * 100f, fullSize, 2);

        // Three more frames, 0.15 s: a new batch each time further out.
        for (var i = 2; i <= 4; i++)
        {
            Frame(new Vector2(0, 60 * i), true);
        }

        // The press frame leaves the clock at 0 and each of the four frames since adds 0.05. The
        // first batch was stamped 0.05, so it is now 0.15 s old and half its size, while the
        // newest batch has age 0.
        Assert.Equal(0.2f, line.curTime, 4);
        Assert.Equal(fullSize / 2, QuadSize(line.TrailMesh, firstBatch - 1), 1);
        Assert.Equal(fullSize, QuadSize(line.TrailMesh, line.OlinePos.Count - 1), 1);

        // Holding still adds no batch but the clock runs and the trail is rebuilt.
        for (var i = 0; i < 3; i++)
        {
            Frame(new Vector2(0, 240), true);
        }

        // The clock is at 0.35, so the first batch is 0.3 s old and gone. The last one, stamped
        // 0.2, is 0.15 s old and still visible.
        Assert.Equal(0f, QuadSize(line.TrailMesh, firstBatch - 1), 3);
        Assert.True(QuadSize(line.TrailMesh, line.OlinePos.Count - 1) > 0f);

        // Released: nothing is rebuilt any more, so the rest of the trail stays as it was.
        var left = QuadSize(line.TrailMesh, line.OlinePos.Count - 1);
        Frame(new Vector2(0, 240), false);
        // One second is longer than a quad's whole life, so an unchanged size can only mean that
        // the trail is no longer rebuilt.
        mFixture.Engine.Tick(1f);
        Assert.Equal(left, QuadSize(line.TrailMesh, line.OlinePos.Count - 1));
    }

    [Fact]
    public void A_new_stroke_starts_its_own_path_and_trail_and_keeps_the_earlier_glow()
    {
        var screen = Make();
        var line = screen.Control.DrawControl;
        Frame(Vector2.Zero, true);
        Frame(new Vector2(0, 100), true);
        Frame(new Vector2(0, 100), false);
        var firstGlow = line.lineMesh!;
        var glowVertices = firstGlow.VertexCount;

        Frame(new Vector2(200, 0), true);
        // A second frame at the same spot adds no quads, so the trail mesh, which the strokes
        // share, must show as empty, with nothing left of the first stroke.
        Frame(new Vector2(200, 0), true);

        Assert.Equal(2, screen.Control.lineObjectPool.Count);
        Assert.NotSame(firstGlow, line.lineMesh);
        Assert.Equal(glowVertices, firstGlow.VertexCount);
        Assert.Equal(0, line.TrailMesh.VertexCount);
        // The press set the clock back to 0 and one frame has passed since; a clock running on
        // from the first stroke would be higher.
        Assert.Equal(Step, line.curTime);
        Assert.All(screen.Control.lineObjectPool, o => Assert.Same(screen.Control.lineNode, o.Transform.Parent));
    }

    [Fact]
    public void Finishing_copies_the_drawing_stops_input_and_starts_the_reveal()
    {
        var screen = Make();
        var control = screen.Control;
        // Counted while the camera's target is still taken, so that finishing must lower it by
        // exactly one.
        var taken = mFixture.Context.Temporaries.TakenCount;
        // Comes before finishing, which puts the drawing on the model's fu01 renderer and plays
        // the model's reveal state.
        control.InitSymbol();
        Frame(Vector2.Zero, true);
        Frame(new Vector2(0, 100), true);

        control.OnClickFinish();

        Assert.True(control.isDrawFinish);
        Assert.False(screen.Trail.ActiveSelf);
        var drawing = Assert.IsType<Texture2D>(control.copyImage!.Texture);
        Assert.Equal((375, 375, false), (drawing.Width, drawing.Height, drawing.MipChain));
        Assert.All(screen.Fu01.SharedMaterials, m => Assert.Same(drawing, m.MainTexture));
        Assert.Null(screen.Shared.MainTexture);
        Assert.True(screen.Fu01.SceneObject.ActiveSelf);
        Assert.False(control.lineNode!.SceneObject.ActiveSelf);
        Assert.Null(screen.Camera.TargetTexture);
        // Without a target texture the camera would draw to the screen. An empty culling mask
        // leaves it nothing to draw, and clearing depth only keeps the colours already there.
        Assert.Equal((CameraClearFlags.Depth, 0), (screen.Camera.ClearFlags, screen.Camera.CullingMask));
        Assert.Equal(taken - 1, mFixture.Context.Temporaries.TakenCount);
        Assert.Equal(LotteryControl.SymbolRevealState, screen.ModelAnimator.CurrentState?.Name);

        // Input has stopped: a press starts no stroke.
        Frame(new Vector2(0, 100), false);
        Frame(new Vector2(50, 50), true);
        Frame(new Vector2(90, 90), true);
        Assert.Single(control.lineObjectPool);
        Assert.False(screen.Trail.ActiveSelf);

        // Finishing again must change nothing: the target texture has already been returned, and
        // the copy keeps the same drawing.
        control.OnClickFinish();
        Assert.Same(drawing, control.copyImage.Texture);
    }

    [Fact]
    public void Orders_are_set_relative_to_the_screens_order()
    {
        var screen = Make();
        var control = screen.Control;
        // The base order comes first, since the later calls place their objects relative to it.
        control.SetObjectsOrder(100);
        control.InitSymbol();
        control.InitIdleEffect();
        control.SetFlyEffectOrder();

        static int Group(SceneObject o) => o.GetComponent<SortingGroup>()!.SortingOrder;
        var model = control.symbolModel!;
        var fly = control.flyEffectNode!.Transform.GetChild(0);
        // Offsets from 100, back to front: Hou +5, fu +10, idle +15, fu01 +20, lines +25, trail
        // mesh +30, then trail, copy and Qian at +35, boom and fall at +40. Hou and Qian enclose
        // the symbol and the strokes, so changing one offset can break that layering.
        Assert.Equal(
            [105, 110, 115, 120, 125, 130, 135, 135, 135, 140, 140],
            [
                Group(fly.Find("Hou")!.SceneObject), model.Find("fu")!.GetComponent<SkinnedMeshRenderer>()!.SortingOrder,
                Group(control.idleEffectNode!), screen.Fu01.SortingOrder, Group(control.lineNode!.SceneObject),
                control.TrailMesh!.GetComponent<MeshRenderer>()!.SortingOrder, Group(screen.Trail),
                control.copyImage!.SceneObject.GetComponent<Canvas>()!.SortingOrder, Group(fly.Find("Qian")!.SceneObject),
                Group(control.boomEffectNode!), Group(control.fallEffectNode!),
            ]);
    }

    [Fact]
    public void Destroying_the_screen_returns_its_texture()
    {
        var screen = Make();
        // Taken after starting, so it includes the camera's target. The count is read again with
        // no tick in between, so the texture has to go back during Destroy itself.
        var taken = mFixture.Context.Temporaries.TakenCount;
        EngineObject.Destroy(screen.Control);
        Assert.Equal(taken - 1, mFixture.Context.Temporaries.TakenCount);
    }

    [Fact]
    public void Scripts_set_the_spacing_feed_points_and_finish_the_drawing()
    {
        var screen = Make();
        // The types are registered before the Lua state is made and before the script touches the
        // control.
        LotteryScriptTypes.Register();
        using var lua = new LuaState();
        lua.SetGlobal("control", screen.Control);
        screen.Control.InitSymbol();
        Frame(Vector2.Zero, true);

        lua.DoString("""
            local line = control.DrawControl
            line.spanPixed = 10
            line:AddPoint(0, 100)
            control:OnClickFinish()
            """);

        var line = screen.Control.DrawControl;
        Assert.Equal(10f, line.spanPixed);
        Assert.Equal(new Vector3(0, 100, 0), line.linePos[^1]);
        // The base at 0 plus ten samples, 0 to 90, at the spacing of 10 the script set during the
        // stroke; the default spacing of 20 would give only six points.
        Assert.Equal(11, line.OlinePos.Count);
        Assert.True(screen.Control.isDrawFinish);
    }
}
