using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx;

/// <summary>
/// The shader values the skeleton components share, written through the renderer of their object
/// (found on first use) into one property block that is read back first so other values survive.
/// </summary>
internal sealed class SkeletonShaderControls
{
    private readonly Component mOwner;
    private Renderer? mRenderer;
    private MaterialPropertyBlock? mBlock;

    public SkeletonShaderControls(Component owner) => mOwner = owner;

    public Renderer? Renderer => mRenderer ??= mOwner.GetComponent<Renderer>();

    public void SetFloat(string name, float value)
    {
        if (Renderer is { } renderer)
        {
            ShaderValues.SetFloat(renderer, ref mBlock, name, value);
        }
    }

    public void SetColor(string name, Color value)
    {
        if (Renderer is { } renderer)
        {
            ShaderValues.SetColor(renderer, ref mBlock, name, value);
        }
    }

    public void SetSlotFront(bool isFront) => SetFloat("_isFront", isFront ? 1f : 0f);

    public void SetFillblend(int blendValue) => SetFloat("_Fillblend", blendValue);

    public void SetOrderInLayer(int orderInLayer)
    {
        if (Renderer is { } renderer)
        {
            renderer.SortingOrder = orderInLayer;
        }
    }
}
