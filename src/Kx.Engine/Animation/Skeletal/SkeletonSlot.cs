using Kx.Engine.Content;

namespace Kx.Engine.Animation.Skeletal;

/// <summary>A drawn part: a sprite fixed to a bone, drawn in slot order (later slots on top). No sprite: nothing drawn.</summary>
public sealed record SkeletonSlot(string Name, int Bone, Sprite? Sprite);
