using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;

namespace Kx.Engine.Content;

/// <summary>
/// Assets shipped as loose files in the "Resources" folder of the package folder, named by their
/// path inside it without the extension ("Emoji/Faces" is "Resources/Emoji/Faces.png"). An engine
/// reads a file once and again only after it changed on disk, so texts that share a sheet share
/// its texture.
/// </summary>
public static class BuiltInResources
{
    public const string FolderName = "Resources";

    private static readonly PerEngine<Dictionary<string, Loaded>> sLoaded = new();

    public static string Folder => Path.Combine(Application.PackageFolder, FolderName);

    /// <summary>
    /// The texture "&lt;path&gt;.png" cut into the sprites of its sheet (one sprite over all of it
    /// without a sheet), or null when there is no such image; anything but a missing file is logged.
    /// </summary>
    public static IReadOnlyList<Sprite>? LoadSprites(string path)
    {
        var file = FileOf(path, ".png");
        if (file is null)
        {
            Log.Warning($"Built-in resource \"{path}\" is not a path inside the resources folder");
            return null;
        }

        var loaded = sLoaded.Value ??= new Dictionary<string, Loaded>(StringComparer.Ordinal);
        if (!File.Exists(file))
        {
            loaded.Remove(file);
            return null;
        }

        var stamp = (File.GetLastWriteTimeUtc(file), File.GetLastWriteTimeUtc(file + SpriteSheet.Suffix));
        if (loaded.TryGetValue(file, out var known) && known.Stamp == stamp)
        {
            return known.Sprites;
        }

        try
        {
            var texture = TextureData.Decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
            if (texture is null)
            {
                return null;
            }

            var sprites = Sprite.Cut(texture, SpriteSheet.ReadBeside(file));
            loaded[file] = new Loaded(stamp, sprites);
            return sprites;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Built-in resource {path}: {e.Message}");
            return null;
        }
    }

    // Scripts name the path: it must stay inside the folder.
    private static string? FileOf(string path, string extension)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || Path.IsPathRooted(path)
            || path.Split('/').Any(p => p is "" or "." or ".."))
        {
            return null;
        }

        return Path.Combine(Folder, path + extension);
    }

    private sealed record Loaded((DateTime Image, DateTime Sheet) Stamp, Sprite[] Sprites);
}
