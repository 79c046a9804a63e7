/*
 * Runs Lua scripts against the engine types registered by HostScriptTypes and checks the result
 * from both sides. The first class covers objects, components, input, time, scenes and the errors
 * a script gets for wrong names or values, on the canvas and recording device of UiFixture. The
 * second builds prefabs into a bundle, loads them through the asset manager and lets a script
 * instantiate them. In both, a script does its work through DoString, the engine is ticked, and
 * the outcome is read from returned values, Lua globals or the scene.
 */
using System.Numerics;
using Kx.Client.Tests.Assets;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;
using Kx.Tests;
using Kx.Tests.UI;

namespace Kx.Client.Tests.Lua;

public sealed class EngineScriptTypesTests : UiFixture
{
    private readonly LuaState mLua;

    public EngineScriptTypesTests()
    {
        HostScriptTypes.Register();
        mLua = new LuaState();
    }

    /// <summary>
    /// Closes the Lua state while the engine its scripts refer to still exists, then lets the
    /// fixture take that down.
    /// </summary>
    public override void Dispose()
    {
        mLua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Pointer move, press and release each get a frame of their own, so the event system sees them
    /// as separate changes. A press and release set before a single tick would leave nothing to
    /// notice.
    /// </summary>
    private void Click(Vector2 screen)
    {
        Engine.Input.SetPointerPosition(screen);
        Engine.Tick();
        Engine.Input.SetButton(0, true);
        Engine.Tick();
        Engine.Input.SetButton(0, false);
        Engine.Tick();
    }

    [Fact]
    public void A_script_sets_up_a_particle_effect_that_the_camera_draws_through_its_material()
    {
        mLua.DoString("""
            local SceneObject, Rendering = Kx.Engine.Scene.SceneObject, Kx.Engine.Rendering
            SceneObject.New("Camera"):AddComponent("Camera")
            local sparks = SceneObject.New("Sparks"):AddComponent("ParticleSystem")
            sparks.SharedMaterial = Rendering.Material.New(Rendering.Shader.Find(Rendering.ParticleShaders.AdditiveName))
            sparks.RateOverTime = 120
            sparks.StartSize = 4
            sparks.StartColor = Kx.Engine.Maths.Color.New(1, 0.8, 0.2, 1)
            sparks.SimulationSpace = Rendering.ParticleSimulationSpace.World
            local glow = Kx.Engine.Animation.Gradient.New()
            glow:SetBlend(Kx.Engine.Maths.Color.White, Kx.Engine.Maths.Color.Red)
            sparks.ColorOverLifetime = glow
            """);
        // Ten frames let particles build up. Clearing the recorded calls afterwards leaves just
        // the next frame's drawing to inspect.
        Engine.TickFrames(10);
        Device.ClearCalls();
        Engine.Tick();

        // Lua integers reach C# as long, which is why the count is unboxed as one.
        var count = (long)mLua.DoString("return Kx.Engine.Scene.SceneObject.Find('Sparks'):GetComponent('ParticleSystem').ParticleCount")[0]!;
        Assert.True(count > 0);
        // All particles must go out in one draw call whose quad count equals the particle count
        // the script reads.
        var draw = Assert.Single(Device.Calls, c => c.Kind == RenderCallKind.DrawQuads && c.Shader == ParticleShaders.AdditiveName);
        Assert.Equal($"quads {count} of UI white", draw.Text);
    }

    [Fact]
    public void A_script_builds_a_screen_moves_it_writes_a_text_and_hears_its_button()
    {
        // The panel is first placed at x 100 and then moved by 540 through the plain-number
        // setter, which puts it at 640, 360, the middle of the 1280 by 720 screen. The label's
        // text ignores raycasts so that it cannot take the click meant for the button beneath it.
        mLua.DoString("""
            local SceneObject = Kx.Engine.Scene.SceneObject
            local V2, V3, Color = Kx.Engine.Maths.Vector2, Kx.Engine.Maths.Vector3, Kx.Engine.Maths.Color
            SceneObject.New("EventSystem"):AddComponent("EventSystem")
            local canvas = SceneObject.Find("Canvas")

            local panel = SceneObject.New("Panel")
            panel:AddComponent("RectTransform")
            local rect = panel.Transform
            rect:SetParent(canvas.Transform, false)
            rect.SizeDelta = V2.New(200, 80)
            rect.Position = V3.New(100, 100, 0)
            rect:SetXYZ(rect.Position.X + 540, 360, 0)          -- the number form beside the vector one
            panel:AddComponent("Image").Color = Color.New(0, 0, 1)
            clicks = 0
            panel:AddComponent("Kx.Engine.UI.Button").OnClick:AddListener(function() clicks = clicks + 1 end)

            local label = SceneObject.New("Label")
            label:AddComponent("RectTransform")
            label.Transform:SetParent(rect, false)
            local text = label:AddComponent("Text")
            text.Content = "Start"
            text.Color = Color.Lerp(Color.Red, Color.White, 0.5)
            text.RaycastTarget = false
            """);

        var panel = SceneObject.Find("Panel")!;
        Assert.Equal(new Vector3(640, 360, 0), panel.Transform.Position);
        Assert.Same(CanvasObject.Transform, panel.Transform.Parent);
        var text = panel.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        Assert.Equal("Start", text.Content);
        // Halfway from red to white: red stays 1 while green and blue rise to 0.5.
        Assert.Equal(new Kx.Engine.Maths.Color(1, 0.5f, 0.5f, 1), text.Color);
        // Child indices start at 1 in scripts, so GetChild(1) here is the same label as
        // GetChild(0) in C#. The list of graphics also counts from 1 and includes the panel's own
        // image, which makes the text the second entry.
        Assert.Equal(new object?[] { "Start", 1L, "Label", 0L, 2L, "Start" }, mLua.DoString("""
            local panel = Kx.Engine.Scene.SceneObject.Find("Panel")
            local graphics = panel:GetComponentsInChildren("Graphic")
            return panel:GetComponentInChildren("Text").Content, panel.Transform.ChildCount,
                   panel.Transform:GetChild(1).SceneObject.Name, clicks, #graphics, graphics[2].Content
            """));

        Click(new Vector2(640, 360));
        Assert.Equal(1L, mLua.GetGlobal("clicks"));
        // A click well outside the panel must leave the count at 1.
        Click(new Vector2(100, 600));
        Assert.Equal(1L, mLua.GetGlobal("clicks"));
    }

    [Fact]
    public void Scripts_read_time_input_and_transform_numbers_without_tables()
    {
        var obj = new SceneObject("Mover");
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        Engine.Input.SetPointerPosition(new Vector2(12, 34));
        // The step length is given so that the script can read back exactly 0.25 as the frame's
        // delta time.
        Engine.Tick(0.25f);
        var r = mLua.DoString("""
            local input = Kx.Engine.Input.InputState.Current
            local px, py = input:GetPointerXY()
            local x, y, z = Kx.Engine.Scene.SceneObject.Find("Mover").Transform:GetLocalPositionXYZ()
            local camera = Kx.Engine.Scene.SceneObject.New("Camera"):AddComponent("Camera")
            camera.Orthographic = true
            return Kx.Engine.Time.DeltaTime, Kx.Engine.Time.FrameCount > 0, px, py, input.PointerPosition.Y,
                   input:GetKey("Space"), x, y, z, camera.Aspect, camera.PixelHeight
            """);
        // Whole numbers arrive as long and fractions as double. The aspect is divided in float
        // first and then widened, as the engine's value is; a division in double would differ in
        // the last digits and fail the exact comparison.
        Assert.Equal(new object?[] { 0.25, true, 12.0, 34.0, 34.0, false, 1.0, 2.0, 3.0, (double)(1280f / 720f), 720L }, r);
        Assert.True(SceneObject.Find("Camera")!.GetComponent<Camera>()!.Orthographic);
    }

    [Fact]
    public void A_script_gives_the_shine_a_sun_colour_from_day_to_night()
    {
        // Blends from white to (0.2, 0.4, 0.6). Halfway, red is (1 + 0.2) / 2 = 0.6 and blue is (1
        // + 0.6) / 2 = 0.8. Evaluating at 2 is past the end and gives the last colour, so green is
        // 0.4.
        var r = mLua.DoString("""
            local Color = Kx.Engine.Maths.Color
            local post = Kx.Engine.Scene.SceneObject.New("World Camera"):AddComponent("KxPostProcessing")
            local sun = Kx.Engine.Animation.Gradient.New()
            sun:SetBlend(Color.White, Color.New(0.2, 0.4, 0.6))
            post.SunColor = sun
            post.DayToNight = 0.5
            local c = post.SunColor:Evaluate(post.DayToNight)
            return c.R, c.B, sun:Evaluate(2).G
            """);
        // Rounded to three decimals because the colour channels are floats widened to double.
        Assert.Equal(new[] { 0.6, 0.8, 0.4 }, r.Select(v => Math.Round((double)v!, 3)));
        var post = SceneObject.Find("World Camera")!.GetComponent<Kx.Art.PostProcessing.KxPostProcessing>()!;
        Assert.Equal(0.2f, post.SunColor!.Evaluate(1).R, 3);
    }

    [Fact]
    public void Host_behaviours_added_by_name_take_transforms_and_keep_the_engine_members_of_their_bases()
    {
        // The end callback stores "looker.Enabled and looker.SceneObject.Name", which in Lua
        // yields the name only when Enabled is true. A single global thus shows that the callback
        // ran and that members inherited from the engine's base classes are reachable.
        mLua.DoString("""
            local SceneObject = Kx.Engine.Scene.SceneObject
            local target = SceneObject.New("Target")
            target.Transform.Position = Kx.Engine.Maths.Vector3.New(10, 0, 0)
            looker = SceneObject.New("Looker"):AddComponent("LookTarget")
            looker:SetLookEnd(function() ended = looker.Enabled and looker.SceneObject.Name end)
            looker:LookTransform(target.Transform, 0.05)
            """);
        // Ten steps of 0.02 seconds add up to 0.2, well beyond the 0.05 passed to LookTransform.
        for (var i = 0; i < 10; i++)
        {
            Engine.Tick(0.02f);
        }

        Assert.Equal("Looker", mLua.GetGlobal("ended"));
        var forward = SceneObject.Find("Looker")!.Transform.Forward;
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-4f, forward.ToString());
    }

