using Kx.Engine.Animation;
using Kx.Engine.Maths;

namespace Kx;

/// <summary>Gradient building for scripts, which cannot hand over arrays of colour stops.</summary>
public static class GradientScriptMethods
{
    /// <summary>Makes the gradient run from <paramref name="from"/> at 0 to <paramref name="to"/> at 1, opaque.</summary>
    public static void SetBlend(this Gradient gradient, Color from, Color to) =>
        gradient.SetKeys([new GradientColorKey(from, 0f), new GradientColorKey(to, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
}
