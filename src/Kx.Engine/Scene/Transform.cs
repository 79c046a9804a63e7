/*
 * Stores local placement as the source of truth and derives world values from it on demand.
 * Setters, including the world-space ones, end up writing local fields and calling MarkDirty,
 * which flags the subtree; world getters call EnsureWorld, which recomputes the dirty part of the
 * ancestor chain. SetParent keeps the parent link, the child lists and the scene's root list in
 * step, so tree changes should go through it.
 */
using System.Numerics;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;

namespace Kx.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child
/// tree. Vectors are row vectors (System.Numerics): local-to-world = scale · rotation ·
/// translation · parent's local-to-world. +Z is forward, +Y up, +X right; Euler angles are in
/// degrees, applied Z, then X, then Y. World values are cached and recomputed after a change
/// to the object or an ancestor.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Sibling order is list order. Each entry's mParent should point back here; SetParent and
    /// TakeOver update both sides.
    /// </summary>
    private readonly List<Transform> mChildren = [];
    private Transform? mParent;
    private Vector3 mLocalPosition;
    private Quaternion mLocalRotation = Quaternion.Identity;
    private Vector3 mLocalScale = Vector3.One;
    private Matrix4x4 mLocalToWorld = Matrix4x4.Identity;
    private Matrix4x4 mWorldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// Kept beside the matrix because the matrix also contains scale, so the rotation could not be
    /// read from it directly.
    /// </summary>
    private Quaternion mWorldRotation = Quaternion.Identity;
    /// <summary>
    /// False only when the cached world values are current, which requires every ancestor to be
    /// clean too. MarkDirty relies on this to stop early.
    /// </summary>
    private bool mDirty = true;
    /// <summary>
    /// Separate from mDirty so that the matrix inversion is paid for only when WorldToLocalMatrix
    /// is read.
    /// </summary>
    private bool mInverseDirty = true;

    public Transform? Parent
    {
        get => mParent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (itself when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.mParent is not null)
            {
                t = t.mParent;
            }

            return t;
        }
    }

    public int ChildCount => mChildren.Count;

    public Vector3 LocalPosition
    {
        get => mLocalPosition;
        set
        {
            mLocalPosition = value;
            MarkDirty(false);
        }
    }

    public Quaternion LocalRotation
    {
        get => mLocalRotation;
        set
        {
            // Normalized on each write so that repeated Rotate calls do not let rounding errors
            // build up into a non-unit quaternion.
            mLocalRotation = Quaternion.Normalize(value);
            MarkDirty(false);
        }
    }

    public Vector3 LocalScale
    {
        get => mLocalScale;
        set
        {
            mLocalScale = value;
            MarkDirty(false);
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(mLocalRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return mLocalToWorld.Translation;
        }

        // Converted into the parent's space: under an unrotated, unscaled parent at (10, 0, 0),
        // setting (12, 0, 0) stores a local position of (2, 0, 0).
        set => LocalPosition = mParent is null ? value : mParent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return mWorldRotation;
        }

        // World rotation is parent * local, so the parent's part is cancelled from the left.
        set => LocalRotation = mParent is null ? value : Quaternion.Inverse(mParent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale as the product of local scales (exact without rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale => mParent is null ? mLocalScale : mParent.LossyScale * mLocalScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // The current up direction is not used; world +Y is the up reference.
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return mLocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (mInverseDirty)
            {
                // A matrix with a zero scale on some axis has no inverse. Identity is used then,
                // so InverseTransformPoint returns its input unchanged.
                mWorldToLocal = Matrix4x4.Invert(mLocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
                mInverseDirty = false;
            }

            return mWorldToLocal;
        }
    }

    internal List<Transform> Children => mChildren;

    public Transform GetChild(int index) => mChildren[index];

    /// <summary>
    /// Re-parents the object. With <paramref name="worldPositionStays"/> the world position,
    /// rotation and scale are kept; otherwise the local values are kept. Null makes it a root of
    /// its scene. A parent inside its own subtree is refused with an error.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Setting the same parent again changes nothing, not even the sibling order.
        if (ReferenceEquals(parent, mParent))
        {
            return;
        }

        // A cycle would make the upward walks in Root, IsChildOf and EnsureWorld run forever.
        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
        {
            Log.Error($"Cannot parent \"{Name}\" under \"{parent.Name}\": that is inside its own subtree.");
            return;
        }

        if (parent is not null && parent.SceneObject.IsDestroyed)
        {
            Log.Error($"Cannot parent \"{Name}\" under the destroyed object \"{parent.Name}\".");
            return;
        }

        var owner = SceneObject;
        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            // Read before any link changes, because all three are computed through the current
            // mParent.
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        // An object is listed in exactly one place, its parent's children or its scene's roots, so
        // it leaves the old place before entering the new one.
        if (mParent is not null)
        {
            mParent.mChildren.Remove(this);
        }
        else
        {
            owner.Scene?.RemoveRoot(owner);
        }

        mParent = parent;
        if (parent is not null)
        {
            parent.mChildren.Add(this);
            var scene = parent.SceneObject.Scene;
            if (!ReferenceEquals(scene, owner.Scene))
            {
                owner.SetSceneRecursive(scene);
            }
        }
        else
        {
            // A detached object stays in its own scene; only one without a scene goes to the
            // engine's creation scene.
            var scene = owner.Scene ?? owner.Engine?.Scenes.CreationScene;
            if (!ReferenceEquals(scene, owner.Scene))
            {
                owner.SetSceneRecursive(scene);
            }

            scene?.AddRoot(owner);
        }

        MarkDirty(true);
        if (worldPositionStays)
        {
            mLocalPosition = mParent is null ? worldPosition : mParent.InverseTransformPoint(worldPosition);
            mLocalRotation = mParent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(mParent.Rotation) * worldRotation);
            // A world scale of (6, 2, 2) under a parent scale of (2, 2, 0) gives (3, 1, 2): an
            // axis with a zero divisor keeps the world value.
            mLocalScale = mParent is null ? worldScale : SafeDivide(worldScale, mParent.LossyScale);
            MarkDirty(true);
        }

        // Comes last, when parent, scene and placement all have their final values.
        owner.RefreshSubtree();
    }

    /// <summary>
    /// The order of the two setters does not matter, since an object's own rotation has no effect
    /// on its own position.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        mLocalPosition = localPosition;
        mLocalRotation = Quaternion.Normalize(localRotation);
        MarkDirty(false);
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>A direction from local to world axes: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>A vector from local to world: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>
    /// The step is in world units even in Self space, because TransformDirection ignores scale. If
    /// the rotation turns +Z to +X, a translation of (0, 0, 2) moves the object 2 along world X.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var delta = Rotations.Euler(eulerAngles);
        if (relativeTo == Space.Self)
        {
            // In a quaternion product the right factor acts first, so delta on the right turns
            // about the object's own axes, while delta on the left, below, turns about world axes.
            LocalRotation = mLocalRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        var delta = Rotations.AngleAxis(angleDegrees, axis);
        if (relativeTo == Space.Self)
        {
            LocalRotation = mLocalRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        var delta = Rotations.AngleAxis(angleDegrees, axis);
        // The offset from the pivot is turned, then added back: with the pivot at the origin, (0,
        // 0, 5) and a turn from +Z to +X give (5, 0, 0).
        Position = point + Vector3.Transform(Position - point, delta);
        Rotation = delta * Rotation;
    }

    /// <summary>Turns forward (+Z) towards <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var direction = target - Position;
        // The limit is on the squared length, so a target within about 1e-6 units gives no usable
        // direction and the rotation is left alone.
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Rotations.LookRotation(direction, worldUp ?? Vector3.UnitY);
        }
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>
    /// The descendant at a slash-separated path of child names ("a/b/c"), each step among direct
    /// children; null when any step is missing. An empty path gives this transform.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var span = path.AsSpan();
        while (span.Length > 0)
        {
            var slash = span.IndexOf('/');
            var part = slash < 0 ? span : span[..slash];
            span = slash < 0 ? [] : span[(slash + 1)..];
            // Empty parts are skipped, so "a//b/" finds the same object as "a/b".
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            var children = current.mChildren;
            for (var i = 0; i < children.Count; i++)
            {
                // Ordinal, case-sensitive comparison. The first child with the name is taken with
                // no backtracking, and inactive children match too.
                if (part.SequenceEqual(children[i].SceneObject.Name))
                {
                    next = children[i];
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>True when <paramref name="ancestor"/> is this transform or one of its parents.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.mParent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    public int GetSiblingIndex()
    {
        if (mParent is not null)
        {
            return mParent.mChildren.IndexOf(this);
        }

        return SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (mParent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }

        var siblings = mParent.mChildren;
        // Removing first shortens the list, so the clamp uses the new count: moving A to
        // int.MaxValue in [A, B, C] clamps to 2 and gives [B, C, A].
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Makes every child a root, keeping world placement.</summary>
    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes the child from this list.
        for (var i = mChildren.Count - 1; i >= 0; i--)
        {
            mChildren[i].SetParent(null, true);
        }
    }

    /// <summary>
    /// Changes the list only; the child's mParent still points here.
    /// </summary>
    internal void RemoveChild(Transform child) => mChildren.Remove(child);

    /// <summary>Copies local position, rotation and scale (and a subclass's own layout state).</summary>
    internal virtual void CopyLocalState(Transform source)
    {
        mLocalPosition = source.mLocalPosition;
        mLocalRotation = source.mLocalRotation;
        mLocalScale = source.mLocalScale;
        MarkDirty(true);
    }

    /// <summary>Takes the place of <paramref name="old"/> in the tree (when an object gets a rect transform).</summary>
    internal void TakeOver(Transform old)
    {
        // Runs while this transform has no children yet, so its MarkDirty reaches none of them;
        // the loop below marks each adopted child itself.
        CopyLocalState(old);
        mParent = old.mParent;
        if (mParent is not null)
        {
            var index = mParent.mChildren.IndexOf(old);
            // Reusing the old slot keeps the sibling order.
            mParent.mChildren[index] = this;
        }

        mChildren.AddRange(old.mChildren);
        foreach (var child in mChildren)
        {
            child.mParent = this;
            child.MarkDirty(true);
        }

        old.mChildren.Clear();
        old.mParent = null;
    }

    private void MarkDirty(bool force)
    {
        // A clean transform implies clean ancestors, so a dirty one already has dirty descendants.
        if (mDirty && !force)
        {
            return;
        }

        mDirty = true;
        mInverseDirty = true;
        for (var i = 0; i < mChildren.Count; i++)
        {
            // Not forced: a child that is already dirty has a dirty subtree, so the walk can stop
            // there.
            mChildren[i].MarkDirty(false);
        }
    }

    private void EnsureWorld()
    {
        if (!mDirty)
        {
            return;
        }

        // For scale 2 and translation (5, 0, 0) without rotation, local point (1, 0, 0) is scaled
        // to (2, 0, 0) and then moved to (7, 0, 0).
        var local = Matrix4x4.CreateScale(mLocalScale) * Matrix4x4.CreateFromQuaternion(mLocalRotation) * Matrix4x4.CreateTranslation(mLocalPosition);
        if (mParent is null)
        {
            mLocalToWorld = local;
            mWorldRotation = mLocalRotation;
        }
        else
        {
            // The parent must be current first, both for the product below and so that this
            // transform is never clean under a dirty ancestor.
            mParent.EnsureWorld();
            mLocalToWorld = local * mParent.mLocalToWorld;
            // The order is the reverse of the matrix line above: row-vector matrices apply the
            // left factor first, quaternions the right one. Both apply local before parent.
            mWorldRotation = Quaternion.Normalize(mParent.mWorldRotation * mLocalRotation);
        }

        mDirty = false;
        mInverseDirty = true;
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0f ? a.X : a.X / b.X, b.Y == 0f ? a.Y : a.Y / b.Y, b.Z == 0f ? a.Z : a.Z / b.Z);
}
