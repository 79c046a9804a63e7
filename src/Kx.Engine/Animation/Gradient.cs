/*
 * Evaluates a colour by looking up its RGB and its alpha in two separately sorted key arrays, then
 * joining them. The setters sort copies of the given arrays and the getters return clones, so
 * callers can't disturb the time order the searches rely on. Both lookups share the one mode.
 */
using System.Numerics;
using Kx.Engine.Maths;

namespace Kx.Engine.Animation;

/// <summary>
/// A colour over 0..1 built from separate colour and alpha stops. A new gradient is opaque white.
/// Evaluation allocates nothing.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] mColorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] mAlphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour stops, ordered by time.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])mColorKeys.Clone();
        // The sort is stable, so keys with equal times keep the order they were given in; null
        // becomes an empty array.
        set => mColorKeys = [.. (value ?? []).OrderBy(k => k.Time)];
    }

    /// <summary>A copy of the alpha stops, ordered by time.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])mAlphaKeys.Clone();
        set => mAlphaKeys = [.. (value ?? []).OrderBy(k => k.Time)];
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        time = Math.Clamp(time, 0f, 1f);
        var rgb = EvaluateColor(time);
        return new Color(rgb.X, rgb.Y, rgb.Z, EvaluateAlpha(time));
    }

    private Vector3 EvaluateColor(float time)
    {
        var keys = mColorKeys;
        if (keys.Length == 0)
        {
            return Vector3.One;
        }

        var i = 0;
        // Stops at the first key at or after the time. With keys at 0, 0.5, 0.5 and 1, time 0.5
        // stops at the first 0.5 key, while any later time blends from the second, which gives a
        // hard step.
        while (i < keys.Length && keys[i].Time < time)
        {
            i++;
        }

        if (i == 0)
        {
            return Rgb(keys[0].Color);
        }

        if (i == keys.Length)
        {
            return Rgb(keys[^1].Color);
        }

        if (Mode == GradientMode.Fixed)
        {
            return Rgb(keys[i].Color);
        }

        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        // With keys at 0.2 and 0.6, time 0.3 gives 0.1 / 0.4, a quarter of the way to the later
        // key.
        var s = span > 0f ? (time - a.Time) / span : 1f;
        return Vector3.Lerp(Rgb(a.Color), Rgb(b.Color), s);
    }

    private float EvaluateAlpha(float time)
    {
        var keys = mAlphaKeys;
        if (keys.Length == 0)
        {
            return 1f;
        }

        // Same search as for colour, but over the alpha keys, whose count and times may differ.
        var i = 0;
        while (i < keys.Length && keys[i].Time < time)
        {
            i++;
        }

        if (i == 0)
        {
            return keys[0].Alpha;
        }

        if (i == keys.Length)
        {
            return keys[^1].Alpha;
        }

        if (Mode == GradientMode.Fixed)
        {
            return keys[i].Alpha;
        }

        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        var s = span > 0f ? (time - a.Time) / span : 1f;
        return a.Alpha + ((b.Alpha - a.Alpha) * s);
    }

    private static Vector3 Rgb(Color color) => new(color.R, color.G, color.B);
}
