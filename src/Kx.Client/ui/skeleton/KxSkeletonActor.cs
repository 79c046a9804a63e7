/*
 * Passes shader values and sorting order to the object's renderer through one
 * SkeletonShaderControls and runs a dissolve over time. StartDissolve zeroes the progress and
 * raises a flag; each UpdateComplete event then advances it in StepDissolve until it reaches 1 or
 * ClearDissolve drops the flag. Without a renderer nothing is drawn differently, though the fields
 * still change.
 */
using Kx.Engine;
using Kx.Engine.Animation.Skeletal;
using Kx.Engine.Maths;
using Kx.Lua;

namespace Kx;

/// <summary>A world skeleton with shader controls: front/back slots, fill colour and blend, sorting order and a timed dissolve.</summary>
[LuaCallable]
public sealed class KxSkeletonActor : SkeletonAnimation
{
    private readonly SkeletonShaderControls mControls;

    public bool isFront;
    public bool isDissolve;
    public float dissolveValue;
    /// <summary>
    /// Progress per second: at 0.25 a dissolve from 0 takes about 4 seconds, while a zero or
    /// negative speed never completes it.
    /// </summary>
    public float dissolveSpeed = 0.25f;

    public KxSkeletonActor()
    {
        mControls = new SkeletonShaderControls(this);
        UpdateComplete += _ => StepDissolve();
    }

    /// <summary>The last fill colour any actor set.</summary>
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

    public void StartDissolve(float speed)
    {
        dissolveSpeed = speed;
        dissolveValue = 0f;
        isDissolve = true;
        SetMeshRendererDissolveOn(true);
        SetMeshRendererDissolveValue(0f);
    }

    public void ClearDissolve()
    {
        // dissolveValue and the last written factor stay as they are until StartDissolve zeroes
        // both.
        isDissolve = false;
        SetMeshRendererDissolveOn(false);
    }

    public void SetMeshRendererDissolveOn(bool dissolveOn) => mControls.SetFloat("_Dissolve_ON", dissolveOn ? 1f : 0f);

    public void SetMeshRendererDissolveValue(float value) => mControls.SetFloat("_DissolveFactor", Math.Clamp(value, 0f, 1f));

    protected override void Start()
    {
        base.Start();
        SetSlotFront(isFront);
    }

    private void StepDissolve()
    {
        if (!isDissolve)
        {
            return;
        }

        dissolveValue += dissolveSpeed * Time.DeltaTime;
        if (dissolveValue >= 1f)
        {
            // The write below still runs on this last step, so an overshoot such as 1.03 reaches
            // the shader clamped to 1.
            isDissolve = false;
        }

        SetMeshRendererDissolveValue(dissolveValue);
    }
}
