/*
 * Turns pointer positions along the handle's parent into a value from 0 to 1, and that value into
 * handle anchors. Writes to the value go through Set, which clamps, repositions the handle and
 * tells listeners if the visible value changed. A press fixes the grab offset in OnPointerDown,
 * and UpdateDrag subtracts it on later drags, so the press has to come first. Direction affects
 * only the mapping between screen and value, not what is stored.
 */
using System.Numerics;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// A handle of relative <see cref="Size"/> that slides along its parent; <see cref="Value"/> 0..1
/// is its place. Dragging the handle moves the value by the pointer's travel; pressing beside the
/// handle jumps it there.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField]
    private float mValue;
    [SerializeField]
    private float mSize = 0.2f;
    [SerializeField]
    private int mSteps;
    [SerializeField]
    private SliderDirection mDirection = SliderDirection.LeftToRight;
    [SerializeField]
    private RectTransform? mHandleRect;
    /// <summary>
    /// Where the pointer took hold of the handle, measured from the handle's centre; written on
    /// each accepted press and read by UpdateDrag.
    /// </summary>
    private Vector2 mGrabOffset;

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

    public float Value
    {
        get
        {
            // Snapping happens on reading, so mValue keeps the unsnapped number. With 5 steps
            // there are 4 gaps: 0.3 * 4 = 1.2 rounds to 1, giving 0.25.
            var v = mValue;
            if (mSteps > 1)
            {
                v = MathF.Round(v * (mSteps - 1)) / (mSteps - 1);
            }

            return v;
        }

        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size
    {
        get => mSize;
        set
        {
            mSize = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Values snap to this many steps when above 1.</summary>
    public int NumberOfSteps
    {
        get => mSteps;
        set
        {
            mSteps = value;
            Set(mValue, true);
        }
    }

    public UIEvent<float> OnValueChanged { get; set; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != InputButton.Left || !IsActive() || !IsInteractable() || mHandleRect is null)
        {
            return;
        }

        if (RectTransformUtility.RectangleContainsScreenPoint(mHandleRect, eventData.Position, null)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(mHandleRect, eventData.Position, null, out var grab))
        {
            // Keeping this offset stops the handle from jumping to centre itself on the pointer
            // when the drag starts.
            mGrabOffset = grab - mHandleRect.Rect.Center;
        }
        else
        {
            // A press beside the handle has no grab point, so a zero offset centres the handle on
            // the pointer, as far as the track's ends allow.
            mGrabOffset = Vector2.Zero;
            UpdateDrag(eventData);
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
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
        UpdateVisuals();
    }

    private bool Horizontal => mDirection is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => mDirection is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        // Old and new are compared after snapping: with 5 steps, going from 0.26 to 0.3 reads as
        // 0.25 both times and raises nothing, though mValue changes.
        var old = Value;
        mValue = Math.Clamp(input, 0f, 1f);
        UpdateVisuals();
        if (notify && old != Value)
        {
            OnValueChanged.Invoke(Value);
        }
    }

    private void UpdateVisuals()
    {
        if (mHandleRect is not { } handle)
        {
            return;
        }

        // The handle covers mSize of the track, so its start can only move over the rest. Value
        // 0.25 with size 0.2 starts at 0.2; reversed, it starts at 1 - 0.2 - 0.2 = 0.6.
        var start = Value * (1 - mSize);
        if (Reversed)
        {
            start = 1 - start - mSize;
        }

        // The axis across the direction keeps anchors 0 to 1, so the handle spans the track's full
        // breadth.
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Horizontal)
        {
            min.X = start;
            max.X = start + mSize;
        }
        else
        {
            min.Y = start;
            max.Y = start + mSize;
        }

        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        if (mHandleRect?.Parent is not RectTransform track
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, null, out var local))
        {
            return;
        }

        var rect = track.Rect;
        var length = Horizontal ? rect.Width : rect.Height;
        var travel = length * (1 - mSize);
        // A handle of size 1 fills the track and has nowhere to go; leaving here also avoids
        // dividing by zero below.
        if (travel <= 0)
        {
            return;
        }

        var along = Horizontal ? local.X - mGrabOffset.X - rect.XMin : local.Y - mGrabOffset.Y - rect.YMin;
        // Half the handle's length is taken off because the pointer marks its centre. On a track
        // 100 long with size 0.2, travel is 80, and a centre at 50 gives (50 - 10) / 80 = 0.5.
        var t = Math.Clamp((along - (length * mSize / 2)) / travel, 0f, 1f);
        Value = Reversed ? 1 - t : t;
    }
}
