using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>
/// Sorts every renderer below its object as one unit at the group's layer and order; inside the
/// group the renderers keep their own orders. The nearest group above a renderer counts.
/// </summary>
public sealed class SortingGroup : Behaviour
{
    public int SortingLayerID { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The nearest enabled group on <paramref name="obj"/> or above it.</summary>
    internal static SortingGroup? Of(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<SortingGroup>() is { Enabled: true } group)
            {
                return group;
            }
        }

        return null;
    }
}
