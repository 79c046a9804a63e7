namespace Kx.Engine.Content;

/// <summary>
/// The kinds an entry of a bundle index can name, and the kind a project file gets from its
/// extension. Kinds without a built-in loader come out as <see cref="RawAsset"/> until a loader is
/// registered with <see cref="AssetLoaders"/>.
/// </summary>
public static class AssetKind
{
    public const string Text = "text";
    public const string Texture = "texture";
    public const string Prefab = "prefab";
    public const string Manifest = "manifest";
    public const string Material = "material";
    public const string Shader = "shader";
    public const string Font = "font";
    public const string Mesh = "mesh";
    public const string Animation = "animation";
    public const string Curves = "curves";
    public const string SpriteSequence = "sprite-sequence";
    public const string FrameClip = "frame-clip";
    public const string Scene = "scene";

    /// <summary>The kind of a project file; anything not listed is a text/bytes asset.</summary>
    public static string FromPath(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        return extension switch
        {
            ".png" or ".jpg" or ".jpeg" => Texture,
            ".prefab" => Prefab,
            ".mat" => Material,
            ".shader" => Shader,
            ".ttf" or ".otf" => Font,
            ".gltf" or ".glb" or ".mesh" => Mesh,
            ".anim" => Animation,
            ".curves" => Curves,
            ".spriteseq" => SpriteSequence,
            ".frames" => FrameClip,
            ".scene" => Scene,
            _ => Text,
        };
    }

    /// <summary>Kinds written as readable JSON text that may reference other assets.</summary>
    public static bool IsReferencingText(string kind) => kind is Prefab or Material or Scene or SpriteSequence or FrameClip;
}
