using System.Text;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Rendering;

/// <summary>Content loaders of the rendering kinds, and loading shaders straight from a content folder.</summary>
public static class RenderingAssets
{
    /// <summary>
    /// Registers the "shader" loader (a bundle's shaders become findable by name as they load) and
    /// the "mesh" loader (a binary glTF file becomes its model, then its meshes and clips).
    /// </summary>
    public static void RegisterLoaders()
    {
        RegisterModelLoader();
        AssetLoaders.Register("shader", static (in AssetEntry entry) =>
        {
            try
            {
                var shader = ShaderParser.Parse(Encoding.UTF8.GetString(entry.Bytes), entry.Path);
                ShaderLibrary.Register(shader);
                return [shader];
            }
            catch (InvalidDataException e)
            {
                Log.Error($"Shader load failed: {e.Message}");
                return [];
            }
        });
    }

    private static void RegisterModelLoader()
    {
        AssetLoaders.Register(AssetKind.Mesh, static (in AssetEntry entry) =>
        {
            try
            {
                var model = Models.GltfModelReader.Read(entry.Name, entry.Bytes);
                return [model, .. model.Meshes, .. model.Clips];
            }
            catch (InvalidDataException e)
            {
                Log.Error($"Model load failed: {e.Message}");
                return [];
            }
        });
    }

    /// <summary>Parses and registers every ".shader" file under <paramref name="folder"/>; returns how many loaded.</summary>
    public static int LoadShaders(string folder)
    {
        var count = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*.shader", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            try
            {
                ShaderLibrary.Register(ShaderParser.Parse(File.ReadAllText(path), path));
                count++;
            }
            catch (InvalidDataException e)
            {
                Log.Error($"Shader load failed: {e.Message}");
            }
        }

        return count;
    }
}
