using Kx.Engine.Content;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>
/// The asset types scripts name by text when they load ("TextAsset", "Sprite", "Texture2D",
/// "Prefab", "ModelAsset"); the subsystems that add asset kinds register their types here.
/// </summary>
[LuaCallable]
public static class AssetTypeNames
{
    private static readonly Dictionary<string, Type> sTypes = new(StringComparer.Ordinal)
    {
        ["TextAsset"] = typeof(TextAsset),
        ["Texture2D"] = typeof(TextureData),
        ["TextureData"] = typeof(TextureData),
        ["Sprite"] = typeof(Sprite),
        ["Prefab"] = typeof(PrefabAsset),
        ["GameObject"] = typeof(PrefabAsset),
        ["PrefabAsset"] = typeof(PrefabAsset),
        ["RawAsset"] = typeof(RawAsset),
        ["ModelAsset"] = typeof(Kx.Engine.Rendering.Models.ModelAsset),
    };

    [LuaHidden]
    public static void Register(string name, Type type)
    {
        lock (sTypes)
        {
            sTypes[name] = type;
        }
    }

    /// <summary>The type for a name; nothing (any type) for an empty or unknown name.</summary>
    [LuaHidden]
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        lock (sTypes)
        {
            return sTypes.GetValueOrDefault(name);
        }
    }

    public static bool IsKnown(string name) => Resolve(name) is not null;
}
