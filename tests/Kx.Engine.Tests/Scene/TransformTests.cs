/*
 * Checks the Transform hierarchy and the Euler conversions in Rotations. Make creates an object
 * with given local values, SetParent links it, and the assertions compare world and local results
 * within a small tolerance, because float matrix and quaternion arithmetic is not exact. The
 * second argument of SetParent decides whether the world placement or the local numbers survive
 * the change of parent. An EngineHost is held for each test, since scene objects are created in
 * its active scene.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Scene;

public class TransformTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void World_and_local_round_trip_under_rotated_and_scaled_parents()
    {
        var root = Make("root", new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0), new Vector3(2, 2, 2));
        // The uneven scale matters: with a uniform one, undoing scale and rotation in the wrong
        // order would give the same result and go unnoticed.
        var mid = Make("mid", new Vector3(0, 1, 0), Rotations.Euler(30, 0, 10), new Vector3(1, 3, 1));
        // With false the numbers passed to Make stay as local values and are now read relative to
        // the parent.
        mid.SetParent(root, false);
        var leaf = Make("leaf", new Vector3(0.5f, -1, 2), Rotations.Euler(0, 0, 45), Vector3.One);
        leaf.SetParent(mid, false);

        // Yaw 90 turns local +Z onto world +X; the parent's scale 2 doubles the offset.
        var child = Make("child", new Vector3(0, 0, 1), Quaternion.Identity, Vector3.One);
        child.SetParent(root, false);
        AssertNear(new Vector3(3, 2, 3), child.Position);

        var world = leaf.Position;
        // LocalPosition is expressed in the parent's space, so mapping the world position back
        // through mid must reproduce it.
        Assert.Equal(leaf.LocalPosition, mid.InverseTransformPoint(world), Near);
        var p = new Vector3(0.3f, 4, -2);
        AssertNear(p, leaf.InverseTransformPoint(leaf.TransformPoint(p)));

        // Kept so that the last assertion can show the rotation setter changed something.
        var before = leaf.Rotation;
        leaf.Position = new Vector3(5, 5, 5);
        AssertNear(new Vector3(5, 5, 5), leaf.Position);
        leaf.Rotation = Rotations.Euler(10, 20, 30);
        Assert.True(Rotations.Angle(Rotations.Euler(10, 20, 30), leaf.Rotation) < 0.01f);
        Assert.NotEqual(before, leaf.Rotation);
    }

    [Fact]
    public void Moving_a_parent_moves_cached_world_positions_of_descendants()
    {
        var root = Make("root", Vector3.Zero, Quaternion.Identity, Vector3.One);
        var child = Make("child", new Vector3(1, 0, 0), Quaternion.Identity, Vector3.One);
        child.SetParent(root, false);
        var grandchild = Make("grandchild", new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One);
        grandchild.SetParent(child, false);
        // Reading the position fills any cached value before the parent moves. Without this read,
        // the assertions below would pass even if moving a parent left stale caches behind.
        _ = grandchild.Position;

        root.LocalPosition = new Vector3(10, 0, 0);
        AssertNear(new Vector3(11, 1, 0), grandchild.Position);
        root.LocalRotation = Rotations.Euler(0, 0, 90);
        // The offset from root (1, 1, 0) turns by 90 degrees about Z into (-1, 1, 0); added to
        // root at (10, 0, 0) that gives (9, 1, 0).
        AssertNear(new Vector3(10, 1, 0) + new Vector3(-1, 0, 0), grandchild.Position);
    }

    [Fact]
    public void Set_parent_keeps_world_placement_unless_asked_not_to()
    {
        var parent = Make("parent", new Vector3(4, 0, 0), Rotations.Euler(0, 45, 0), new Vector3(2, 2, 2));
        var obj = Make("obj", new Vector3(1, 2, 3), Rotations.Euler(10, 0, 0), Vector3.One);

        obj.SetParent(parent, true);
        AssertNear(new Vector3(1, 2, 3), obj.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(10, 0, 0), obj.Rotation) < 0.01f);
        AssertNear(Vector3.One, obj.LossyScale);
        // The parent's scale is 2, so keeping a world scale of 1 needs a local scale of 1 / 2.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), obj.LocalScale);

        var other = Make("other", new Vector3(1, 2, 3), Quaternion.Identity, Vector3.One);
        other.SetParent(parent, false);
        AssertNear(new Vector3(1, 2, 3), other.LocalPosition);
        AssertNear(parent.TransformPoint(new Vector3(1, 2, 3)), other.Position);

        obj.SetParent(null, true);
        AssertNear(new Vector3(1, 2, 3), obj.Position);
        // Detaching with null makes the object a root of the active scene again, besides keeping
        // its world position.
        Assert.Contains(obj.SceneObject, SceneManager.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Parenting_into_its_own_subtree_is_refused()
    {
        var a = Make("a", Vector3.Zero, Quaternion.Identity, Vector3.One);
        var b = Make("b", Vector3.Zero, Quaternion.Identity, Vector3.One);
        b.SetParent(a);
        using var log = new LogCapture();

        // Since a is already the parent of b, accepting this would close a loop. The call logs an
        // error and leaves both links as they were instead of throwing.
        a.SetParent(b);

        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Contains(log.Errors, e => e.Contains("own subtree", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty path yields the starting transform itself. "b/c/d" gives null because c has no
    /// child, so a partly matched path does not return its last match.
    /// </summary>
    [Theory]
    [InlineData("b/c", "c")]
    [InlineData("b", "b")]
    [InlineData("b/c/d", null)]
    [InlineData("x", null)]
    [InlineData("", "a")]
    public void Find_walks_a_path_of_direct_child_names(string path, string? expected)
    {
        var a = Make("a", Vector3.Zero, Quaternion.Identity, Vector3.One);
        var b = Make("b", Vector3.Zero, Quaternion.Identity, Vector3.One);
        var c = Make("c", Vector3.Zero, Quaternion.Identity, Vector3.One);
        // Shares the name "c" but hangs directly under a, so "b/c" finds the right object just
        // when the walk goes through b. The name alone cannot tell them apart, hence the identity
        // check at the end.
        var decoy = Make("c", Vector3.Zero, Quaternion.Identity, Vector3.One);
        b.SetParent(a);
        c.SetParent(b);
        decoy.SetParent(a);

        var found = a.Find(path);

        Assert.Equal(expected, found?.Name);
        if (expected == "c")
        {
            Assert.Same(c, found);
        }
    }

    [Fact]
    public void Sibling_index_orders_children()
    {
        var parent = Make("p", Vector3.Zero, Quaternion.Identity, Vector3.One);
        var first = Make("1", Vector3.Zero, Quaternion.Identity, Vector3.One);
        var second = Make("2", Vector3.Zero, Quaternion.Identity, Vector3.One);
        first.SetParent(parent);
        second.SetParent(parent);

        // Moves second to index 0, which shifts first from 0 to 1.
        second.SetAsFirstSibling();

        Assert.Same(second, parent.GetChild(0));
        Assert.Equal(1, first.GetSiblingIndex());
    }

    /// <summary>
    /// Expected angles lie from 0 up to 360, so 350 must come back as 350 and not as -10. The x
    /// values keep away from 90, where the split into angles is ambiguous.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 10, 5)]
    [InlineData(300, 120, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.05f, $"{Rotations.ToEuler(q)}");
        AssertNear(new Vector3(x, y, z), Rotations.ToEuler(q), 0.05f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_and_straight_up_keeps_the_direction()
    {
        // Roll 90 then yaw 90: +X goes to +Y (roll) and stays there under yaw.
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.Euler(0, 90, 90)));
        // At a pitch of 90, yaw and roll turn about the same axis, so ToEuler may return other
        // angles for the same rotation. The test therefore compares where two axes end up, which
        // together fix the rotation.
        var up = Rotations.Euler(90, 30, 0);
        AssertNear(Vector3.Transform(Vector3.UnitZ, up), Vector3.Transform(Vector3.UnitZ, Rotations.Euler(Rotations.ToEuler(up))));
        AssertNear(Vector3.Transform(Vector3.UnitX, up), Vector3.Transform(Vector3.UnitX, Rotations.Euler(Rotations.ToEuler(up))));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = Make("eye", new Vector3(1, 1, 1), Quaternion.Identity, Vector3.One);
        t.LookAt(new Vector3(4, 5, 1));
        // Target minus eye is (3, 4, 0) with length 5, so forward is (0.6, 0.8, 0).
        AssertNear(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
        // Forward alone leaves the roll open; this rules out an upside-down result.
        Assert.True(t.Up.Y > 0f);
    }

    /// <summary>
    /// Sets local values while the object has no parent, so they are its world placement too until
    /// SetParent is called.
    /// </summary>
    private static Transform Make(string name, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var t = new SceneObject(name).Transform;
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale;
        return t;
    }

    /// <summary>
    /// The hash is constant because vectors that count as equal must hash alike, and a hash of the
    /// coordinates would differ for two nearly equal ones.
    /// </summary>
    private static readonly IEqualityComparer<Vector3> Near = EqualityComparer<Vector3>.Create((a, b) => Vector3.Distance(a, b) < 1e-4f, v => 0);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
