namespace Kx;

/// <summary>Uniform random numbers for the effects; safe from any thread.</summary>
internal static class EffectRandom
{
    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + ((max - min) * Random.Shared.NextSingle());
}
