namespace Kx.Engine.Animation.Skeletal;

/// <summary>What a timeline animates: offsets added to the setup pose, or factors on its scale.</summary>
public enum SkeletonProperty
{
    Rotation,
    X,
    Y,
    ScaleX,
    ScaleY,
}
