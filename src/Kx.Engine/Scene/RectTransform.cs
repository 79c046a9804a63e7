using System.Numerics;
using Kx.Engine.Maths;

namespace Kx.Engine.Scene;

/// <summary>
/// The transform of a UI element: anchors in the parent rectangle (0..1), a pivot in its own
/// rectangle (0..1), a size delta and an anchored position. The local position stays the stored
/// truth (so re-parenting keeps it); the anchored position is the pivot's offset from the anchor
/// reference point, and layout setters keep it while they move the object. A parent that is not a
/// rect transform counts as a rectangle of size zero.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 mAnchorMin = new(0.5f, 0.5f);
    private Vector2 mAnchorMax = new(0.5f, 0.5f);
    private Vector2 mPivot = new(0.5f, 0.5f);
    private Vector2 mSizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => mAnchorMin;
        set => ChangeLayout(value, mAnchorMax, mPivot, mSizeDelta);
    }

    public Vector2 AnchorMax
    {
        get => mAnchorMax;
        set => ChangeLayout(mAnchorMin, value, mPivot, mSizeDelta);
    }

    public Vector2 Pivot
    {
        get => mPivot;
        set => ChangeLayout(mAnchorMin, mAnchorMax, value, mSizeDelta);
    }

    public Vector2 SizeDelta
    {
        get => mSizeDelta;
        set => ChangeLayout(mAnchorMin, mAnchorMax, mPivot, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point in the parent rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var local = LocalPosition;
            return new Vector2(local.X, local.Y) - AnchorReference(ParentRect);
        }

        set
        {
            var reference = AnchorReference(ParentRect);
            LocalPosition = new Vector3(reference + value, LocalPosition.Z);
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = SizeIn(ParentRect);
            return new Rect(-mPivot.X * size.X, -mPivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Distance of the rectangle's lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (mSizeDelta * mPivot);
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Distance of the rectangle's upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (mSizeDelta * (Vector2.One - mPivot));
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private Rect ParentRect => Parent is RectTransform parent ? parent.Rect : default;

    /// <summary>Sets the size on one axis (0 = x, 1 = y) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect.Size;
        var delta = mSizeDelta;
        if (axis == 0)
        {
            delta.X = size - (parentSize.X * (mAnchorMax.X - mAnchorMin.X));
        }
        else
        {
            delta.Y = size - (parentSize.Y * (mAnchorMax.Y - mAnchorMin.Y));
        }

        SizeDelta = delta;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    internal override void CopyLocalState(Transform source)
    {
        base.CopyLocalState(source);
        if (source is RectTransform rect)
        {
            mAnchorMin = rect.mAnchorMin;
            mAnchorMax = rect.mAnchorMax;
            mPivot = rect.mPivot;
            mSizeDelta = rect.mSizeDelta;
        }
    }

    private Vector2 SizeIn(Rect parent) => (parent.Size * (mAnchorMax - mAnchorMin)) + mSizeDelta;

    private Vector2 AnchorReference(Rect parent) =>
        parent.Position + (parent.Size * Vector2.Lerp(mAnchorMin, mAnchorMax, mPivot));

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        var size = offsetMax - offsetMin;
        var anchored = offsetMin + (size * mPivot);
        ChangeLayout(mAnchorMin, mAnchorMax, mPivot, size);
        AnchoredPosition = anchored;
    }

    private void ChangeLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        if (anchorMin == mAnchorMin && anchorMax == mAnchorMax && pivot == mPivot && sizeDelta == mSizeDelta)
        {
            return;
        }

        var anchored = AnchoredPosition;
        var oldRect = Rect;
        mAnchorMin = anchorMin;
        mAnchorMax = anchorMax;
        mPivot = pivot;
        mSizeDelta = sizeDelta;
        AnchoredPosition = anchored;
        ReanchorChildren(oldRect);
    }

    private void ParentRectChanged(Rect oldParent, Rect newParent)
    {
        var local = LocalPosition;
        var anchored = new Vector2(local.X, local.Y) - AnchorReference(oldParent);
        var oldRect = new Rect(-mPivot * SizeIn(oldParent), SizeIn(oldParent));
        LocalPosition = new Vector3(AnchorReference(newParent) + anchored, local.Z);
        ReanchorChildren(oldRect);
    }

    private void ReanchorChildren(Rect oldRect)
    {
        var newRect = Rect;
        if (oldRect == newRect)
        {
            return;
        }

        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child.ParentRectChanged(oldRect, newRect);
            }
        }
    }
}
