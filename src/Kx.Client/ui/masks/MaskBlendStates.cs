using Kx.Engine.Rendering;

namespace Kx.UI;

/// <summary>The blend operation and factors ("_BlendOp", "_BlendSrc", "_BlendDst") of each mask blend mode.</summary>
internal static class MaskBlendStates
{
    // Operation numbers: 0 add, 1 subtract, 2 reverse subtract, 3 minimum, 4 maximum.
    // Factor numbers: 1 one, 5 source alpha, 10 one minus source alpha.
    public static bool TryGet(PhotoshopBlendMode mode, out (int Op, int Src, int Dst) state)
    {
        state = mode switch
        {
            PhotoshopBlendMode.Normal => (0, 5, 10),
            PhotoshopBlendMode.Premultiply => (0, 1, 10),
            PhotoshopBlendMode.Multiply => (0, 1, 1),
            PhotoshopBlendMode.Lighten => (4, 1, 1),
            PhotoshopBlendMode.Darken => (3, 1, 1),
            PhotoshopBlendMode.Subtract => (1, 1, 1),
            PhotoshopBlendMode.ReverseSubtract => (2, 1, 1),
            _ => (-1, -1, -1),
        };
        return state.Op >= 0;
    }

    /// <summary>Writes the mode's blend state; an unknown mode leaves the material as it was.</summary>
    public static void Write(Material material, PhotoshopBlendMode mode, int opId, int srcId, int dstId)
    {
        if (!TryGet(mode, out var state))
        {
            return;
        }

        material.SetFloat(opId, state.Op);
        material.SetFloat(srcId, state.Src);
        material.SetFloat(dstId, state.Dst);
    }
}
