using Kx.Engine.Content;
using Kx.Engine.Rendering;

namespace Kx.Tests.UI;

/// <summary>Writes sprite sheets into the current engine's built-in resources.</summary>
internal static class SpriteResources
{
    /// <summary>
    /// A 32x16 image at "Resources/<paramref name="path"/>.png", its left half red and its right half
    /// green, with a sheet naming the halves "red" and "green" unless <paramref name="withSheet"/> is false.
    /// </summary>
    public static void WriteRedGreen(string path, bool withSheet = true)
    {
        const int width = 32, height = 16;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var red = i % width < width / 2;
            rgba[(i * 4) + (red ? 0 : 1)] = 255;
            rgba[(i * 4) + 3] = 255;
        }

        var file = Path.Combine(BuiltInResources.Folder, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        PngWriter.Write(file, width, height, rgba);
        if (withSheet)
        {
            File.WriteAllText(file + SpriteSheet.Suffix, """
                [
                  // the two halves
                  { "name": "red", "rect": [0, 0, 16, 16] },
                  { "name": "green", "rect": [16, 0, 16, 16] },
                ]
                """);
        }
    }
}