    /// <summary>
    /// Both single loads replace Home, by index and by name. The additive one brings in Second
    /// beside it and leaves Home active.
    /// </summary>
    [Theory]
    [InlineData("Kx.Engine.Scene.SceneManager.LoadScene(second)", "Second")]
    [InlineData("Kx.Engine.Scene.SceneManager.LoadScene('Second')", "Second")]
    [InlineData("Kx.Engine.Scene.SceneManager.LoadScene('Second', Kx.Engine.Scene.LoadSceneMode.Additive)", "Home")]
    public void Scripts_load_a_scene_by_index_or_name_and_objects_kept_alive_survive_it(string load, string active)
    {
        SceneManager.Register("Home", _ => new SceneObject("Dropped"));
        // Register returns the scene's index, which the first case hands to the script.
        var second = SceneManager.Register("Second", _ => new SceneObject("Built"));
        SceneManager.LoadScene("Home");
        Engine.Tick();
        mLua.SetGlobal("second", (long)second);
        // The object is marked to be kept before the load is requested, otherwise it would go down
        // with Home.
        mLua.DoString("Kx.Engine.Scene.SceneManager.KeepAlive(Kx.Engine.Scene.SceneObject.New('Kept'))\n" + load);
        Engine.Tick();

        Assert.Equal(active, mLua.DoString("return Kx.Engine.Scene.SceneManager.ActiveScene.Name")[0]);
        Assert.NotNull(SceneObject.Find("Built"));
        Assert.NotNull(SceneObject.Find("Kept"));
        // Home's own object survives only the additive load, where Home stays the active scene.
        Assert.Equal(active == "Home", SceneObject.Find("Dropped") is not null);
    }

