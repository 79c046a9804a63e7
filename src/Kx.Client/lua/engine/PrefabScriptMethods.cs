using Kx.AssetBundles;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;

namespace Kx;

/// <summary>
/// Prefabs instantiated from scripts: component types only from the registered script types,
/// asset references from the assets the manager has loaded.
/// </summary>
public static class PrefabScriptMethods
{
    /// <summary>The prefab's objects under <paramref name="parent"/>; a faulty prefab throws, and nothing is placed.</summary>
    public static SceneObject Instantiate(this PrefabAsset prefab, Transform? parent = null) =>
        PrefabInstantiator.Instantiate(prefab, parent, ComponentLookup.Resolve, LoadedAsset);

    private static object? LoadedAsset(PrefabReference reference, Type fieldType)
    {
        var type = reference.Type is { Length: > 0 } name ? AssetTypeNames.Resolve(name) : fieldType;
        var asset = AssetBundleManager.HasInstance ? AssetBundleManager.Instance.GetAssetCache(reference.Path, reference.Name, type) : null;
        if (asset is null)
        {
            Log.Warning($"Prefab asset {reference.Path}{(reference.Name is null ? string.Empty : ":" + reference.Name)} is not loaded; the field stays empty");
        }

        return asset;
    }
}
