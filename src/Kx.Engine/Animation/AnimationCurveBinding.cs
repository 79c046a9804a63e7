/*
 * Ties one curve to one number of a transform, such as the y of its local scale. A clip gets the
 * property from ParseProperty when a curve is set, then calls Apply with a resolved transform and
 * a time on each sample. Apply relies on the numeric order of AnimatedProperty.
 */
using System.Numerics;
using Kx.Engine.Scene;

namespace Kx.Engine.Animation;

/// <summary>One curve of an <see cref="AnimationClip"/> and the transform value it drives.</summary>
public sealed class AnimationCurveBinding
{
    internal AnimationCurveBinding(string path, string propertyName, AnimatedProperty property, AnimationCurve curve)
    {
        Path = path;
        PropertyName = propertyName;
        Property = property;
        Curve = curve;
    }

    /// <summary>Path of the transform below the animated object; empty for the object itself.</summary>
    public string Path { get; }

    public string PropertyName { get; }

    public AnimationCurve Curve { get; }

    internal AnimatedProperty Property { get; }

    internal void Apply(Transform target, float time)
    {
        var value = Curve.Evaluate(time);
        // The enum value splits into axis (remainder by 3) and vector (quotient): EulerY is 4, so
        // 4 % 3 = 1 picks y and 4 / 3 = 1 picks the Euler angles. Reordering the enum would
        // redirect curves.
        var axis = (int)Property % 3;
        switch ((int)Property / 3)
        {
            case 0:
                target.LocalPosition = With(target.LocalPosition, axis, value);
                break;
            case 1:
                target.LocalEulerAngles = With(target.LocalEulerAngles, axis, value);
                break;
            default:
                target.LocalScale = With(target.LocalScale, axis, value);
                break;
        }
    }

    /// <summary>
    /// Vector3 is a struct, so this changes a copy; the caller must assign the result back. The
    /// other two axes keep their values.
    /// </summary>
    private static Vector3 With(Vector3 v, int axis, float value)
    {
        v[axis] = value;
        return v;
    }

    /// <summary>
    /// Matching is exact and case-sensitive.
    /// </summary>
    internal static AnimatedProperty ParseProperty(string propertyName) => propertyName switch
    {
        "localPosition.x" => AnimatedProperty.PositionX,
        "localPosition.y" => AnimatedProperty.PositionY,
        "localPosition.z" => AnimatedProperty.PositionZ,
        "localEulerAngles.x" => AnimatedProperty.EulerX,
        "localEulerAngles.y" => AnimatedProperty.EulerY,
        "localEulerAngles.z" => AnimatedProperty.EulerZ,
        "localScale.x" => AnimatedProperty.ScaleX,
        "localScale.y" => AnimatedProperty.ScaleY,
        "localScale.z" => AnimatedProperty.ScaleZ,
        _ => throw new ArgumentException($"\"{propertyName}\" is not an animatable transform value.", nameof(propertyName)),
    };
}
