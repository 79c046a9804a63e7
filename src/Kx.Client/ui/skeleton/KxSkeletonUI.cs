using Kx.Engine.Animation.Skeletal;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// A skeleton on a canvas with the skeleton shader controls and a grey/normal material swap. The
/// controls write through a renderer on the same object; a canvas-drawn skeleton usually has none,
/// and then they change nothing.
/// </summary>
[LuaCallable]
public sealed class KxSkeletonUI : SkeletonGraphic
{
    private readonly SkeletonShaderControls mControls;

    [LuaHidden]
    [SerializeField]
    public Material? greyMaterial;

    [LuaHidden]
    [SerializeField]
    public Material? normalMaterial;

    public KxSkeletonUI() => mControls = new SkeletonShaderControls(this);

    /// <summary>The last fill colour any canvas skeleton set.</summary>
    [LuaHidden]
    public static Color FillColor { get; set; }

    public void SetSlotFront(bool isFront) => mControls.SetSlotFront(isFront);

    public void SetMeshRendererFillColor(float r, float g, float b, float a)
    {
        FillColor = new Color(r, g, b, a);
        mControls.SetColor("_FillColor", FillColor);
    }

    public void SetMeshRendererFillblend(int blendValue) => mControls.SetFillblend(blendValue);

    public void SetOrderInLayer(int orderInLayer) => mControls.SetOrderInLayer(orderInLayer);

    public void SetGrey() => Material = greyMaterial!;

    public void UnGrey() => Material = normalMaterial!;
}
