using System.Numerics;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.UI;

/// <summary>A game button that grows by 7 % while held; its own object is scaled, hit area and all.</summary>
[LuaCallable]
public class KxScaleButton : KxButton
{
    private const float PressScale = 1.07f;

    [SerializeField]
    public bool b_canScale = true;

    /// <summary>The scale to return to on release, captured on the first scaled press; zero until then.</summary>
    public Vector3 baseScale { get; private set; }

    /// <summary>The object whose local scale gives the feedback.</summary>
    protected virtual Transform ScaleTarget => Transform;

    protected override void OnPressFeedback()
    {
        if (!b_canScale || !Interactable)
        {
            return;
        }

        var target = ScaleTarget;
        if (baseScale == Vector3.Zero)
        {
            baseScale = target.LocalScale;
        }

        target.LocalScale = baseScale * PressScale;
    }

    protected override void OnReleaseFeedback()
    {
        if (b_canScale && Interactable)
        {
            ScaleTarget.LocalScale = baseScale;
        }
    }
}
