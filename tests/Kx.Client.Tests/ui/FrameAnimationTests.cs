/*
 * Covers sprite frame animation from playback to loading, plus a store of named curves. Playback
 * tests build an asset in memory, start it on a controller and step the engine with fixed time
 * steps through Run, comparing sprite names after each tick. The loading test writes a small
 * bundle in memory and reads sequences back from it. The curve test checks the store from C# and
 * then through a script. Engine and probe are created anew for each test, so time and recorded
 * callbacks start empty.
 */
using System.Numerics;
using System.Text;
using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Tests.Effects;

namespace Kx.Tests.Ui;

public sealed class FrameAnimationTests : IDisposable
{
    /// <summary>
    /// The time one sprite stays up at speed 1, in seconds.
    /// </summary>
    private const float FRAME = 1f / 30f;
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly ScriptProbe mProbe = new();

    public void Dispose()
    {
        mEngine.Dispose();
        mProbe.Dispose();
    }

    /// <summary>
    /// The tests compare sprites by name, so a single blank pixel is enough.
    /// </summary>
    private static Sprite MakeSprite(string name) => new(name, new TextureData(name, 1, 1, new byte[4]), new Vector4(0, 0, 1, 1), new Vector2(0.5f), Vector4.Zero);

    /// <summary>
    /// Sprites are named by the animation name plus a zero-based index, so three frames of "hit"
    /// are hit0, hit1 and hit2.
    /// </summary>
    private static CustomAnimationAsset MakeAsset(string name, int frames)
    {
        var asset = new CustomAnimationAsset("anims");
        asset.animationList.Add(new CustomAnimationAsset.AnimationCell
        {
            name = name,
            spriteList = [.. Enumerable.Range(0, frames).Select(i => MakeSprite(name + i))],
        });
        return asset;
    }

    /// <summary>
    /// Nothing is ticked or played here, so the caller's first tick is the first time step the
    /// animation gets.
    /// </summary>
    private (CustomAnimationCtrl Ctrl, SpriteRenderer Renderer) MakeCtrl(CustomAnimationAsset asset)
    {
        var obj = new SceneObject("anim");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var ctrl = obj.AddComponent<CustomAnimationCtrl>();
        ctrl.SetAsset(asset);
        return (ctrl, renderer);
    }

    /// <summary>The sprite shown after each of <paramref name="frames"/> ticks of <paramref name="dt"/>.</summary>
    private List<string?> Run(SpriteRenderer renderer, int frames, float dt)
    {
        var shown = new List<string?>();
        for (var i = 0; i < frames; i++)
        {
            mEngine.Tick(dt);
            shown.Add(renderer.Sprite?.Name);
        }

        return shown;
    }

    [Fact]
    public void A_three_frame_animation_shows_each_frame_for_a_thirtieth_then_ends_once_on_its_last()
    {
        var (ctrl, renderer) = MakeCtrl(MakeAsset("hit", 3));
        // Play shows the first sprite at once, before any tick, which is why the list from Run
        // below starts at hit1.
        ctrl.Play("hit", false, true, mProbe.Marker("end"));
        Assert.Equal("hit0", renderer.Sprite?.Name);
        Assert.True(renderer.FlipX);

        // Ticks one and two advance to hit1 and hit2. The third ends the animation without
        // changing the sprite, and the fourth shows that the end is not raised again.
        Assert.Equal(["hit1", "hit2", "hit2", "hit2"], Run(renderer, 4, FRAME));
        Assert.Equal(["end"], mProbe.Names);
        // The end comes after three frame times, not two: the last sprite also gets its full
        // thirtieth. The tolerance absorbs float rounding in the summed steps.
        Assert.InRange(mProbe.Marks[0].At, 3 * FRAME - 1e-4f, 3 * FRAME + 1e-4f);
        Assert.False(ctrl.aniOn);
        // The index stays on the last sprite and does not run past the list.
        Assert.Equal(2, ctrl.aniIdx);
    }

