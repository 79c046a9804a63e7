/*
 * Stores the value in its own units and uses NormalizedValue, its 0 to 1 place in the range, to
 * talk to the screen. UpdateDrag turns a pointer position into that fraction, and UpdateVisuals
 * turns the fraction into anchors. Writes to the value or its limits meet in Set, which clamps,
 * rounds if asked, redraws and then notifies. Enabling the widget runs the stored value through
 * Set silently, so serialized values are brought into range without raising the event.
 */
using System.Numerics;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle
/// (stretched from the start to the value) and a handle (anchored at the value). Pressing or
/// dragging sets the value from the pointer's place along the fill's or handle's parent.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField]
    private float mMin;
    [SerializeField]
    private float mMax = 1f;
    [SerializeField]
    private float mValue;
    [SerializeField]
    private bool mWholeNumbers;
    [SerializeField]
    private SliderDirection mDirection = SliderDirection.LeftToRight;
    [SerializeField]
    private RectTransform? mFillRect;
    [SerializeField]
    private RectTransform? mHandleRect;

    public RectTransform? FillRect
    {
        get => mFillRect;
        set
        {
            mFillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => mHandleRect;
        set
        {
            mHandleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => mDirection;
        set
        {
            mDirection = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => mMin;
        set
        {
            mMin = value;
            // The stored value is fitted to the new range, which can move it and raise the event:
            // raising the minimum to 0.7 takes a value of 0.5 to 0.7.
            Set(mValue, true);
        }
    }

    public float MaxValue
    {
        get => mMax;
        set
        {
            mMax = value;
            Set(mValue, true);
        }
    }

    public bool WholeNumbers
    {
        get => mWholeNumbers;
        set
        {
            mWholeNumbers = value;
            Set(mValue, true);
        }
    }

    public float Value
    {
        get => mValue;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they count as 0. The formula also works for limits
        // in falling order: from 10 to 0, a value of 2.5 gives -7.5 / -10 = 0.75.
        get => mMax == mMin ? 0 : Math.Clamp((mValue - mMin) / (mMax - mMin), 0f, 1f);
        // Lerp does not clamp, but Set does: 1.5 on a range of 0 to 10 becomes 15 and is stored as
        // 10.
        set => Value = float.Lerp(mMin, mMax, value);
    }

    public UIEvent<float> OnValueChanged { get; set; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call handles selection and the pressed state; the value then follows at once,
        // so a plain click moves the slider without a drag.
        base.OnPointerDown(eventData);
        if (eventData.Button == InputButton.Left && IsActive() && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left && IsActive() && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(mValue, false);
        UpdateVisuals();
    }

    private bool Horizontal => mDirection is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => mDirection is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the limits are swapped if
        // they are in falling order. That also happens in passing, when MinValue is set to 10
        // while MaxValue is still 1.
        var value = mMax >= mMin ? Math.Clamp(input, mMin, mMax) : Math.Clamp(input, mMax, mMin);
        if (mWholeNumbers)
        {
            // MathF.Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            value = MathF.Round(value);
        }

        if (value == mValue)
        {
            // The same value can still sit elsewhere: raising the maximum from 10 to 20 moves a
            // value of 5 from 0.5 to 0.25, so the redraw is needed though no event is raised.
            UpdateVisuals();
            return;
        }

        mValue = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (mFillRect is { } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                // Reversed, the fill grows from the far end: at 0.25 it spans 0.75 to 1 instead of
                // 0 to 0.25.
                SetAxis(ref min, axis, 1 - n);
            }
            else
            {
                SetAxis(ref max, axis, n);
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (mHandleRect is { } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors get this one point along the axis, unlike the fill, whose anchors span
            // a stretch.
            var at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // The handle's parent wins when both are set; the fill's parent is used only if there is
        // no handle.
        var area = (mHandleRect ?? mFillRect)?.Parent as RectTransform;
        if (area is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, null, out var local))
        {
            return;
        }

        var rect = area.Rect;
        var axis = Horizontal ? 0 : 1;
        var length = axis == 0 ? rect.Width : rect.Height;
        if (length <= 0)
        {
            return;
        }

        // On an area 200 wide, a pointer 50 from the left edge gives 0.25, or 0.75 when reversed;
        // positions beyond the ends stop at 0 or 1.
        var t = Math.Clamp(((axis == 0 ? local.X - rect.XMin : local.Y - rect.YMin)) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    /// <summary>
    /// Takes the vector by reference because Vector2 is a value type, and a copy would lose the
    /// change.
    /// </summary>
    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
