using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// A scale button that scales another object (such as a child carrying the visuals), so its own
/// hit area stays as it is. Left empty, the scaled object is the button's own.
/// </summary>
[LuaCallable]
public class KxFixScaleButton : KxScaleButton
{
    [SerializeField]
    [LuaHidden]
    public Transform? scaleTransform;

    protected override Transform ScaleTarget => scaleTransform ?? Transform;

    protected override void Awake()
    {
        base.Awake();
        scaleTransform ??= Transform;
    }
}
