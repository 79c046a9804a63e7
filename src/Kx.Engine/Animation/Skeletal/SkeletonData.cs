/*
 * Checks a skeleton's bones, slots and clips once, in the constructor, so that posing code can
 * index bones without further checks. The bone and slot lists are kept by reference, not copied,
 * so the checks hold only while the caller leaves those lists unchanged. Clips are indexed by
 * name, case-sensitively.
 */
using Kx.Engine.Content;

namespace Kx.Engine.Animation.Skeletal;

/// <summary>
/// A skeleton's bones (parents before children), the slots drawn on them and its clips. Shared,
/// read-only data; each <see cref="Skeleton"/> holds one pose of it.
/// </summary>
public sealed class SkeletonData : Asset
{
    private readonly Dictionary<string, SkeletonClip> mClips = new(StringComparer.Ordinal);

    public SkeletonData(string name, IReadOnlyList<SkeletonBone> bones, IReadOnlyList<SkeletonSlot> slots, IReadOnlyList<SkeletonClip> clips)
        : base(name)
    {
        for (var i = 0; i < bones.Count; i++)
        {
            // Parents must have lower indices because world matrices are computed in one forward
            // pass that reads the parent's finished matrix; -1 marks a root.
            if (bones[i].Parent >= i || bones[i].Parent < -1)
            {
                throw new ArgumentException($"bone {bones[i].Name} must come after its parent", nameof(bones));
            }
        }

        foreach (var slot in slots)
        {
            // The unsigned cast turns a negative index into a huge one, so one comparison rejects
            // both ends.
            if ((uint)slot.Bone >= (uint)bones.Count)
            {
                throw new ArgumentException($"slot {slot.Name} names bone {slot.Bone} of {bones.Count}", nameof(slots));
            }
        }

        foreach (var clip in clips)
        {
            foreach (var timeline in clip.Timelines)
            {
                if ((uint)timeline.Bone >= (uint)bones.Count)
                {
                    throw new ArgumentException($"clip {clip.Name} animates bone {timeline.Bone} of {bones.Count}", nameof(clips));
                }
            }

            // A later clip with the same name replaces the earlier one.
            mClips[clip.Name] = clip;
        }

        Bones = bones;
        Slots = slots;
    }

    public IReadOnlyList<SkeletonBone> Bones { get; }

    public IReadOnlyList<SkeletonSlot> Slots { get; }

    public IReadOnlyCollection<SkeletonClip> Clips => mClips.Values;

    public SkeletonClip? FindClip(string? name) => name != null ? mClips.GetValueOrDefault(name) : null;
}