    /// <summary>
    /// Each row is a piece of Lua and a part of the message it must produce. Together they cover
    /// unknown, abstract and non-component types, arguments of the wrong type, an unknown member
    /// and a read-only property.
    /// </summary>
    [Theory]
    [InlineData("o:AddComponent('Nope')", "Kx.Engine.Scene.SceneObject.AddComponent: no registered type is named 'Nope'")]
    [InlineData("o:AddComponent('Graphic')", "Graphic cannot be created: it is abstract")]
    [InlineData("o:GetComponent('SceneObject')", "SceneObject is not a component type")]
    [InlineData("o:GetComponent('System.IO.File')", "no registered type is named 'System.IO.File'")]
    [InlineData("o.Transform.Position = 'x'", "Kx.Engine.Scene.Transform.Position: argument 2: Kx.Engine.Maths.Vector3 (a table with numbers X, Y, Z) expected, got string")]
    [InlineData("o.Transform:SetParent(o)", "argument 2: Kx.Engine.Scene.Transform expected, got Kx.Engine.Scene.SceneObject")]
    [InlineData("local x = o.Nope", "Lua: Kx.Engine.Scene.SceneObject has no member 'Nope'")]
    [InlineData("o.Transform.Up = o.Transform.Right", "Kx.Engine.Scene.Transform.Up cannot be set from scripts")]
    public void Wrong_names_and_values_report_the_binding_error_and_change_nothing(string chunk, string expected)
    {
        // A failed call raises in the script; an unknown member read or a member that cannot be set is logged.
        using var log = new LogCapture();
        var obj = new SceneObject("o");
        mLua.SetGlobal("o", obj);
        // pcall keeps a raised error from leaving the script and returns its text as e. When
        // nothing was raised e is nil, and the next line falls back to the captured error log.
        var r = mLua.DoString($"local ok, e = pcall(function() {chunk} end)\nreturn e");
        var reported = r[0] as string ?? string.Join("\n", log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        Assert.Contains(expected, reported, StringComparison.Ordinal);
        // The object must still have nothing but its Transform, at the origin, so a refused call
        // leaves no half-made component or position behind.
        Assert.Equal([typeof(Transform)], obj.GetComponents<Component>().Select(c => c.GetType()));
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
    }
}

/// <summary>Prefabs built by the content tool, loaded through the asset manager and instantiated by a script.</summary>
public sealed class ScriptPrefabTests : IDisposable
{
    /// <summary>
    /// A dialog with a button and a text child. One component type is given by its full name and
    /// the others by their short names, so both spellings are exercised.
    /// </summary>
    private const string Panel = """
        {
          "name": "Dialog",
          "rect": { "sizeDelta": [300, 120], "anchoredPosition": [0, 0] },
          "components": [ { "type": "Image", "color": [0, 0, 1, 1] }, { "type": "Button" } ],
          "children": [
            { "name": "Title", "rect": { "sizeDelta": [300, 40] },
              "components": [ { "type": "Kx.Engine.UI.Text", "text": "Hello", "fontSize": 24, "raycastTarget": false } ] }
          ]
        }
        """;

