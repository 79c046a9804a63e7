/*
 * Checks skeletal posing at three levels: Skeleton used directly, SkeletonAnimation drawing into a
 * mesh during engine ticks, and SkeletonAnimator following an Animator on the same object. The
 * tests share the Arm data, whose half-swung pose puts the hand at (1 + √0.5, √0.5), so one known
 * position serves them all. Direct use needs Apply first and then UpdateWorldTransform before a
 * bone position is read.
 */
using System.Numerics;
using Kx.Engine.Animation;
using Kx.Engine.Animation.Skeletal;
using Kx.Engine.Content;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Animation;

public sealed class SkeletonTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    /// <summary>A root, an arm one unit to its right and a hand one unit further; the arm swings 0° to 90° over a second.</summary>
    private static SkeletonData Arm()
    {
        var texture = new TextureData("atlas", 200, 100, new byte[200 * 100 * 4]);
        var sprite = new Sprite("hand", texture, new Vector4(0, 0, 100, 100), new Vector2(0.5f), Vector4.Zero);
        // Each bone names its parent by index, with -1 for the root. The timeline turns bone 1, so
        // the hand moves through its parent alone. The "empty" slot has no sprite and must add no
        // vertices.
        return new SkeletonData(
            "arm",
            [new SkeletonBone("root", -1), new SkeletonBone("arm", 0, X: 1f), new SkeletonBone("hand", 1, X: 1f, ScaleX: 2f)],
            [new SkeletonSlot("hand", 2, sprite), new SkeletonSlot("empty", 0, null)],
            [new SkeletonClip("swing", 1f, [new SkeletonTimeline(1, SkeletonProperty.Rotation, AnimationCurve.Linear(0f, 0f, 1f, 90f))])]);
    }

    /// <summary>
    /// Allows for float error from the sine and cosine, where exact equality would fail.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Bones_follow_their_parents_and_clips_offset_the_setup_pose()
    {
        var skeleton = new Skeleton(Arm());
        // A new skeleton already stands in its setup pose, with no update call: 1 + 1 = 2 units to
        // the right.
        AssertNear(new Vector2(2f, 0f), skeleton.BonePosition(2));

        var swing = skeleton.Data.FindClip("swing")!;
        skeleton.Apply(swing, 1f, loop: false);
        skeleton.UpdateWorldTransform();
        AssertNear(new Vector2(1f, 1f), skeleton.BonePosition(2));

        // Looping wraps 1.5 s to 0.5 s, hence 45°. The previous pose was 90°, so the result also
        // shows that a clip is applied on top of the setup pose and does not add up from call to
        // call.
        skeleton.Apply(swing, 1.5f, loop: true);
        skeleton.UpdateWorldTransform();
        var half = MathF.Sqrt(0.5f);
        AssertNear(new Vector2(1f + half, half), skeleton.BonePosition(2));

        // Without looping, a time past the end stays on the last key, so 7 s gives the same pose
        // as 1 s.
        skeleton.Apply(swing, 7f, loop: false);
        skeleton.UpdateWorldTransform();
        AssertNear(new Vector2(1f, 1f), skeleton.BonePosition(2));
        Assert.Equal(-1, skeleton.FindBone("tail"));
    }

    [Fact]
    public void Malformed_skeletons_are_refused_with_the_part_named()
    {
        // The first bone names the second as its parent: a parent must come earlier in the list,
        // which lets one forward pass compute the world transforms.
        Assert.Contains("hand", Assert.Throws<ArgumentException>(() =>
            new SkeletonData("x", [new SkeletonBone("hand", 1), new SkeletonBone("arm", -1)], [], [])).Message, StringComparison.Ordinal);
        // Bone index 3 lies outside the one-bone list; the timeline below breaks the same rule
        // with index 5.
        Assert.Contains("slot s", Assert.Throws<ArgumentException>(() =>
            new SkeletonData("x", [new SkeletonBone("root", -1)], [new SkeletonSlot("s", 3, null)], [])).Message, StringComparison.Ordinal);
        Assert.Contains("clip c", Assert.Throws<ArgumentException>(() =>
            new SkeletonData("x", [new SkeletonBone("root", -1)], [], [new SkeletonClip("c", 1f, [new SkeletonTimeline(5, SkeletonProperty.X, new AnimationCurve())])])).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_playing_skeleton_draws_its_slots_and_reports_each_pose()
    {
        var obj = new SceneObject("actor");
        var actor = obj.AddComponent<SkeletonAnimation>();
        actor.SkeletonData = Arm();
        actor.SetAnimation("swing", loop: true);
        var poses = 0;
        actor.UpdateComplete += _ => poses++;

        // Three thirds of half a second bring the arm to 45°, with one pose reported per tick.
        mEngine.Tick(0.5f / 3f);
        mEngine.Tick(0.5f / 3f);
        mEngine.Tick(0.5f / 3f);
        Assert.Equal(3, poses);
        // The test adds neither a MeshFilter nor a MeshRenderer; the skeleton component provides
        // both.
        var mesh = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotNull(obj.GetComponent<MeshRenderer>());

        // One quad for the one slot with a sprite: one unit square, stretched twice along the hand.
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.Triangles);
        // Vertices 0 and 2 are opposite corners, so their midpoint is the quad's centre, which
        // lies on the hand bone because the sprite's pivot is its middle.
        var centre = (mesh.Vertices[0] + mesh.Vertices[2]) / 2f;
        var half = MathF.Sqrt(0.5f);
        AssertNear(new Vector2(1f + half, half), new Vector2(centre.X, centre.Y));
        // The edge from 0 to 1 runs along the hand: 100 px make one unit, doubled by the bone's
        // ScaleX of 2.
        Assert.Equal(2f, Vector3.Distance(mesh.Vertices[0], mesh.Vertices[1]), 3);
        // The sprite fills 100 of the atlas's 200 pixels across and its full height, so the far
        // corner is (0.5, 1).
        Assert.Equal(new Vector2(0.5f, 1f), mesh.Uv[2]);

        // Posing rewrites the same mesh.
        mEngine.Tick(0.25f);
        Assert.Same(mesh, obj.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void An_animator_driven_skeleton_shows_the_animators_clip_at_its_state_time()
    {
        var clip = new AnimationClip("swing") { WrapMode = WrapMode.Loop };
        // A flat curve that moves nothing; it gives the clip its length of one second.
        clip.SetCurve("", "localPosition.z", AnimationCurve.Linear(0f, 0f, 1f, 0f));
        var controller = new AnimatorController();
        controller.AddState("Swing", clip);
        var obj = new SceneObject("model");
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        // Names are all that link the two sides here: the Animator's clip is called "swing", like
        // the skeleton's own clip.
        var driven = obj.AddComponent<SkeletonAnimator>();
        driven.SkeletonData = Arm();

        mEngine.Tick(0.25f);
        mEngine.Tick(0.25f);
        Assert.Equal(0.5f, animator.StateTime, 4);
        var half = MathF.Sqrt(0.5f);
        // Two ticks of 0.25 s put the state at 0.5 s, so the skeleton must show 45°, with no lag
        // behind the Animator.
        AssertNear(new Vector2(1f + half, half), driven.Skeleton!.BonePosition(2));
    }
}
