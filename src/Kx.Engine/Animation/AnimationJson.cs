/*
 * Builds curves, gradients and clips from JSON. ReadClip parses the bytes, walks the root object
 * and passes each entry of "curves" to ReadCurve, while ReadCurve and ReadGradient also accept
 * elements a caller has already parsed. The small helpers at the end check the shape of a value
 * before it is used and put the caller's label in the error. Members that no reader asks for are
 * ignored, and no state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using Kx.Engine.Maths;

namespace Kx.Engine.Animation;

/// <summary>
/// The JSON forms of curves, gradients and animation clips used by content files (see
/// docs/content-format.md). Readers throw <see cref="FormatException"/> naming the fault.
/// </summary>
public static class AnimationJson
{
    /// <summary>
    /// Applies only to text parsed by ReadClip; elements handed to ReadCurve or ReadGradient were
    /// parsed under their caller's own options.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// A curve: an array of keys, or an object with "keys" and optional "preWrap" and
    /// "postWrap". A key is [time, value] (flat tangents) or [time, value, inTangent, outTangent].
    /// </summary>
    public static AnimationCurve ReadCurve(JsonElement element)
    {
        // A bare array is its own key list and leaves both wrap modes at the curve's default,
        // ClampForever.
        var keysElement = element;
        var curve = new AnimationCurve();
        if (element.ValueKind == JsonValueKind.Object)
        {
            keysElement = Required(element, "keys", "curve");
            if (element.TryGetProperty("preWrap", out var pre))
            {
                curve.PreWrapMode = ReadWrap(pre);
            }

            if (element.TryGetProperty("postWrap", out var post))
            {
                curve.PostWrapMode = ReadWrap(post);
            }
        }

        if (keysElement.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("curve: expected an array of keys");
        }

        var keys = new List<Keyframe>();
        foreach (var key in keysElement.EnumerateArray())
        {
            var numbers = Numbers(key, "curve key");
            keys.Add(numbers.Length switch
            {
                2 => new Keyframe(numbers[0], numbers[1]),
                4 => new Keyframe(numbers[0], numbers[1], numbers[2], numbers[3]),
                _ => throw new FormatException("curve key: expected [time, value] or [time, value, inTangent, outTangent]"),
            });
        }

        // The setter sorts by time, so keys may be listed in any order. Unlike AddKey, it does not
        // reject two keys with the same time.
        curve.Keys = [.. keys];
        return curve;
    }

    /// <summary>
    /// A gradient: {"mode": "blend" | "fixed", "colors": [[time, r, g, b], ...], "alphas": [[time, a], ...]}.
    /// Missing lists keep the default opaque white.
    /// </summary>
    public static Gradient ReadGradient(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("gradient: expected an object");
        }

        var gradient = new Gradient();
        if (element.TryGetProperty("mode", out var mode))
        {
            gradient.Mode = mode.GetString() switch
            {
                "blend" => GradientMode.Blend,
                "fixed" => GradientMode.Fixed,
                var other => throw new FormatException($"gradient: unknown mode \"{other}\""),
            };
        }

        if (element.TryGetProperty("colors", out var colors))
        {
            // The file puts the time first but the key's constructor takes it last: [0.5, 1, 0, 0]
            // becomes the colour (1, 0, 0) at time 0.5.
            gradient.ColorKeys = [.. Items(colors, "gradient colors").Select(c =>
            {
                var n = Numbers(c, "gradient colour");
                return n.Length == 4 ? new GradientColorKey(new Color(n[1], n[2], n[3]), n[0]) : throw new FormatException("gradient colour: expected [time, r, g, b]");
            })];
        }

        if (element.TryGetProperty("alphas", out var alphas))
        {
            // Time and alpha swap places here too: [0.25, 1] is alpha 1 at time 0.25.
            gradient.AlphaKeys = [.. Items(alphas, "gradient alphas").Select(a =>
            {
                var n = Numbers(a, "gradient alpha");
                return n.Length == 2 ? new GradientAlphaKey(n[1], n[0]) : throw new FormatException("gradient alpha: expected [time, alpha]");
            })];
        }

        return gradient;
    }

    /// <summary>An animation clip file (".anim").</summary>
    public static AnimationClip ReadClip(string name, ReadOnlyMemory<byte> text)
    {
        try
        {
            // Elements are views into the document and become invalid once it is disposed, so the
            // clip must be filled with plain numbers and strings before this scope ends.
            using var document = JsonDocument.Parse(text, Options);
            return ReadClip(name, document.RootElement);
        }
        catch (JsonException e)
        {
            // Malformed JSON is rethrown as the format error callers expect, with the clip's name
            // added.
            throw new FormatException($"animation clip {name}: {e.Message}", e);
        }
    }

    private static AnimationClip ReadClip(string name, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"animation clip {name}: expected an object");
        }

        var clip = new AnimationClip(name);
        if (root.TryGetProperty("frameRate", out var frameRate))
        {
            clip.FrameRate = Number(frameRate, "frameRate");
        }

        if (root.TryGetProperty("wrap", out var wrap))
        {
            clip.WrapMode = ReadWrap(wrap);
        }

        if (root.TryGetProperty("curves", out var curves))
        {
            foreach (var curve in Items(curves, "curves"))
            {
                // A missing or null path becomes the empty string, which binds the curve to the
                // animated object itself.
                var path = curve.TryGetProperty("path", out var p) ? p.GetString() ?? string.Empty : string.Empty;
                var property = Required(curve, "property", "curve").GetString() ?? string.Empty;
                try
                {
                    // One object holds the path, the property and the curve's own "keys" and wrap
                    // members. A later entry with the same path and property replaces the earlier
                    // one, because SetCurve removes the old binding first.
                    clip.SetCurve(path, property, ReadCurve(curve));
                }
                catch (ArgumentException e)
                {
                    // SetCurve rejects an unknown property name with an ArgumentException. A
                    // FormatException from ReadCurve is not caught here and goes up unchanged.
                    throw new FormatException($"animation clip {name}: {e.Message}", e);
                }
            }
        }

        if (root.TryGetProperty("events", out var events))
        {
            foreach (var item in Items(events, "events"))
            {
                // AddEvent inserts by time and after events of equal time, so the file may list
                // events in any order and ties keep their file order.
                clip.AddEvent(new AnimationEvent
                {
                    Time = Number(Required(item, "time", "event"), "event time"),
                    FunctionName = Required(item, "function", "event").GetString() ?? string.Empty,
                    StringParameter = item.TryGetProperty("string", out var s) ? s.GetString() ?? string.Empty : string.Empty,
                    IntParameter = item.TryGetProperty("int", out var i) ? i.GetInt32() : 0,
                    FloatParameter = item.TryGetProperty("float", out var f) ? Number(f, "event float") : 0f,
                });
            }
        }

        if (root.TryGetProperty("length", out var length))
        {
            // An explicit length overrides the one derived from the last key, and a negative one
            // becomes 0. With keys ending at 2 and a length of 3, a looping clip repeats every 3
            // seconds.
            clip.Length = Number(length, "length");
        }

        return clip;
    }

    /// <summary>
    /// Shared by clips and both ends of a curve. Names are case-sensitive, and a JSON null matches
    /// none of them and is refused.
    /// </summary>
    private static WrapMode ReadWrap(JsonElement element) => element.GetString() switch
    {
        "once" or "clamp" => WrapMode.Once,
        "loop" => WrapMode.Loop,
        "pingpong" => WrapMode.PingPong,
        "clampforever" => WrapMode.ClampForever,
        var other => throw new FormatException($"unknown wrap mode \"{other}\""),
    };

    /// <summary>
    /// The kind is tested first because TryGetProperty throws InvalidOperationException on anything
    /// but an object. A member that is present but null passes; its value is left to the caller.
    /// </summary>
    private static JsonElement Required(JsonElement element, string member, string what) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(member, out var value)
            ? value
            : throw new FormatException($"{what}: \"{member}\" is missing");

    private static JsonElement.ArrayEnumerator Items(JsonElement element, string what) =>
        element.ValueKind == JsonValueKind.Array ? element.EnumerateArray() : throw new FormatException($"{what}: expected an array");

    /// <summary>
    /// Keeps the order of the array but does not check its length; callers do that, since a key may
    /// hold two or four numbers.
    /// </summary>
    private static float[] Numbers(JsonElement element, string what) =>
        element.ValueKind == JsonValueKind.Array
            ? [.. element.EnumerateArray().Select(n => Number(n, what))]
            : throw new FormatException($"{what}: expected an array of numbers");

    /// <summary>
    /// An infinite tangent on either side of a segment makes the curve hold the left key's value:
    /// with keys [0, 1, 0, "inf"] and [1, 5] it stays at 1 until time 1, then jumps to 5.
    /// </summary>
    private static float Number(JsonElement element, string what)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            return element.GetSingle();
        }

        // Tangents of stepped keys are written as the text "inf" or "-inf".
        return element.ValueKind == JsonValueKind.String && element.GetString() is "inf" or "-inf"
            ? (element.GetString() == "inf" ? float.PositiveInfinity : float.NegativeInfinity)
            : throw new FormatException($"{what}: expected a number");
    }
}
