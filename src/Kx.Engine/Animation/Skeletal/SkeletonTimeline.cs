namespace Kx.Engine.Animation.Skeletal;

/// <summary>One bone property over a clip's time.</summary>
public sealed record SkeletonTimeline(int Bone, SkeletonProperty Property, AnimationCurve Curve);
