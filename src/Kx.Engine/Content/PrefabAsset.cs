/*
 * Turns prefab JSON into a tree of PrefabNode values, checking its shape but leaving component
 * types and field values uninterpreted. Parse opens the document and hands its root to ReadNode,
 * which calls itself for the children and uses ReadComponent and ReadVector for the parts. The
 * document is disposed when Parse returns, so each JsonElement kept in the result is a clone.
 */
using System.Numerics;
using System.Text.Json;

namespace Kx.Engine.Content;

/// <summary>
/// A prefab: a tree of scene objects written as JSON text (comments and trailing commas allowed),
/// described in docs/content-format.md.
/// </summary>
public sealed class PrefabAsset : Asset
{
    internal static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Matched exactly, case included. A misspelt key such as "postion" is therefore an error
    /// instead of a node that silently keeps its default position.
    /// </summary>
    private static readonly HashSet<string> NodeKeys =
        ["name", "active", "layer", "position", "rotation", "scale", "rect", "components", "children"];

    public PrefabAsset(string name, PrefabNode root)
        : base(name)
    {
        Root = root;
    }

    public PrefabNode Root { get; }

    /// <summary>Reads prefab text; throws <see cref="FormatException"/> naming the fault.</summary>
    public static PrefabAsset Parse(string name, ReadOnlyMemory<byte> text)
    {
        try
        {
            using var document = JsonDocument.Parse(text, ReadOptions);
            return new PrefabAsset(name, ReadNode(document.RootElement, "/"));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // JsonException means malformed text; InvalidOperationException comes from the element
            // getters when a value has the wrong kind, such as a number for "name".
            throw new FormatException($"prefab {name}: {e.Message}", e);
        }
    }

    private static PrefabNode ReadNode(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"node {where}: expected an object");
        }

        foreach (var property in element.EnumerateObject())
        {
            if (!NodeKeys.Contains(property.Name))
            {
                throw new FormatException($"node {where}: unknown key \"{property.Name}\"");
            }
        }

        var name = element.TryGetProperty("name", out var n) ? n.GetString() ?? "GameObject" : "GameObject";
        // The root's path is its own name and a child appends to it: root "Menu" gives "Menu", its
        // child "Panel" gives "Menu/Panel". The checks above run before the name is known, so they
        // report the parent's path.
        var path = where == "/" ? name : where + "/" + name;
        // The spreads run the child and component readers at once, while the document is still
        // open; a lazy sequence would read it after disposal.
        return new PrefabNode
        {
            Name = name,
            Active = !element.TryGetProperty("active", out var a) || a.GetBoolean(),
            Layer = element.TryGetProperty("layer", out var l) ? l.GetInt32() : 0,
            Position = ReadVector(element, "position", Vector3.Zero, path),
            Rotation = ReadVector(element, "rotation", Vector3.Zero, path),
            Scale = ReadVector(element, "scale", Vector3.One, path),
            Rect = element.TryGetProperty("rect", out var r) ? r.Clone() : null,
            Components = element.TryGetProperty("components", out var c) ? [.. c.EnumerateArray().Select(x => ReadComponent(x, path))] : [],
            Children = element.TryGetProperty("children", out var ch) ? [.. ch.EnumerateArray().Select(x => ReadNode(x, path))] : [],
        };
    }

    private static PrefabComponent ReadComponent(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"node {where}: a component needs a \"type\"");
        }

        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name != "type")
            {
                // The indexer lets the last of two equal keys win, where Add would throw an
                // ArgumentException that Parse does not translate.
                fields[property.Name] = property.Value.Clone();
            }
        }

        return new PrefabComponent(type.GetString()!, fields);
    }

    /// <summary>
    /// Only an absent key gives the fallback; an explicit null is not an array and is refused.
    /// </summary>
    private static Vector3 ReadVector(JsonElement element, string key, Vector3 fallback, string where)
    {
        if (!element.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
        {
            throw new FormatException($"node {where}: \"{key}\" needs three numbers");
        }

        return new Vector3(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle());
    }
}
