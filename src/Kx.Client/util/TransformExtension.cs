/*
 * Moves, turns, scales and re-parents transforms from plain float arguments. The methods hold no
 * state: each reads what it needs from the transform, changes it and assigns a whole vector or
 * rotation back. Names with Local work on the values relative to the parent, the other position
 * methods on Position. Set methods replace a value, while Add methods offset the current one, so
 * repeating an Add call accumulates.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Scalar forms of the transform setters for scripts, where every vector crossing the boundary
/// costs a conversion. A setter that names some axes keeps the others as they were.
/// </summary>
[LuaCallable]
public static class TransformExtension
{
    public static void SetX(this Transform transform, float x)
    {
        // Vector3 is a struct, so the property hands out a copy. Changing the copy does nothing to
        // the transform until it is assigned back, which is why each single-axis setter has three
        // steps.
        var p = transform.Position;
        p.X = x;
        transform.Position = p;
    }

    public static void SetY(this Transform transform, float y)
    {
        var p = transform.Position;
        p.Y = y;
        transform.Position = p;
    }

    public static void SetZ(this Transform transform, float z)
    {
        var p = transform.Position;
        p.Z = z;
        transform.Position = p;
    }

    public static void SetXYZ(this Transform transform, float x, float y, float z) => transform.Position = new Vector3(x, y, z);

    /// <summary>
    /// The += reads Position and then assigns the sum. With x at 2, adding 3 gives 5, and y and z
    /// gain zero.
    /// </summary>
    public static void AddX(this Transform transform, float x) => transform.Position += new Vector3(x, 0f, 0f);

    public static void AddY(this Transform transform, float y) => transform.Position += new Vector3(0f, y, 0f);

    public static void AddZ(this Transform transform, float z) => transform.Position += new Vector3(0f, 0f, z);

    public static void SetLocalX(this Transform transform, float x)
    {
        var p = transform.LocalPosition;
        p.X = x;
        transform.LocalPosition = p;
    }

    public static void SetLocalY(this Transform transform, float y)
    {
        var p = transform.LocalPosition;
        p.Y = y;
        transform.LocalPosition = p;
    }

    public static void SetLocalZ(this Transform transform, float z)
    {
        var p = transform.LocalPosition;
        p.Z = z;
        transform.LocalPosition = p;
    }

    /// <summary>
    /// Only z is read back, since x and y are both replaced.
    /// </summary>
    public static void SetLocalXY(this Transform transform, float x, float y) =>
        transform.LocalPosition = new Vector3(x, y, transform.LocalPosition.Z);

    public static void SetLocalXYZ(this Transform transform, float x, float y, float z) =>
        transform.LocalPosition = new Vector3(x, y, z);

    /// <summary>Sets the local position, or does nothing at all when any value is NaN.</summary>
    public static void SetLocalPositionXYZ(this Transform transform, float x, float y, float z)
    {
        // One NaN rejects the whole call: (1, NaN, 3) leaves x and z untouched too. Infinities
        // pass this test, and SetLocalXYZ makes no such check.
        if (float.IsNaN(x) || float.IsNaN(y) || float.IsNaN(z))
        {
            return;
        }

        transform.LocalPosition = new Vector3(x, y, z);
    }

    public static void AddLocalX(this Transform transform, float x) => transform.LocalPosition += new Vector3(x, 0f, 0f);

    public static void AddLocalY(this Transform transform, float y) => transform.LocalPosition += new Vector3(0f, y, 0f);

    public static void AddLocalZ(this Transform transform, float z) => transform.LocalPosition += new Vector3(0f, 0f, z);

    public static void AddLocalXY(this Transform transform, float x, float y) => transform.LocalPosition += new Vector3(x, y, 0f);

    public static void AddLocalXYZ(this Transform transform, float x, float y, float z) => transform.LocalPosition += new Vector3(x, y, z);

    /// <summary>
    /// Replaces the whole local rotation, so no earlier angle is kept on any axis.
    /// </summary>
    public static void SetLocalEulerAnglesXYZ(this Transform transform, float x, float y, float z) =>
        transform.LocalRotation = Rotations.Euler(x, y, z);

    public static void SetLocalScaleX(this Transform transform, float x)
    {
        var s = transform.LocalScale;
        s.X = x;
        transform.LocalScale = s;
    }

    public static void SetLocalScaleY(this Transform transform, float y)
    {
        var s = transform.LocalScale;
        s.Y = y;
        transform.LocalScale = s;
    }

    public static void SetLocalScaleZ(this Transform transform, float z)
    {
        var s = transform.LocalScale;
        s.Z = z;
        transform.LocalScale = s;
    }

    public static void SetLocalScaleXYZ(this Transform transform, float x, float y, float z) =>
        transform.LocalScale = new Vector3(x, y, z);

    /// <summary>Re-parents <paramref name="child"/> here keeping its local values, not its world placement.</summary>
    public static void AddChild(this Transform transform, Transform child) => child.SetParent(transform, false);

    /// <summary>Destroys every direct child.</summary>
    public static void RemoveAllChildren(this Transform transform)
    {
        // From the last child down: a destroyed child leaves the list at once, and walking
        // upward would then skip every second one.
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            // The count is read again on each pass because destroying one child may take siblings
            // with it. If five children drop to two after index 4 is destroyed, indexes 3 and 2
            // are skipped and the loop resumes at 1.
            if (i < transform.ChildCount)
            {
                // The child's scene object is destroyed, not just its transform component.
                Engine.EngineObject.Destroy(transform.GetChild(i).SceneObject);
            }
        }
    }
}
