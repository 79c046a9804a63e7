using System.Text.Json;

namespace Kx.Engine.Content;

/// <summary>One component of a prefab node: the component's type name and its field values as written.</summary>
public sealed record PrefabComponent(string Type, IReadOnlyDictionary<string, JsonElement> Fields);
