namespace Kx.Engine.Animation;

/// <summary>Transform values a clip can drive; three per vector, in x, y, z order.</summary>
internal enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    EulerX,
    EulerY,
    EulerZ,
    ScaleX,
    ScaleY,
    ScaleZ,
}
