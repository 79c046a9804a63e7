using Kx.Engine.Content;
using Kx.Engine.Rendering.Models;

namespace Kx.Desktop;

/// <summary>
/// Dresses the content project's sample character straight from its files, through the same
/// dresser the game's scripts call with loaded content.
/// </summary>
public static class DemoHero
{
    public const string FOLDER = "Characters/Hero";

    private static readonly string[] sParts = ["Hero_Body", "Hero_Head", "Hero_Weapon"];

    /// <summary>The combined character, its parts hidden; throws when a file is missing or broken.</summary>
    public static FBXCombine Dress(string folder)
    {
        var skeleton = Read(folder, "Hero_Skeleton");
        var parts = sParts.Select(part => Read(folder, part)).ToArray();
        var t = new TextureData[9];
        for (var i = 0; i < 3; i++)
        {
            t[i] = Image(folder, sParts[i] + "_Main");
            t[i + 3] = Image(folder, sParts[i] + "_Dark");
            t[i + 6] = Image(folder, sParts[i] + "_Local");
        }

        var hero = CharacterDresser.Dress(skeleton, parts[0], parts[1], parts[2], t[0], t[1], t[2], t[3], t[4], t[5], t[6], t[7], t[8]);
        hero.SceneObject.Name = "Hero";
        return hero;
    }

    private static ModelAsset Read(string folder, string name) =>
        GltfModelReader.Read(name, File.ReadAllBytes(Path.Combine(folder, name + ".glb")));

    private static TextureData Image(string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        return TextureData.Decode(name, File.ReadAllBytes(path)) ?? throw new InvalidDataException($"image \"{path}\" could not be decoded");
    }
}
