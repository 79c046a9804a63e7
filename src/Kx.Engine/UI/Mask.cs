using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// Limits the graphics below to the rectangle of the graphic on this object; that graphic itself
/// draws only when <see cref="ShowMaskGraphic"/> is set. Clipping is by the rectangle, so a mask
/// sprite's transparent corners still show what lies below them.
/// </summary>
public sealed class Mask : Behaviour, IClipper
{
    [SerializeField]
    private bool mShowMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => mShowMaskGraphic;
        set
        {
            mShowMaskGraphic = value;
            GetComponent<Graphic>()?.SetVerticesDirty();
        }
    }

    public bool IsClipping => IsActiveAndEnabled;

    public Rect ClipArea(RectTransform rect) => RectTransformUtility.ScreenRect(rect);

    internal bool HidesGraphic => IsActiveAndEnabled && !mShowMaskGraphic;
}
