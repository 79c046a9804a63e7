using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// Settings for a whole subtree of UI: <see cref="Alpha"/> multiplies the alpha of every graphic
/// below (nested groups multiply), <see cref="Interactable"/> off makes the selectables below
/// non-interactable, <see cref="BlocksRaycasts"/> off lets the pointer pass through the graphics
/// below. <see cref="IgnoreParentGroups"/> stops the groups above from counting.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [field: SerializeField]
    public float Alpha { get; set; } = 1f;

    [field: SerializeField]
    public bool Interactable { get; set; } = true;

    [field: SerializeField]
    public bool BlocksRaycasts { get; set; } = true;

    [field: SerializeField]
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups on and above <paramref name="obj"/> allow interaction.</summary>
    internal static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var node = t.SceneObject;
            for (var i = 0; i < node.ComponentCount; i++)
            {
                if (node.ComponentAt(i) is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}
