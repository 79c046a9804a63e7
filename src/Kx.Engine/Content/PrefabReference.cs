using System.Text.Json;

namespace Kx.Engine.Content;

/// <summary>
/// The two reference forms a prefab field may hold: <c>{"asset": "UI/Icon.png", "name": "Icon", "type": "Sprite"}</c>
/// names an asset by package path (optionally one sub-asset and its type), <c>{"object": "Panel/Label", "component": "Text"}</c>
/// names an object inside the same prefab by its path from the root (optionally one of its components).
/// </summary>
public readonly record struct PrefabReference(bool IsAsset, string Path, string? Name, string? Type)
{
    public static bool TryRead(JsonElement value, out PrefabReference reference)
    {
        reference = default;
        if (value.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        if (value.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String)
        {
            reference = new PrefabReference(true, asset.GetString()!, OptionalString(value, "name"), OptionalString(value, "type"));
            return true;
        }

        if (value.TryGetProperty("object", out var target) && target.ValueKind == JsonValueKind.String)
        {
            reference = new PrefabReference(false, target.GetString()!, null, OptionalString(value, "component"));
            return true;
        }

        return false;
    }

    /// <summary>Every asset path referenced anywhere in a JSON document, in document order.</summary>
    public static IEnumerable<string> AssetPathsIn(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (TryRead(element, out var reference) && reference.IsAsset)
                {
                    yield return reference.Path;
                    yield break;
                }

                foreach (var property in element.EnumerateObject())
                {
                    foreach (var path in AssetPathsIn(property.Value))
                    {
                        yield return path;
                    }
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    foreach (var path in AssetPathsIn(item))
                    {
                        yield return path;
                    }
                }

                break;
            default:
                break;
        }
    }

    private static string? OptionalString(JsonElement value, string name) =>
        value.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.String ? member.GetString() : null;
}
