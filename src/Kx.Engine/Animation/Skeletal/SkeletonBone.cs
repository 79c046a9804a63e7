namespace Kx.Engine.Animation.Skeletal;

/// <summary>A bone's setup pose, relative to its parent (-1: the skeleton's root), in the XY plane.</summary>
public sealed record SkeletonBone(string Name, int Parent, float X = 0f, float Y = 0f, float Rotation = 0f, float ScaleX = 1f, float ScaleY = 1f);
