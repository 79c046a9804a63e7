using Kx.Engine.Maths;

namespace Kx.Engine.Animation;

/// <summary>A colour stop of a <see cref="Gradient"/>; the colour's alpha is ignored (alpha has its own keys).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);
