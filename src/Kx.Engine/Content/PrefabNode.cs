using System.Numerics;
using System.Text.Json;

namespace Kx.Engine.Content;

/// <summary>One scene object of a prefab with its transform, components and children.</summary>
public sealed class PrefabNode
{
    public string Name { get; init; } = "GameObject";

    public bool Active { get; init; } = true;

    public int Layer { get; init; }

    public Vector3 Position { get; init; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>The rect-transform values of a UI node as written, or nothing for a plain transform.</summary>
    public JsonElement? Rect { get; init; }

    public IReadOnlyList<PrefabComponent> Components { get; init; } = [];

    public IReadOnlyList<PrefabNode> Children { get; init; } = [];

    /// <summary>The node at a "/"-separated path of child names below this one; "" is this node.</summary>
    public PrefabNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.Children.FirstOrDefault(c => c.Name == part);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }
}
