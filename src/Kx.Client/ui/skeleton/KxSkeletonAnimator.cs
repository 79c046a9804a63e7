using Kx.Engine.Animation.Skeletal;
using Kx.Engine.Maths;
using Kx.Lua;

namespace Kx;

/// <summary>A skeleton driven by an animator, with shader controls: front/back slots, fill colour and blend, sorting order.</summary>
[LuaCallable]
public sealed class KxSkeletonAnimator : SkeletonAnimator
{
    private readonly SkeletonShaderControls mControls;

    public bool isFront;

    public KxSkeletonAnimator() => mControls = new SkeletonShaderControls(this);

    /// <summary>The last fill colour any animator-driven skeleton set.</summary>
    [LuaHidden]
    public static Color FillColor { get; set; }

    public void SetSlotFront(bool isFront)
    {
        this.isFront = isFront;
        mControls.SetSlotFront(isFront);
    }

    public void SetMeshRendererFillColor(float r, float g, float b, float a)
    {
        FillColor = new Color(r, g, b, a);
        mControls.SetColor("_FillColor", FillColor);
    }

    public void SetMeshRendererFillblend(int blendValue) => mControls.SetFillblend(blendValue);

    public void SetOrderInLayer(int orderInLayer) => mControls.SetOrderInLayer(orderInLayer);

    protected override void Start()
    {
        base.Start();
        SetSlotFront(isFront);
    }
}
