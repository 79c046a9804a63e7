using System.Numerics;

namespace Kx.Engine.Animation.Skeletal;

/// <summary>One pose of a <see cref="SkeletonData"/>: local bone values and the bones' matrices in skeleton space.</summary>
public sealed class Skeleton
{
    private readonly Local[] mLocal;
    private readonly Matrix3x2[] mWorld;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        mLocal = new Local[data.Bones.Count];
        mWorld = new Matrix3x2[data.Bones.Count];
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public void SetToSetupPose()
    {
        var bones = Data.Bones;
        for (var i = 0; i < mLocal.Length; i++)
        {
            var b = bones[i];
            mLocal[i] = new Local(b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY);
        }
    }

    /// <summary>Poses the bones from the setup pose plus <paramref name="clip"/> at a play time.</summary>
    public void Apply(SkeletonClip clip, float time, bool loop)
    {
        SetToSetupPose();
        var t = clip.ClipTime(time, loop);
        // Indexed loops: an interface enumerator would allocate on every pose.
        var timelines = clip.Timelines;
        for (var i = 0; i < timelines.Count; i++)
        {
            var timeline = timelines[i];
            var value = timeline.Curve.Evaluate(t);
            ref var local = ref mLocal[timeline.Bone];
            switch (timeline.Property)
            {
                case SkeletonProperty.Rotation:
                    local.Rotation += value;
                    break;
                case SkeletonProperty.X:
                    local.X += value;
                    break;
                case SkeletonProperty.Y:
                    local.Y += value;
                    break;
                case SkeletonProperty.ScaleX:
                    local.ScaleX *= value;
                    break;
                case SkeletonProperty.ScaleY:
                    local.ScaleY *= value;
                    break;
            }
        }
    }

    /// <summary>Recomputes every bone's matrix from the local values, parents first.</summary>
    public void UpdateWorldTransform()
    {
        var bones = Data.Bones;
        for (var i = 0; i < mLocal.Length; i++)
        {
            var l = mLocal[i];
            var local = Matrix3x2.CreateScale(l.ScaleX, l.ScaleY)
                * Matrix3x2.CreateRotation(l.Rotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(l.X, l.Y);
            var parent = bones[i].Parent;
            mWorld[i] = parent < 0 ? local : local * mWorld[parent];
        }
    }

    /// <summary>A bone's matrix in skeleton space (points multiply on the left).</summary>
    public Matrix3x2 BoneMatrix(int bone) => mWorld[bone];

    public Vector2 BonePosition(int bone) => mWorld[bone].Translation;

    /// <summary>
    /// The corners of a slot's sprite in skeleton space (bottom-left, bottom-right, top-right,
    /// top-left), sized by its pixels per unit; false when the slot draws nothing.
    /// </summary>
    public bool SlotQuad(SkeletonSlot slot, Span<Vector2> corners)
    {
        if (slot.Sprite is not { } sprite)
        {
            return false;
        }

        var ppu = sprite.PixelsPerUnit > 0f ? sprite.PixelsPerUnit : 100f;
        var width = sprite.Rect.Z / ppu;
        var height = sprite.Rect.W / ppu;
        var left = -sprite.Pivot.X * width;
        var bottom = -sprite.Pivot.Y * height;
        var m = mWorld[slot.Bone];
        corners[0] = Vector2.Transform(new Vector2(left, bottom), m);
        corners[1] = Vector2.Transform(new Vector2(left + width, bottom), m);
        corners[2] = Vector2.Transform(new Vector2(left + width, bottom + height), m);
        corners[3] = Vector2.Transform(new Vector2(left, bottom + height), m);
        return true;
    }

    public int FindBone(string name)
    {
        var bones = Data.Bones;
        for (var i = 0; i < bones.Count; i++)
        {
            if (bones[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    private record struct Local(float X, float Y, float Rotation, float ScaleX, float ScaleY);
}
