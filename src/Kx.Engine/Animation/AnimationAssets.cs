using Kx.Engine.Content;

namespace Kx.Engine.Animation;

/// <summary>Teaches content bundles to load animation clips (kind "animation", files ".anim").</summary>
public static class AnimationAssets
{
    /// <summary>Registers the loader; call once at start-up, before bundles are read. Repeating it is harmless.</summary>
    public static void Register() =>
        AssetLoaders.Register(AssetKind.Animation, static (in AssetEntry entry) => [AnimationJson.ReadClip(entry.Name, entry.Bytes)]);
}