    /// <summary>
    /// The unknown field sits on a nested node, so the error has to name the node as well as the
    /// prefab.
    /// </summary>
    private const string Faulty = """
        { "name": "Faulty", "children": [ { "name": "Inner", "components": [ { "type": "Text", "nope": 1 } ] } ] }
        """;

    /// <summary>
    /// Field initialisers run from top to bottom, so the graphics context is in place on this
    /// thread before the content below starts its engine.
    /// </summary>
    private readonly IDisposable mGraphics = Graphics.UseOnThisThread(new GraphicsContext(new RecordingGraphicsDevice { ScreenWidth = 1280, ScreenHeight = 720 }));
    private readonly BuiltContent mContent = BuiltContent.Of("UI/* Game BeforeGame\n", new Dictionary<string, string>
    {
        ["UI/Dialog.prefab"] = Panel,
        ["UI/Faulty.prefab"] = Faulty,
    }).Initialized();

    private readonly LuaState mLua;

    public ScriptPrefabTests()
    {
        HostScriptTypes.Register();
        // Matches the size of the recording device, so that 640, 360 is the middle of the screen
        // for layout and pointer alike.
        mContent.Engine.Application.ScreenWidth = 1280;
        mContent.Engine.Application.ScreenHeight = 720;
        new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        mLua = new LuaState();
    }