    [Fact]
    public void Looping_wraps_and_speed_scales_or_pauses_the_frame_time()
    {
        var (ctrl, renderer) = MakeCtrl(MakeAsset("run", 3));
        ctrl.Play("run", true, false, null);
        ctrl.SetSpeed(2f);
        // Speed 2 halves the time per sprite, so steps of half a frame advance one sprite each,
        // and run2 wraps to run0.
        Assert.Equal(["run1", "run2", "run0", "run1"], Run(renderer, 4, FRAME / 2f));

        ctrl.SetSpeed(0f);
        Assert.Equal(["run1", "run1", "run1"], Run(renderer, 3, FRAME));
        // This is the inverse of the last non-zero speed, 1 / 2. Speed 0 pauses and leaves it
        // alone, as its inverse would be infinite.
        Assert.Equal(0.5f, ctrl.oneOfSpeed);

        // A long frame advances a single sprite, not three.
        ctrl.SetSpeed(1f);
        // 0.1 seconds is three frame times, yet playback only moves from run1 to run2.
        Assert.Equal(["run2"], Run(renderer, 1, 0.1f));
    }

    [Fact]
    public void An_unknown_name_shows_nothing_new_and_ends_after_one_frame_time()
    {
        var (ctrl, renderer) = MakeCtrl(MakeAsset("hit", 3));
        ctrl.Play("hit", true, false, null);
        // The unknown name replaces the looping animation but leaves its sprite on screen. The
        // callback still has to come, so that a caller waiting for the end is not left hanging.
        ctrl.Play("missing", false, false, mProbe.Marker("end"));
        Assert.Equal("hit0", renderer.Sprite?.Name);

        // Half a frame time is too short to end it; the next full tick passes the limit, and the
        // one after shows that the callback comes once.
        Run(renderer, 1, FRAME / 2f);
        Assert.Empty(mProbe.Names);
        Assert.Equal(["hit0", "hit0"], Run(renderer, 2, FRAME));
        Assert.Equal(["end"], mProbe.Names);

        ctrl.Clear();
        Assert.Null(ctrl.asset);
        Assert.False(ctrl.aniOn);
    }

