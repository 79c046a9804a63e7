/*
 * Advances a clip each frame, poses its own skeleton and turns the posed slots into UI quads.
 * Update changes the pose and marks the vertices dirty; OnPopulateMesh later reads the bone
 * matrices to build the mesh. Assigning the data creates a fresh skeleton in its setup pose, while
 * the clip name and track time carry over. Without data, neither step does any work beyond
 * clearing the mesh.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.UI;

namespace Kx.Engine.Animation.Skeletal;

/// <summary>
/// A skeleton drawn by a canvas: plays one of its clips on game time like <see cref="SkeletonAnimation"/>
/// and builds its slots' quads as UI vertices, one skeleton unit being <see cref="PixelsPerUnit"/> pixels.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    private SkeletonData? mData;
    private Skeleton? mSkeleton;

    /// <summary>After each pose, once the vertices are marked for rebuilding.</summary>
    public event Action<SkeletonGraphic>? UpdateComplete;

    public SkeletonData? SkeletonData
    {
        get => mData;
        set
        {
            mData = value;
            mSkeleton = value != null ? new Skeleton(value) : null;
            SetVerticesDirty();
        }
    }

    public Skeleton? Skeleton => mSkeleton;

    public float PixelsPerUnit { get; set; } = 100f;

    public string? AnimationName { get; private set; }

    public bool Loop { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public float TrackTime { get; private set; }

    /// <summary>The atlas: the texture of the first slot that shows a sprite.</summary>
    public override Texture MainTexture
    {
        get
        {
            var slots = mData?.Slots;
            for (var i = 0; slots != null && i < slots.Count; i++)
            {
                if (slots[i].Sprite is { } sprite)
                {
                    return Texture2D.FromData(sprite.Texture);
                }
            }

            return base.MainTexture;
        }
    }

    /// <summary>
    /// Only records the choice and rewinds; the pose changes at the next Update.
    /// </summary>
    public void SetAnimation(string? name, bool loop)
    {
        AnimationName = name;
        Loop = loop;
        TrackTime = 0f;
    }

    protected internal override void Update()
    {
        var skeleton = mSkeleton;
        if (skeleton == null)
        {
            return;
        }

        TrackTime += Time.DeltaTime * TimeScale;
        if (skeleton.Data.FindClip(AnimationName) is { } clip)
        {
            skeleton.Apply(clip, TrackTime, Loop);
        }
        else
        {
            // With no matching clip the bones return to the setup pose rather than freezing in the
            // last one, and track time still advances.
            skeleton.SetToSetupPose();
        }

        // Slot quads are built from the matrices, not the local values, so skipping this would
        // draw the previous pose.
        skeleton.UpdateWorldTransform();
        SetVerticesDirty();
        UpdateComplete?.Invoke(this);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var skeleton = mSkeleton;
        if (skeleton == null)
        {
            return;
        }

        Color32 color = Color;
        Span<Vector2> corners = stackalloc Vector2[4];
        var slots = skeleton.Data.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (!skeleton.SlotQuad(slot, corners))
            {
                continue;
            }

            var uv = slot.Sprite!.UV;
            // Triangle indices count from the vertices already added, so each visible slot needs
            // its own base; slots without a sprite add none.
            var first = vh.CurrentVertCount;
            // Skeleton units become pixels here: at 100 pixels per unit, a corner at 0.5 lands at
            // 50.
            vh.AddVert(new Vector3(corners[0] * PixelsPerUnit, 0f), color, new Vector2(uv.X, uv.Y));
            vh.AddVert(new Vector3(corners[1] * PixelsPerUnit, 0f), color, new Vector2(uv.Z, uv.Y));
            vh.AddVert(new Vector3(corners[2] * PixelsPerUnit, 0f), color, new Vector2(uv.Z, uv.W));
            vh.AddVert(new Vector3(corners[3] * PixelsPerUnit, 0f), color, new Vector2(uv.X, uv.W));
            // Corners run counter-clockwise from bottom-left, so these index orders split the quad
            // along its bottom-left to top-right diagonal into two clockwise triangles, for an
            // unmirrored bone.
            vh.AddTriangle(first, first + 2, first + 1);
            vh.AddTriangle(first, first + 3, first + 2);
        }
    }
}
