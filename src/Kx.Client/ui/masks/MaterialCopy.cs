using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.UI;

/// <summary>Gives the UI image or renderer of an object its own copy of a material.</summary>
internal static class MaterialCopy
{
    /// <summary>The copy given to the object, or null (with an error for an image without a material).</summary>
    public static Material? Apply(Component owner, Material? material)
    {
        if (owner.GetComponent<Image>() is { } image)
        {
            if (material is null)
            {
                Log.Error("material is not assigned in the inspector");
                return null;
            }

            var copy = new Material(material);
            image.Material = copy;
            return copy;
        }

        if (owner.GetComponent<Renderer>() is { } renderer && material != null)
        {
            var copy = new Material(material);
            renderer.SharedMaterial = copy;
            return copy;
        }

        return null;
    }
}
