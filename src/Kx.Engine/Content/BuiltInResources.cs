using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;

namespace Kx.Engine.Content;

/// <summary>
/// Assets shipped as loose files in the "Resources" folder of the package folder, named by their
/// path inside it without the extension ("Emoji/Faces" is "Resources/Emoji/Faces.png"). Each
/// load reads the file again.
/// </summary>
public static class BuiltInResources
{
    public const string FolderName = "Resources";

    public static string Folder => Path.Combine(Application.PackageFolder, FolderName);

    /// <summary>
    /// The texture "&lt;path&gt;.png" cut into the sprites of its sheet (one sprite over all of it
    /// without a sheet), or null when there is no such image; anything but a missing file is logged.
    /// </summary>
    public static Sprite[]? LoadSprites(string path)
    {
        var file = FileOf(path, ".png");
        if (file is null)
        {
            Log.Warning($"Built-in resource \"{path}\" is not a path inside the resources folder");
            return null;
        }

        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            var texture = TextureData.Decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
            return texture is null ? null : Sprite.Cut(texture, SpriteSheet.ReadBeside(file));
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
}