    [Fact]
    public void Fill_values_go_into_the_property_block_and_keep_the_other_values()
    {
        var (ctrl, renderer) = MakeCtrl(MakeAsset("hit", 1));
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Other", 7f);
        renderer.SetPropertyBlock(block);
        mEngine.Tick(FRAME);

        ctrl.SetMeshRendererFillColor(1f, 0.5f, 0.25f, 1f);
        ctrl.SetMeshRendererFillblend(3);
        // The block is filled again from the renderer. _Other survives only if the controller
        // reads the existing block, changes its own value and writes the whole block back.
        renderer.GetPropertyBlock(block);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), block.GetColor("_FillColor"));
        Assert.Equal(3f, block.GetFloat("_Fillblend"));
        Assert.Equal(7f, block.GetFloat("_Other"));
        // The colour is also kept in a static, shared by all controllers, so the last successful
        // call wins.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), CustomAnimationCtrl.FillColor);

        // Without a sprite renderer there is nothing to tint.
        var bare = new SceneObject("bare").AddComponent<CustomAnimationCtrl>();
        bare.SetMeshRendererFillColor(0f, 0f, 0f, 0f);
        // The call on the bare object must return before it writes the static; otherwise black
        // would replace the colour here.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), CustomAnimationCtrl.FillColor);
    }

    [Fact]
    public void Sprite_sequences_load_from_a_bundle_and_leave_out_sprites_it_lacks()
    {
        // Registered before the bundle is read, so that sequence entries can be turned into
        // CustomAnimationAsset objects.
        CustomAnimationAsset.RegisterLoader();
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAAD0lEQVR4nGP4z8AARAwMAAz8Af9c/RSVAAAAAElFTkSuQmCC");
        // The sheet holds sprites a and b. "hit" names b, a and a sprite from an asset the bundle
        // lacks, "idle" has an empty list, and the Broken entry is JSON cut off after its first
        // key. Sprite paths in the JSON are relative to Assets/Game.
        var bundle = ContentBundle.LoadFromMemory(BundleWriter.Write("fx.assetbundle",
        [
            new(new BundleAssetInfo("Assets/Game/Fx/Sheet.png", AssetKind.Texture,
                [new SpriteInfo("a", new Vector4(0, 0, 1, 1), new Vector2(0.5f), Vector4.Zero), new SpriteInfo("b", new Vector4(1, 0, 1, 1), new Vector2(0.5f), Vector4.Zero)]), png),
            new(new BundleAssetInfo("Assets/Game/Fx/Hit.spriteseq", AssetKind.SpriteSequence), Encoding.UTF8.GetBytes("""
                { "animationList": [
                    { "name": "hit", "spriteList": [ { "asset": "Fx/Sheet.png", "name": "b" }, { "asset": "Fx/Sheet.png", "name": "a" }, { "asset": "Fx/Gone.png" } ] },
                    { "name": "idle", "spriteList": [] } ] }
                """)),
            new(new BundleAssetInfo("Assets/Game/Fx/Broken.spriteseq", AssetKind.SpriteSequence), Encoding.UTF8.GetBytes("{ \"animationList\": ")),
        ]))!;

        using var log = new LogCapture();
        var asset = Assert.IsType<CustomAnimationAsset>(bundle.LoadAsset("Assets/Game/Fx/Hit.spriteseq"));
        // The order is that of the sequence, not of the sheet, and the missing third sprite is
        // dropped with a warning instead of leaving a null.
        Assert.Equal(["b", "a"], asset.Find("hit")!.Select(s => s.Name));
        // An animation with no sprites is still found: an empty list, not null.
        Assert.Empty(asset.Find("idle")!);
        Assert.True(log.Has(LogLevel.Warning, "Sprite sequence Hit: animation \"hit\" names a sprite"));

        // Unreadable JSON yields null and an error in the log; it does not throw to the caller.
        Assert.Null(bundle.LoadAsset("Assets/Game/Fx/Broken.spriteseq"));
        Assert.True(log.Has(LogLevel.Error, "Content bundle fx.assetbundle: cannot read Assets/Game/Fx/Broken.spriteseq"));
    }

    [Fact]
    public void Curve_store_replaces_by_key_and_scripts_look_curves_up_by_name()
    {
        FrameAnimationScriptTypes.Register();
        var store = new SceneObject("curves").AddComponent<AnimationCustomCurve>();
        var rise = Kx.Engine.Animation.AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var fall = Kx.Engine.Animation.AnimationCurve.Linear(0f, 1f, 1f, 0f);
        // The entry goes straight into the list, past addAnimationCurve, and the tick gives the
        // store the chance to pick it up before the lookup.
        store._list.Add(new AnimationCustomCurve.KeyValue { key = "rise", value = fall });
        mEngine.Tick(FRAME);
        Assert.Same(fall, store.getAnimationCurve("rise"));

        // Replaces the value under the existing key, so the list below still holds "rise" once, in
        // its first place.
        store.addAnimationCurve("rise", rise);
        store.addAnimationCurve("fall", fall);
        store.addAnimationCurveDict("hit", new Dictionary<string, Kx.Engine.Animation.AnimationCurve> { ["up"] = rise });
        // The second group replaces the first as a whole and is not merged with it, so "up" is
        // gone and the script gets nil for group.up.
        store.addAnimationCurveDict("hit", new Dictionary<string, Kx.Engine.Animation.AnimationCurve> { ["down"] = fall });
        Assert.Equal(["rise", "fall"], store._list.Select(e => e.key));
        Assert.Single(store._list2);
        Assert.Null(store.getAnimationCurve("none"));
        Assert.Null(store.getAnimationCurveDict("none"));

        mProbe.State.SetGlobal("store", store);
        var results = mProbe.State.DoString("""
            local group = store:getAnimationCurveDict("hit")
            return store:getAnimationCurve("rise"), group.down, group.up, store:getAnimationCurveDict("none")
            """);
        // Assert.Equal on the curves shows that the script hands back the store's values, and
        // missing names arrive as nil, hence null.
        Assert.Equal<object?>([rise, fall, null, null], results);
    }
}