    /// <summary>
    /// Takes things down in the reverse of the order in which they were set up.
    /// </summary>
    public void Dispose()
    {
        mLua.Dispose();
        mContent.Dispose();
        mGraphics.Dispose();
    }

    /// <summary>
    /// Leaves the finished loader in the Lua global "loader", which the tests read next. Loading is
    /// asynchronous, so the engine is ticked until the script side reports it done; the pattern "is
    /// true" unboxes the result and fails for nil.
    /// </summary>
    private void Load(string path)
    {
        mLua.DoString($"loader = Kx.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync('{path}', 'Prefab')");
        Assert.True(mContent.TickUntil(() => mLua.DoString("return loader:IsDone()")[0] is true));
    }

    [Fact]
    public void A_prefab_from_a_built_bundle_is_instantiated_under_the_canvas_and_its_button_calls_the_script()
    {
        Load("UI/Dialog.prefab");
        // The listener looks up the title when it is called, not when it is added, so the click
        // also proves that the cloned child can be found by name and still has its text.
        mLua.DoString("""
            local canvas = Kx.Engine.Scene.SceneObject.Find("Canvas")
            dialog = loader.asset:Instantiate(canvas.Transform)
            dialog.Transform.AnchoredPosition = Kx.Engine.Maths.Vector2.New(0, 0)
            clicked = nil
            dialog:GetComponent("Button").OnClick:AddListener(function() clicked = dialog:Find("Title"):GetComponent("Text").Content end)
            """);
        var dialog = Assert.IsType<SceneObject>(mLua.GetGlobal("dialog"));
        // An instance takes the prefab's name with "(Clone)" added.
        Assert.Equal("Dialog(Clone)", dialog.Name);
        Assert.Equal(new Vector2(300, 120), ((RectTransform)dialog.Transform).SizeDelta);
        Assert.Equal(24, dialog.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.FontSize);

        var engine = mContent.Engine;
        // The dialog is centred on the canvas, so a click in the middle of the screen lands on it.
        // As above, move, press and release take one tick each.
        engine.Input.SetPointerPosition(new Vector2(640, 360));
        engine.Tick();
        engine.Input.SetButton(0, true);
        engine.Tick();
        engine.Input.SetButton(0, false);
        engine.Tick();
        Assert.Equal("Hello", mLua.GetGlobal("clicked"));
    }

    [Fact]
    public void A_faulty_prefab_raises_what_is_wrong_and_places_nothing()
    {
        // Loading the faulty prefab succeeds; the bad field comes to light when it is
        // instantiated.
        Load("UI/Faulty.prefab");
        // The method is passed to pcall as a function with the asset as its explicit self, so r
        // holds the success flag and then the error text.
        var r = mLua.DoString("return pcall(loader.asset.Instantiate, loader.asset)");
        Assert.Equal(false, r[0]);
        Assert.Contains("prefab Faulty, node \"Inner\": Text has no field \"nope\"", (string)r[1]!, StringComparison.Ordinal);
        // Neither the root nor the child that failed may remain in the scene after the error.
        Assert.Null(SceneObject.Find("Faulty"));
        Assert.Null(SceneObject.Find("Inner"));
    }
}
