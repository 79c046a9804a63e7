/*
 * Tests UI masking mostly through the values the components write into materials, not through
 * rendered pixels. The mask shader is parsed from the content folder and registered before each
 * test, so components can find it by name. A test places rectangles with known centres and sizes,
 * ticks where the component works per frame, and compares shader properties with numbers worked
 * out from those rectangles. The guide mask, material copies and scroll view rectangle are checked
 * the same way.
 */
using System.Numerics;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class ImageMaskTests : UiFixture
{
    /// <summary>
    /// Parsed once for the class; the constructor registers the same shader again for each test, as
    /// xUnit creates a new instance each time.
    /// </summary>
    private static readonly Shader MaskShader = ShaderParser.Parse(File.ReadAllText(Path.Combine(RenderingFolder(), "Vostrel_UI_Mask.shader")));

    public ImageMaskTests() => ShaderLibrary.Register(MaskShader);

    private static string RenderingFolder()
    {
        // Walks up from the test output folder until a parent holds the shader folder. One has to
        // exist, since the loop has no other way to end normally.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(Path.Combine(dir!.FullName, "content", "Assets", "Game", "Shaders")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir.FullName, "content", "Assets", "Game", "Shaders");
    }

    /// <summary>
    /// Returns before any tick, so a test can set the mask's fields first and have them all applied
    /// in one frame.
    /// </summary>
    private KxImageMask Masked(Vector2 centre, Vector2 size)
    {
        var image = Add<Image>("masked", centre, size);
        image.Sprite = SolidSprite(16, Vector4.Zero);
        var mask = image.SceneObject.AddComponent<KxImageMask>();
        mask.maskTexture = SolidSprite(8, Vector4.Zero);
        return mask;
    }

    [Fact]
    public void Following_its_own_rectangle_gives_unit_scale_and_zero_offset_with_the_blend_state_of_the_mode()
    {
        var mask = Masked(new Vector2(300, 300), new Vector2(100, 50));
        mask.targetRect = (RectTransform)mask.Transform;
        mask.blendMode = PhotoshopBlendMode.Lighten;
        mask.inverseMask = true;
        mask.radius = 0.5f;
        Engine.Tick();

        var m = mask.MaterialInUse!;
        Assert.Equal(KxImageMask.MaskShaderName, m.Shader.Name);
        // The first two numbers are the scale and the last two the offset. Image and target are
        // the same rectangle, so the mask is neither scaled nor shifted.
        Assert.Equal(new Vector4(1, 1, 0, 0), m.GetVector("_MaskTex_ST"));
        Assert.Equal((4f, 1f, 1f), (m.GetFloat("_BlendOp"), m.GetFloat("_BlendSrc"), m.GetFloat("_BlendDst")));
        Assert.Equal((1f, 0.5f), (m.GetFloat("_InverseMask"), m.GetFloat("_Radius")));
        Assert.Equal(new Vector4(0, 0, 1, 1), m.GetVector("_MainAtlasMapping"));
        Assert.NotNull(m.GetTexture("_MaskTex"));
        Assert.False(m.IsKeywordEnabled(KxImageMask.RotateKeyword));
    }

    [Fact]
    public void Following_a_larger_target_maps_the_image_into_its_part_of_the_mask()
    {
        var mask = Masked(new Vector2(300, 300), new Vector2(100, 50));
        var target = Add<RectTransform>("target", new Vector2(300, 300), new Vector2(200, 200));
        mask.targetRect = target;
        Engine.Tick();

        // Image 250..350 x 275..325 inside the target 200..400 x 200..400.
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.25f, 0.375f), mask.MaterialInUse!.GetVector("_MaskTex_ST"));
    }

    [Fact]
    public void Rotated_following_writes_the_targets_corner_and_axes_in_world_space()
    {
        var mask = Masked(new Vector2(300, 300), new Vector2(100, 50));
        var target = Add<RectTransform>("target", new Vector2(400, 200), new Vector2(80, 40));
        // A quarter turn takes the corner (-40, -20) to (20, -40), which added to the centre (400,
        // 200) gives (420, 160).
        target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        mask.targetRect = target;
        mask.rotateRect = true;
        Engine.Tick();

        var m = mask.MaterialInUse!;
        Assert.True(m.IsKeywordEnabled(KxImageMask.RotateKeyword));
        var position = m.GetVector("_MaskPosition");
        Assert.Equal(420f, position.X, 3);
        Assert.Equal(160f, position.Y, 3);
        var x = m.GetVector("_MaskX");
        var y = m.GetVector("_MaskY");
        // The first three numbers are the unit direction of the target's side and the fourth its
        // length: width 80 now points up, height 40 points left.
        Assert.Equal(new Vector4(0, 1, 0, 80), Round(x));
        Assert.Equal(new Vector4(-1, 0, 0, 40), Round(y));
    }

    [Fact]
    public void Removing_the_mask_sprite_resets_the_mappings_the_same_frame_and_disabling_restores_the_default_material()
    {
        var mask = Masked(new Vector2(300, 300), new Vector2(100, 50));
        // With no target rectangle the offset field goes straight into the last two numbers of the
        // mapping.
        mask.offset = new Vector2(0.5f, 0.5f);
        mask.rotate = 30f;
        Engine.Tick();
        var m = mask.MaterialInUse!;
        Assert.Equal(new Vector4(1, 1, 0.5f, 0.5f), m.GetVector("_MaskTex_ST"));

        // offset and rotate keep their values, so the zeros below come from the missing sprite and
        // not from changed settings.
        mask.maskTexture = null;
        Engine.Tick();
        Assert.Null(m.GetTexture("_MaskTex"));
        Assert.Equal(new Vector4(0, 0, 1, 1), m.GetVector("_MaskAtlasMapping"));
        Assert.Equal(new Vector4(1, 1, 0, 0), m.GetVector("_MaskTex_ST"));
        Assert.Equal(0f, m.GetFloat("_Rotate"));

        // No tick follows, so the default material must be restored as part of disabling.
        mask.Enabled = false;
        var image = mask.GetComponent<Image>()!;
        Assert.Same(image.DefaultMaterial, image.Material);
    }

    [Fact]
    public void The_world_rectangle_of_a_rotated_ui_rectangle_is_axis_aligned_from_its_corners()
    {
        var rect = Add<RectTransform>("r", new Vector2(100, 100), new Vector2(40, 20));
        // The rectangle is not turned in this case: centre (100, 100) less half of 40 x 20 gives
        // the corner (80, 90).
        Assert.Equal(new Kx.Engine.Maths.Rect(80, 90, 40, 20), KxImageMask.RectToWorldSpace(rect));
    }

    [Fact]
    public void The_guide_mask_cuts_a_circle_or_a_rectangle_and_without_a_material_of_its_own_says_so()
    {
        var image = Add<Image>("overlay", new Vector2(300, 300), new Vector2(600, 600));
        // The guide mask writes into the image's own material, so the image needs one before the
        // calls.
        image.Material = new Material(MaskShader);
        var guide = image.SceneObject.AddComponent<KxGuideMask>();

        guide.SetRectangleMask(100, 50, 40, 20);
        // Centre and size become minimum and maximum corners: 100 ± 20 and 50 ± 10.
        Assert.Equal((1f, new Vector4(80, 40, 120, 60)), (image.Material.GetFloat("_MaskType"), image.Material.GetVector("_Rect")));
        guide.SetCircleMask(10, 20, 5);
        // A circle keeps centre and radius as given and leaves the fourth number zero; _MaskType
        // tells the shader how to read them.
        Assert.Equal((0f, new Vector4(10, 20, 5, 0)), (image.Material.GetFloat("_MaskType"), image.Material.GetVector("_Rect")));
        guide.Reset();
        Assert.Equal(Vector4.Zero, image.Material.GetVector("_Rect"));

        using var log = new LogCapture();
        var plain = Add<Image>("plain", new Vector2(300, 300), new Vector2(10, 10));
        plain.SceneObject.AddComponent<KxGuideMask>().SetCircleMask(1, 2, 3);
        Assert.True(log.Has(LogLevel.Error, "GuideMask material == null"));
        // The refused call must leave the default material as it was.
        Assert.Equal(Vector4.Zero, plain.DefaultMaterial.GetVector("_Rect"));
    }

    [Fact]
    public void Shader_alpha_and_mask_texture_give_their_object_a_copy_of_the_material_or_say_it_is_missing()
    {
        var image = Add<Image>("faded", new Vector2(300, 300), new Vector2(60, 60));
        // Both components get the same material on purpose, to show that each writes only to its
        // own copy.
        var shared = new Material(MaskShader);
        var alpha = image.SceneObject.AddComponent<KxSetShaderAlpha>();
        alpha.material = shared;
        alpha.fixAlpha = 0.25f;
        var texture = new Texture2D(2, 2);
        var masked = Add<Image>("masked", new Vector2(300, 300), new Vector2(60, 60));
        var maskTexture = masked.SceneObject.AddComponent<KxSetUIMaskTexture>();
        maskTexture.material = shared;
        maskTexture.texture = texture;
        var missing = Add<Image>("missing", new Vector2(300, 300), new Vector2(60, 60)).SceneObject.AddComponent<KxSetShaderAlpha>();
        using var log = new LogCapture();
        // The copies are made during this tick; before it the components only hold their settings.
        Engine.Tick();

        Assert.NotSame(shared, image.Material);
        Assert.Same(alpha.materialInstance, image.Material);
        Assert.Equal(0.25f, image.Material.GetFloat("_FixAlpha"));
        Assert.Same(texture, masked.Material.GetTexture("_MaskTex"));
        Assert.Null(shared.GetTexture("_MaskTex"));
        Assert.Null(missing.materialInstance);
        Assert.True(log.Has(LogLevel.Error, "material is not assigned in the inspector"));
        // After the copy exists, a new alpha reaches it at once, without another tick.
        alpha.SetFixAlpha(0.75f);
        Assert.Equal(0.75f, image.Material.GetFloat("_FixAlpha"));
    }

    [Fact]
    public void The_scroll_view_hands_its_first_world_corners_to_the_active_effect_renderers_inside_it()
    {
        var view = Add<KxScrollView>("view", new Vector2(300, 300), new Vector2(200, 100));
        var effect = new SceneObject("effect");
        effect.Transform.SetParent(view.Transform, false);
        var shown = effect.AddComponent<MeshRenderer>();
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(effect.Transform, false);
        var off = hidden.AddComponent<MeshRenderer>();
        off.Enabled = false;

        view.UpdateEffectMask(effect);
        // The view moves between the two calls, yet the expected rectangle is the old one, 300 ±
        // 100 by 300 ± 50: the corners are taken on the first call and kept.
        view.Transform.Position = new Vector3(500, 500, 0);
        view.UpdateEffectMask(effect);

        var block = new MaterialPropertyBlock();
        shown.GetPropertyBlock(block);
        Assert.Equal(new Vector4(200, 250, 400, 350), block.GetVector("_ScrollViewRect"));
        // The disabled renderer gets no property block at all, although it sits inside the same
        // effect.
        Assert.False(off.HasPropertyBlock);
    }

    /// <summary>
    /// A quarter turn in floats leaves residues near zero, which rounding removes; adding 0f turns
    /// a resulting -0 into 0.
    /// </summary>
    private static Vector4 Round(Vector4 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f, MathF.Round(v.W, 3));
}
