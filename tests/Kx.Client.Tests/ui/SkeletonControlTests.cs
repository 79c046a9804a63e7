/*
 * Tests the skeleton components' shader values, sorting order and materials, from C# and from Lua.
 * The values live in the renderer's property block, so Value reads them back from there and not
 * from the component. The setters take effect at once, while the dissolve factor moves forward
 * only when the engine ticks.
 */
using Kx.Engine;
using Kx.Engine.Animation.Skeletal;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.Tests.Ui;

public sealed class SkeletonControlTests : IDisposable
{
    /// <summary>
    /// The time each tick advances; a dissolve grows by its speed times this.
    /// </summary>
    private const float STEP = 0.1f;
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    private static KxSkeletonActor MakeActor()
    {
        var actor = new SceneObject("actor").AddComponent<KxSkeletonActor>();
        actor.SkeletonData = new SkeletonData("bones", [new SkeletonBone("root", -1)], [], []);
        return actor;
    }

    private static float Value(Component component, string name)
    {
        // Reads into a new block on each call, so nothing from an earlier read can pass for a
        // current value.
        var block = new MaterialPropertyBlock();
        component.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        return block.GetFloat(name);
    }

    /// <summary>
    /// The step count is 1 / (speed * STEP): 0.5 * 0.1 adds 0.05 a tick and needs 20 ticks, 0.25
    /// adds 0.025 and needs 40.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 20)]
    [InlineData(0.25f, 40)]
    public void A_dissolve_reaches_one_after_its_time_and_then_stops(float speed, int steps)
    {
        var actor = MakeActor();
        mEngine.Tick(STEP);
        actor.StartDissolve(speed);
        Assert.Equal((1f, 0f), (Value(actor, "_Dissolve_ON"), Value(actor, "_DissolveFactor")));

        var factors = new List<float>();
        for (var i = 0; i < steps + 5; i++)
        {
            mEngine.Tick(STEP);
            factors.Add(Value(actor, "_DissolveFactor"));
        }

        // This entry is the factor after steps - 1 ticks, for example 19 * 0.05 = 0.95. The next
        // entry is left unchecked, since the added floats may land just short of 1. The five extra
        // ticks then show that the factor holds at exactly 1.
        Assert.True(factors[steps - 2] < 1f, string.Join(" ", factors));
        Assert.All(factors.Skip(steps), f => Assert.Equal(1f, f));
        Assert.False(actor.isDissolve);
        Assert.Equal(speed * STEP, factors[0], 4);

        actor.ClearDissolve();
        Assert.Equal(0f, Value(actor, "_Dissolve_ON"));
    }

    [Fact]
    public void Shader_controls_write_their_values_and_keep_the_others()
    {
        var actor = MakeActor();
        actor.isFront = true;
        var renderer = actor.GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        // A value the component knows nothing of. It survives only if the setters read the current
        // block, change their own entry and write the whole block back, because SetPropertyBlock
        // replaces what was there.
        block.SetFloat("_Other", 5f);
        renderer.SetPropertyBlock(block);
        mEngine.Tick(STEP);
        Assert.Equal(1f, Value(actor, "_isFront"));

        actor.SetSlotFront(false);
        actor.SetMeshRendererFillColor(0.5f, 0.25f, 1f, 1f);
        actor.SetMeshRendererFillblend(2);
        actor.SetOrderInLayer(7);
        // No tick has passed since the setters ran, so their values must already be on the
        // renderer.
        renderer.GetPropertyBlock(block);
        Assert.Equal(0f, block.GetFloat("_isFront"));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), block.GetColor("_FillColor"));
        Assert.Equal(2f, block.GetFloat("_Fillblend"));
        Assert.Equal(5f, block.GetFloat("_Other"));
        Assert.Equal(7, renderer.SortingOrder);
        // The fill colour is also kept on the type itself, so it is shared by all actors and the
        // last one set wins.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), KxSkeletonActor.FillColor);
    }

    [Fact]
    public void Scripts_drive_both_skeleton_kinds()
    {
        SkeletonScriptTypes.Register();
        var actor = MakeActor();
        var driven = new SceneObject("driven").AddComponent<KxSkeletonAnimator>();
        mEngine.Tick(STEP);
        using var lua = new LuaState();
        lua.SetGlobal("actor", actor);
        lua.SetGlobal("driven", driven);
        lua.DoString("""
            actor:StartDissolve(2)
            driven:SetSlotFront(true)
            driven:SetOrderInLayer(3)
            """);
        mEngine.Tick(STEP);
        // One tick at speed 2 gives 2 * 0.1 = 0.2.
        Assert.Equal(0.2f, Value(actor, "_DissolveFactor"), 4);
        Assert.Equal(1f, Value(driven, "_isFront"));
        Assert.Equal(3, driven.GetComponent<MeshRenderer>()!.SortingOrder);
    }

    [Fact]
    public void A_canvas_skeleton_swaps_grey_and_normal_materials_and_its_controls_need_a_renderer()
    {
        // Two separate copies of the same material, so that the reference checks below can tell
        // them apart.
        var grey = new Material(Kx.Engine.UI.Graphic.DefaultGraphicMaterial);
        var normal = new Material(Kx.Engine.UI.Graphic.DefaultGraphicMaterial);
        var ui = new SceneObject("ui", typeof(RectTransform)).AddComponent<KxSkeletonUI>();
        ui.greyMaterial = grey;
        ui.normalMaterial = normal;
        mEngine.Tick(STEP);

        ui.SetGrey();
        Assert.Same(grey, ui.Material);
        ui.UnGrey();
        Assert.Same(normal, ui.Material);

        // This object has no renderer, so there is no property block or sorting order to write.
        // The calls must still return without throwing, and the colour is still stored on the
        // type.
        ui.SetMeshRendererFillColor(1f, 0f, 0f, 1f);
        ui.SetSlotFront(true);
        ui.SetOrderInLayer(2);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), KxSkeletonUI.FillColor);
        Assert.Null(ui.GetComponent<Renderer>());
    }
}
