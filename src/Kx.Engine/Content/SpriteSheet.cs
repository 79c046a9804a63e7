using System.Text.Json;

namespace Kx.Engine.Content;

/// <summary>
/// The sprite sheet beside a texture file ("&lt;texture&gt;.sprites"): a JSON array of sprite
/// descriptions (comments and trailing commas allowed), read the way a bundle index reads them.
/// </summary>
public static class SpriteSheet
{
    public const string Suffix = ".sprites";

    /// <summary>The sprites the sheet beside <paramref name="textureFile"/> cuts from it; none when there is no sheet.</summary>
    /// <exception cref="InvalidDataException">The sheet is not such an array or cannot be read.</exception>
    public static List<SpriteInfo> ReadBeside(string textureFile)
    {
        var sheet = textureFile + Suffix;
        if (!File.Exists(sheet))
        {
            return [];
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(sheet), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return [.. document.RootElement.EnumerateArray().Select(BundleIndex.ReadSprite)];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException)
        {
            throw new InvalidDataException($"{sheet}: {e.Message}", e);
        }
    }
}
