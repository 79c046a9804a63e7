/*
 * Tests the extension helpers that scripts use on transforms, scene objects, sprites and images.
 * The main theory runs each scalar helper and its plain vector equivalent on two identical
 * transforms from MakeChild and requires the same local position, scale and rotation. The facts
 * after it cover hierarchy changes, rectangle offsets, sorting layers and image alpha, each on
 * objects built in the test. An engine is created for each test and disposed after it, and the
 * scene objects are made while it is running.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Tests;

public sealed class ScalarOperationTests : IDisposable
{
    /// <summary>
    /// Three different components, so a helper that writes to the wrong axis changes the result.
    /// </summary>
    private static readonly Vector3 Start = new(1f, 2f, 3f);
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// A transform under a moved, turned and scaled parent, so world and local values differ and
    /// a setter that mixes them up shows.
    /// </summary>
    private static Transform MakeChild()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10f, -5f, 2f);
        // With a quarter turn about Y and a scale of 2, a world step of 0.5 along X becomes a step
        // of 0.25 along the child's local Z axis. A helper that confuses the two spaces therefore
        // lands somewhere else.
        parent.Rotation = Rotations.Euler(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = Start;
        // Unequal scales show a helper that swaps axes or overwrites one it should keep.
        child.LocalScale = new Vector3(1f, 2f, 3f);
        return child;
    }

    /// <summary>
    /// Each row holds a name for failure messages, the helper under test and the same change
    /// written with vector properties. The two NaN rows differ on purpose: SetLocalPositionXYZ
    /// ignores the whole call if a component is NaN, so its counterpart does nothing, while
    /// SetLocalX stores the NaN. The two-argument SetLocalPosition on an object sets X and Z and
    /// leaves Y alone.
    /// </summary>
    public static TheoryData<string, Action<Transform>, Action<Transform>> Cases() => new()
    {
        { "SetX", t => t.SetX(7f), t => t.Position = t.Position with { X = 7f } },
        { "SetY", t => t.SetY(7f), t => t.Position = t.Position with { Y = 7f } },
        { "SetZ", t => t.SetZ(7f), t => t.Position = t.Position with { Z = 7f } },
        { "SetXYZ", t => t.SetXYZ(4f, 5f, 6f), t => t.Position = new Vector3(4f, 5f, 6f) },
        { "AddX", t => t.AddX(0.5f), t => t.Position += new Vector3(0.5f, 0f, 0f) },
        { "AddY", t => t.AddY(0.5f), t => t.Position += new Vector3(0f, 0.5f, 0f) },
        { "AddZ", t => t.AddZ(0.5f), t => t.Position += new Vector3(0f, 0f, 0.5f) },
        { "SetLocalX", t => t.SetLocalX(7f), t => t.LocalPosition = t.LocalPosition with { X = 7f } },
        { "SetLocalY", t => t.SetLocalY(7f), t => t.LocalPosition = t.LocalPosition with { Y = 7f } },
        { "SetLocalZ", t => t.SetLocalZ(7f), t => t.LocalPosition = t.LocalPosition with { Z = 7f } },
        { "SetLocalXY", t => t.SetLocalXY(7f, 8f), t => t.LocalPosition = t.LocalPosition with { X = 7f, Y = 8f } },
        { "SetLocalXYZ", t => t.SetLocalXYZ(7f, 8f, 9f), t => t.LocalPosition = new Vector3(7f, 8f, 9f) },
        { "SetLocalPositionXYZ", t => t.SetLocalPositionXYZ(7f, 8f, 9f), t => t.LocalPosition = new Vector3(7f, 8f, 9f) },
        { "SetLocalPositionXYZ NaN", t => t.SetLocalPositionXYZ(7f, float.NaN, 9f), _ => { } },
        { "SetLocalX NaN passes", t => t.SetLocalX(float.NaN), t => t.LocalPosition = t.LocalPosition with { X = float.NaN } },
        { "AddLocalX", t => t.AddLocalX(1f), t => t.LocalPosition += new Vector3(1f, 0f, 0f) },
        { "AddLocalY", t => t.AddLocalY(1f), t => t.LocalPosition += new Vector3(0f, 1f, 0f) },
        { "AddLocalZ", t => t.AddLocalZ(1f), t => t.LocalPosition += new Vector3(0f, 0f, 1f) },
        { "AddLocalXY", t => t.AddLocalXY(1f, 2f), t => t.LocalPosition += new Vector3(1f, 2f, 0f) },
        { "AddLocalXYZ", t => t.AddLocalXYZ(1f, 2f, 3f), t => t.LocalPosition += new Vector3(1f, 2f, 3f) },
        { "SetLocalEulerAnglesXYZ", t => t.SetLocalEulerAnglesXYZ(10f, 20f, 30f), t => t.LocalEulerAngles = new Vector3(10f, 20f, 30f) },
        { "SetLocalScaleX", t => t.SetLocalScaleX(4f), t => t.LocalScale = t.LocalScale with { X = 4f } },
        { "SetLocalScaleY", t => t.SetLocalScaleY(4f), t => t.LocalScale = t.LocalScale with { Y = 4f } },
        { "SetLocalScaleZ", t => t.SetLocalScaleZ(4f), t => t.LocalScale = t.LocalScale with { Z = 4f } },
        { "SetLocalScaleXYZ", t => t.SetLocalScaleXYZ(4f, 5f, 6f), t => t.LocalScale = new Vector3(4f, 5f, 6f) },
        { "object SetLocalPosition xz", t => t.SceneObject.SetLocalPosition(7f, 9f), t => t.LocalPosition = t.LocalPosition with { X = 7f, Z = 9f } },
        { "object SetLocalPosition", t => t.SceneObject.SetLocalPosition(7f, 8f, 9f), t => t.LocalPosition = new Vector3(7f, 8f, 9f) },
        { "object SetLocalScaleXY", t => t.SceneObject.SetLocalScaleXY(4f, 5f), t => t.LocalScale = t.LocalScale with { X = 4f, Y = 5f } },
        { "object SetLocalScaleXZ", t => t.SceneObject.SetLocalScaleXZ(4f, 5f), t => t.LocalScale = t.LocalScale with { X = 4f, Z = 5f } },
        { "object SetLocalScale", t => t.SceneObject.SetLocalScale(4f, 5f, 6f), t => t.LocalScale = new Vector3(4f, 5f, 6f) },
        { "object SetLocalRotationY", t => t.SceneObject.SetLocalRotationY(40f), t => t.LocalEulerAngles = t.LocalEulerAngles with { Y = 40f } },
        { "object SetDirection", t => t.SceneObject.SetDirection(new Vector3(1f, 0f, 1f)), t => t.Rotation = Rotations.LookRotation(new Vector3(1f, 0f, 1f)) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scalar_operations_match_the_vector_operations(string name, Action<Transform> scalar, Action<Transform> vector)
    {
        var expected = MakeChild();
        // Non-zero angles on all three axes matter for rows such as SetLocalRotationY, which must
        // replace 15 with 40 and keep 5 and 25. Both transforms get the same start, so any
        // difference comes from the helper.
        expected.LocalEulerAngles = new Vector3(5f, 15f, 25f);
        vector(expected);
        var actual = MakeChild();
        actual.LocalEulerAngles = new Vector3(5f, 15f, 25f);
        scalar(actual);

        AssertClose(expected.LocalPosition, actual.LocalPosition, name);
        AssertClose(expected.LocalScale, actual.LocalScale, name);
        // Rotations are compared by the angle between them, which allows for rounding on the way
        // through Euler angles.
        var angle = Rotations.Angle(expected.LocalRotation, actual.LocalRotation);
        Assert.True(angle < 0.01f, $"{name}: rotations differ by {angle} degrees");
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, string name)
    {
        for (var i = 0; i < 3; i++)
        {
            // NaN is unequal to everything, itself included, so a pair of NaNs is accepted
            // explicitly. A NaN on one side alone fails, because the difference is then NaN and
            // the comparison is false.
            var same = (float.IsNaN(expected[i]) && float.IsNaN(actual[i])) || MathF.Abs(expected[i] - actual[i]) < 1e-4f;
            Assert.True(same, $"{name}: expected {expected}, got {actual}");
        }
    }

    [Fact]
    public void Removing_all_children_destroys_every_one_of_them()
    {
        var parent = new SceneObject("parent");
        // ToList is needed because Select is lazy: a second pass over the bare query would create
        // new objects instead of checking the ones that were added.
        var children = Enumerable.Range(0, 3).Select(i => new SceneObject("child" + i)).ToList();
        children.ForEach(c => parent.AddChild(c));
        parent.Transform.RemoveAllChildren();
        // No engine tick runs in between, so the children must count as destroyed as soon as the
        // call returns.
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void Re_parenting_keeps_local_values_and_layers_reach_every_descendant()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5f, 5f, 5f);
        var child = new SceneObject("child");
        child.Transform.LocalPosition = Start;
        child.SetParent(parent);
        // The local value stays at (1, 2, 3) under a parent at (5, 5, 5), so the child moves in
        // the world instead of holding its place there.
        Assert.Equal(Start, child.Transform.LocalPosition);
        var grandchild = new SceneObject("grandchild");
        child.AddChild(grandchild);

        // The call starts at the parent itself and goes down through the child to the grandchild.
        parent.SetAllLayer(7);
        Assert.All(new[] { parent, child, grandchild }, o => Assert.Equal(7, o.Layer));
        // The path starts below the object searched, so it does not include "parent"; a missing
        // step gives null and does not throw.
        Assert.Same(grandchild, parent.Find("child/grandchild"));
        Assert.Null(parent.Find("child/missing"));

        Assert.False(ObjectExtension.IsNull(grandchild));
        grandchild.Destory();
        // The C# reference is still set here, so IsNull has to look at the destroyed state as well
        // as at null itself.
        Assert.True(ObjectExtension.IsNull(grandchild));
        Assert.True(ObjectExtension.IsNull(null));
    }

    [Fact]
    public void Ui_re_parenting_keeps_the_rectangle_and_active_flags_are_the_objects_own()
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform));
        var panel = new SceneObject("panel", typeof(RectTransform));
        // The panel sits away from the canvas, so a re-parenting that kept the world position
        // would change the anchored position checked below.
        panel.Transform.Position = new Vector3(30f, 40f, 0f);
        var item = new SceneObject("item", typeof(RectTransform));
        var rect = (RectTransform)item.Transform;
        rect.AnchoredPosition = new Vector2(12f, -8f);
        rect.SizeDelta = new Vector2(50f, 20f);
        item.Transform.SetParent(canvas.Transform, false);

        SceneObjectExtension.SetParentUI(item, panel);
        Assert.Same(panel.Transform, item.Transform.Parent);
        Assert.Equal(new Vector2(12f, -8f), rect.AnchoredPosition);
        Assert.Equal(new Vector2(50f, 20f), rect.SizeDelta);

        var behaviour = item.AddComponent<SmoothMovement>();
        panel.SetActive(false);
        // The panel is inactive, yet the item's own flag is still set, and that flag is what
        // IsActiveGO reports. The setter is likewise called on a component and changes the object
        // that holds it.
        Assert.True(behaviour.IsActiveGO());
        behaviour.SetActiveGO(false);
        Assert.False(item.ActiveSelf);
    }

    [Fact]
    public void Offsets_move_one_corner_and_keep_the_other()
    {
        var rect = (RectTransform)new SceneObject("rect", typeof(RectTransform)).Transform;
        // An off-centre pivot makes position and size both depend on each corner. Its quarters are
        // exact in binary, so the corners can be compared without a tolerance.
        rect.Pivot = new Vector2(0.25f, 0.75f);
        rect.AnchoredPosition = new Vector2(10f, 20f);
        rect.SizeDelta = new Vector2(100f, 40f);
        // These read the rectangle again on each call, so the corner that must stay put has to be
        // saved before the other is moved. The start gives min (10 - 25, 20 - 30) = (-15, -10) and
        // max (10 + 75, 20 + 10) = (85, 30).
        Vector2 OffsetMin() => rect.AnchoredPosition - (rect.SizeDelta * rect.Pivot);
        Vector2 OffsetMax() => rect.AnchoredPosition + (rect.SizeDelta * (Vector2.One - rect.Pivot));
        var max = OffsetMax();

        // Moving min to (-30, -5) with max held at (85, 30) makes the size (115, 35) and the
        // anchored position (-1.25, 21.25).
        rect.SetOffsetMinXY(-30f, -5f);
        Assert.Equal(new Vector2(-30f, -5f), OffsetMin());
        Assert.Equal(max, OffsetMax());

        var min = OffsetMin();
        // With min held at (-30, -5) the size becomes (120, 65) and the anchored position (0,
        // 43.75).
        rect.SetOffsetMaxXY(90f, 60f);
        Assert.Equal(new Vector2(90f, 60f), OffsetMax());
        Assert.Equal(min, OffsetMin());
    }

    [Fact]
    public void Sprite_colour_alpha_and_sorting_layers_over_a_hierarchy()
    {
        var root = new SceneObject("root");
        var sprite = root.AddComponent<Engine.Rendering.SpriteRenderer>();
        var child = new SceneObject("child");
        child.SetParent(root);
        var inner = child.AddComponent<Engine.Rendering.SpriteRenderer>();
        // The child is switched off to show that the sorting layer also reaches renderers on
        // inactive objects.
        child.SetActive(false);

        sprite.SetColorRGBA(0.2f, 0.4f, 0.6f, 0.8f);
        // Replaces the alpha of 0.8 and must leave the other three channels alone.
        sprite.SetAlpha(0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), sprite.Color);

        root.SetAllSortingLayerID(9);
        Assert.Equal(9, sprite.SortingLayerID);
        Assert.Equal(9, inner.SortingLayerID);
    }

    /// <summary>
    /// The kind of Lua number decides, not its size: 128 is divided by 255, while 1.0 is a float
    /// and stays at full alpha instead of becoming 1/255.
    /// </summary>
    [Theory]
    [InlineData("255", 1f)]
    [InlineData("128", 128f / 255f)]
    [InlineData("0", 0f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("1.0", 1f)]
    public void Image_alpha_from_scripts_takes_whole_numbers_as_bytes_and_fractions_as_they_are(string alpha, float expected)
    {
        HostScriptTypes.Register();
        var image = new SceneObject("img", typeof(RectTransform)).AddComponent<Engine.UI.Image>();
        using var lua = new Kx.Lua.LuaState();
        lua.SetGlobal("image", image);
        // Scripts can reach the helper as a static function or as a method on the image, and both
        // forms must choose the same conversion.
        foreach (var call in new[] { "Kx.ImageExtension.SetAlpha(image, " + alpha + ")", "image:SetAlpha(" + alpha + ")" })
        {
            // Reset on each pass, so the second call cannot succeed on the colour left by the
            // first.
            image.Color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
            lua.DoString(call);
            Assert.Equal(new Color(0.1f, 0.2f, 0.3f, expected), image.Color);
        }

        // The same rule holds from C#: an integer literal is scaled by 255 and a float is stored
        // as given.
        image.SetAlpha(128);
        Assert.Equal(128f / 255f, image.Color.A);
        image.SetAlpha(0.25f);
        Assert.Equal(0.25f, image.Color.A);
    }
}
