/*
 * Converts the list of a bundle's assets to JSON and back. BundleWriter stores the result of
 * ToBytes as the bundle's index entry, and ContentBundle passes that entry to Parse before it
 * looks up the assets listed there. Both directions keep the list's order. Sprites go through
 * WriteSprite and ReadSprite, whose key names and number order must stay in step. The reader is
 * laxer than the writer, filling in some sprite fields when they are absent.
 */
using System.Buffers;
using System.Numerics;
using System.Text.Json;

namespace Kx.Engine.Content;

/// <summary>The index entry of a bundle file: the bundle's name and every asset it holds.</summary>
public sealed record BundleIndex(string Name, IReadOnlyList<BundleAssetInfo> Assets)
{
    public const string EntryName = "index.json";
    public const string FormatName = "kx-bundle";
    /// <summary>
    /// Parse accepts this number alone, so raising it makes bundles with the earlier number
    /// unreadable unless Parse learns to handle both.
    /// </summary>
    public const int FormatVersion = 1;

    public byte[] ToBytes()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", FormatVersion);
            json.WriteString("name", Name);
            json.WriteStartArray("assets");
            foreach (var asset in Assets)
            {
                json.WriteStartObject();
                json.WriteString("path", asset.Path);
                json.WriteString("kind", asset.Kind);
                // An asset without sprites gets no key at all; Parse turns the absent key back
                // into an empty list.
                if (asset.Sprites.Count > 0)
                {
                    json.WriteStartArray("sprites");
                    foreach (var sprite in asset.Sprites)
                    {
                        WriteSprite(json, sprite);
                    }

                    json.WriteEndArray();
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        // The newline comes after the using block because disposing the writer flushes its
        // remaining bytes into the buffer; added earlier, it could land ahead of the closing
        // brace.
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads an index; throws <see cref="FormatException"/> naming the fault.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes);
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.GetProperty("format").GetString() != FormatName)
            {
                throw new FormatException("not a bundle index");
            }

            var version = root.GetProperty("version").GetInt32();
            if (version != FormatVersion)
            {
                throw new FormatException($"unsupported bundle format version {version}");
            }

            var assets = new List<BundleAssetInfo>();
            foreach (var entry in root.GetProperty("assets").EnumerateArray())
            {
                // ToList reads the sprites at once; a lazy sequence would run after the document
                // is disposed, and its errors would miss the catch below.
                var sprites = entry.TryGetProperty("sprites", out var list)
                    ? list.EnumerateArray().Select(ReadSprite).ToList()
                    : [];
                // A JSON null becomes an empty string here, while a missing key throws and is
                // wrapped by the catch below.
                assets.Add(new BundleAssetInfo(
                    entry.GetProperty("path").GetString() ?? string.Empty,
                    entry.GetProperty("kind").GetString() ?? string.Empty,
                    sprites));
            }

            return new BundleIndex(root.GetProperty("name").GetString() ?? string.Empty, assets);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // The filter leaves out FormatException, so the ones raised above or in ReadSprite
            // reach the caller with their own message; broken JSON, missing keys and wrong value
            // types are wrapped.
            throw new FormatException($"bad bundle index: {e.Message}", e);
        }
    }

    internal static void WriteSprite(Utf8JsonWriter json, SpriteInfo sprite)
    {
        json.WriteStartObject();
        json.WriteString("name", sprite.Name);
        WriteNumbers(json, "rect", sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Z, sprite.Rect.W);
        WriteNumbers(json, "pivot", sprite.Pivot.X, sprite.Pivot.Y);
        WriteNumbers(json, "border", sprite.Border.X, sprite.Border.Y, sprite.Border.Z, sprite.Border.W);
        json.WriteNumber("pixelsPerUnit", sprite.PixelsPerUnit);
        json.WriteEndObject();
    }

    /// <summary>Reads one sprite description as written in an index or a project's sprite sheet file.</summary>
    public static SpriteInfo ReadSprite(JsonElement element)
    {
        // Outside Parse nothing wraps the errors: a missing name surfaces as KeyNotFoundException,
        // a missing rect as FormatException.
        var name = element.GetProperty("name").GetString() ?? string.Empty;
        var rect = Numbers(element, "rect", 4, null);
        var pivot = Numbers(element, "pivot", 2, [0.5f, 0.5f]);
        var border = Numbers(element, "border", 4, [0, 0, 0, 0]);
        var ppu = element.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        return new SpriteInfo(name, new Vector4(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]),
            new Vector4(border[0], border[1], border[2], border[3]), ppu);
    }

    /// <summary>
    /// A null fallback makes the key required. The fallback covers an absent key only: a pivot
    /// given as [0.5] has length 1 instead of 2 and throws rather than being filled up.
    /// </summary>
    private static float[] Numbers(JsonElement element, string key, int count, float[]? fallback)
    {
        if (!element.TryGetProperty(key, out var value))
        {
            return fallback ?? throw new FormatException($"sprite needs \"{key}\"");
        }

        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw new FormatException($"sprite \"{key}\" needs {count} numbers");
        }

        return [.. value.EnumerateArray().Select(v => v.GetSingle())];
    }

    private static void WriteNumbers(Utf8JsonWriter json, string key, params ReadOnlySpan<float> values)
    {
        json.WriteStartArray(key);
        foreach (var value in values)
        {
            json.WriteNumberValue(value);
        }

        json.WriteEndArray();
    }
}
