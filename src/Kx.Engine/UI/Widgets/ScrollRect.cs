/*
 * Moves a content rectangle inside a view by changing its anchored position. Dragging, the wheel,
 * the scrollbars, the normalised setters and the per-frame glide all end in SetContentPosition,
 * which respects the enabled axes, updates the bars and raises OnValueChanged. Offset measures how
 * far the content is out of its limits, and LateUpdate uses that to spring back or clamp, and
 * records velocity while dragging. Bars and content drive each other, so a flag stops the bars'
 * own events from feeding back while they are being updated.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A view on a larger <see cref="Content"/> rectangle, moved by dragging, the scroll wheel and
/// scrollbars. Put a <see cref="RectMask2D"/> on the viewport to clip the content to it. The
/// normalised position is 0 at the content's left/bottom edge and 1 at its right/top edge.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer, in the view's local space, and content position at the start of the drag. Each drag
    /// event is worked out from these two, so errors do not add up.
    /// </summary>
    private Vector2 mPointerStart;
    private Vector2 mContentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which the drag velocity is taken.
    /// </summary>
    private Vector2 mPrevPosition;
    private bool mDragging;
    [SerializeField]
    private Scrollbar? mHorizontalBar;
    [SerializeField]
    private Scrollbar? mVerticalBar;
    /// <summary>
    /// True while UpdateBars writes to the bars; their change events are ignored then.
    /// </summary>
    private bool mUpdatingBars;
    private Action<float>? mOnHorizontal;
    private Action<float>? mOnVertical;

    [field: SerializeField]
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll rect's own rectangle when not set.</summary>
    [field: SerializeField]
    public RectTransform? Viewport { get; set; }

    [field: SerializeField]
    public bool Horizontal { get; set; } = true;

    [field: SerializeField]
    public bool Vertical { get; set; } = true;

    [field: SerializeField]
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>
    /// A larger value springs back more slowly; LateUpdate treats anything below 0.001 as 0.001.
    /// </summary>
    [field: SerializeField]
    public float Elasticity { get; set; } = 0.1f;

    [field: SerializeField]
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second.</summary>
    [field: SerializeField]
    public float DecelerationRate { get; set; } = 0.135f;

    [field: SerializeField]
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>
    /// In units of the content's anchored position per second.
    /// </summary>
    public Vector2 Velocity { get; set; }

    public UIEvent<Vector2> OnValueChanged { get; set; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => mHorizontalBar;
        set => SetBar(ref mHorizontalBar, value, 0);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => mVerticalBar;
        set => SetBar(ref mVerticalBar, value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        // The axes are set one after the other, so OnValueChanged can be raised twice, the first
        // time with the old Y.
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Pressing stops a glide at once, before any drag has begun.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content is null)
        {
            return;
        }

        // From the press, so the travel before the drag threshold is not lost.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, null, out mPointerStart);
        mContentStart = Content.AnchoredPosition;
        mDragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!mDragging || eventData.Button != InputButton.Left || Content is null
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, null, out var local))
        {
            return;
        }

        var position = mContentStart + (local - mPointerStart);
        // Offset expects a move relative to where the content is now, not an absolute position.
        var offset = Offset(position - Content.AnchoredPosition);
        // Puts the content exactly at its limit; the elastic case below then lets part of the
        // overshoot back in. Pulled 100 past the edge of a 200-wide view, it ends about 43 past
        // it.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Pulled past an edge, the content follows less the further it goes.
            var view = ViewRect.Rect.Size;
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }

        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            mDragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }

        var delta = eventData.ScrollDelta;
        // A positive Y delta thus lowers the content and brings what is above into view.
        delta.Y *= -1;
        // A view that scrolls along one axis also answers to the other wheel direction when that
        // is stronger: vertical only, (3, 0) scrolls by 3 in Y.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            delta.Y = delta.X;
        }

        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            delta.X = delta.Y;
        }

        // One wheel unit at sensitivity 1 moves the content by 20 units.
        var position = Content.AnchoredPosition + (delta * ScrollSensitivity * 20f);
        // Only the clamped type is stopped here; an elastic overshoot is left for LateUpdate to
        // pull back.
        if (MovementType == MovementType.Clamped)
        {
            position += Offset(position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    /// <summary>
    /// Moves the content when no drag is on, or else samples the drag's velocity, and then
    /// refreshes the bars. Uses unscaled time, so scrolling does not depend on the time scale.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        var offset = Offset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        if (!mDragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // Spring back over about Elasticity seconds.
                    var step = off * Math.Min(1f, dt / Math.Max(Elasticity, 1e-3f));
                    // With 40 units to go, a frame of 0.02 s and an elasticity of 0.1, the step is
                    // 8 and 32 remain. The axis's velocity is cleared so that a glide does not
                    // work against the spring.
                    SetAxis(ref position, axis, Axis(position, axis) + step);
                    SetAxis(ref velocity, axis, 0);
                    // Shrinking by a share each frame would never quite arrive, so the last half
                    // unit is covered in one go.
                    if (MathF.Abs(off - step) < 0.5f)
                    {
                        SetAxis(ref position, axis, Axis(position, axis) + off - step);
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to the frame time makes the slowdown independent of frame
                    // rate: at 0.135, a speed of 1000 falls to 135 after one second however many
                    // frames it took.
                    var v = Axis(velocity, axis) * MathF.Pow(DecelerationRate, dt);
                    // Ends the glide; the decay alone would approach zero without stopping.
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }

                    SetAxis(ref velocity, axis, v);
                    SetAxis(ref position, axis, Axis(position, axis) + (v * dt));
                }
                else
                {
                    SetAxis(ref velocity, axis, 0);
                }
            }

            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
            {
                position += Offset(position - Content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        // Keeps a smoothed speed for the glide after release: in a frame of 0.02 s the new sample
        // counts for 20%. The check on dt avoids dividing by zero.
        if (mDragging && Inertia && dt > 0)
        {
            var current = Content.AnchoredPosition;
            var fresh = (current - mPrevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, Math.Min(1f, dt * 10));
        }

        // Taken after all of this frame's movement, so the next difference spans one frame.
        mPrevPosition = Content.AnchoredPosition;
        // Called even when nothing moved, so a changed content or view size reaches the bars.
        UpdateBars();
    }

    /// <summary>
    /// The one place that writes the content's position. A disabled axis keeps its old coordinate,
    /// and an unchanged position raises no event.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }

        var old = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = old.X;
        }

        if (!Vertical)
        {
            position.Y = old.Y;
        }

        if (position != old)
        {
            Content.AnchoredPosition = position;
            UpdateBars();
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>The content's bounds in the view's local space.</summary>
    private Rect ContentBounds(Vector2 move)
    {
        // Callers must have checked that Content is set.
        var content = Content!;
        Span<Vector3> corners = stackalloc Vector3[4];
        // Going through the world corners takes in the content's scale and rotation; the result is
        // the upright box around the four transformed points.
        content.GetWorldCorners(corners);
        var toView = ViewRect.WorldToLocalMatrix;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toView);
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }

        return Rect.MinMaxRect(xMin + move.X, yMin + move.Y, xMax + move.X, yMax + move.Y);
    }

    /// <summary>How far the content (moved by <paramref name="move"/>) must move back to be within its limits.</summary>
    private Vector2 Offset(Vector2 move)
    {
        if (MovementType == MovementType.Unrestricted || Content is null)
        {
            return Vector2.Zero;
        }

        var view = ViewRect.Rect;
        var bounds = ContentBounds(move);
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            float vMin = axis == 0 ? view.XMin : view.YMin, vMax = axis == 0 ? view.XMax : view.YMax;
            float cMin = axis == 0 ? bounds.XMin : bounds.YMin, cMax = axis == 0 ? bounds.XMax : bounds.YMax;
            float off;
            // For a view from 0 to 100, content from 20 to 220 gives -20, content from -130 to 70
            // gives 30, and content from -50 to 150 covers the view and gives 0.
            if (cMax - cMin <= vMax - vMin)
            {
                // Smaller content than the view keeps to its start (left / top).
                off = axis == 0 ? vMin - cMin : vMax - cMax;
            }
            else if (cMin > vMin)
            {
                off = vMin - cMin;
            }
            else if (cMax < vMax)
            {
                off = vMax - cMax;
            }
            else
            {
                off = 0;
            }

            SetAxis(ref offset, axis, off);
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0;
        }

        var view = ViewRect.Rect;
        var bounds = ContentBounds(Vector2.Zero);
        float vMin = axis == 0 ? view.XMin : view.YMin, vSize = axis == 0 ? view.Width : view.Height;
        float cMin = axis == 0 ? bounds.XMin : bounds.YMin, cSize = axis == 0 ? bounds.Width : bounds.Height;
        // Content that fits has no range to divide by, so it reports the place Offset holds it at:
        // left (0) and top (1).
        if (cSize <= vSize)
        {
            return axis == 0 ? 0 : 1;
        }

        // A view from 0 to 100 over content from -50 to 150 gives 50 / 100 = 0.5. Content pulled
        // past an edge gives a value below 0 or above 1.
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>
    /// The inverse of GetNormalized: finds where the content's lower edge should be and shifts by
    /// the difference. With sizes 100 and 200, the value 0.25 wants that edge at -25, so content at
    /// -50 moves by 25. The value is not clamped, and the velocity is left alone, so a running
    /// glide continues.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        var view = ViewRect.Rect;
        var bounds = ContentBounds(Vector2.Zero);
        float vMin = axis == 0 ? view.XMin : view.YMin, vSize = axis == 0 ? view.Width : view.Height;
        float cMin = axis == 0 ? bounds.XMin : bounds.YMin, cSize = axis == 0 ? bounds.Width : bounds.Height;
        var wantedMin = vMin - (value * (cSize - vSize));
        var position = Content.AnchoredPosition;
        SetAxis(ref position, axis, Axis(position, axis) + (wantedMin - cMin));
        var enabled = axis == 0 ? Horizontal : Vertical;
        if (!enabled)
        {
            return;
        }

        SetContentPosition(position);
    }

    private void UpdateBars()
    {
        if (mUpdatingBars || Content is null)
        {
            return;
        }

        // Setting a bar's value can raise its event, which would scroll the content again. The
        // finally block clears the flag even if a listener throws; otherwise the bars would be
        // ignored from then on.
        mUpdatingBars = true;
        try
        {
            var view = ViewRect.Rect;
            var bounds = ContentBounds(Vector2.Zero);
            if (mHorizontalBar is { } h)
            {
                // The handle's share is the visible part of the content: a view of 100 over 400
                // gives 0.25. Content that fits, or has no width, gives a full bar.
                h.Size = bounds.Width > 0 ? Math.Clamp(view.Width / bounds.Width, 0, 1) : 1;
                h.Value = HorizontalNormalizedPosition;
            }

            if (mVerticalBar is { } v)
            {
                v.Size = bounds.Height > 0 ? Math.Clamp(view.Height / bounds.Height, 0, 1) : 1;
                v.Value = VerticalNormalizedPosition;
            }
        }
        finally
        {
            mUpdatingBars = false;
        }
    }

    protected internal override void OnEnable() => ListenToBars(true);

    protected internal override void OnDisable() => ListenToBars(false);

    /// <summary>
    /// Moves the subscription from the old bar to the new one, but only while enabled; otherwise
    /// OnEnable subscribes later.
    /// </summary>
    private void SetBar(ref Scrollbar? field, Scrollbar? value, int axis)
    {
        var listening = IsAttached && IsActiveAndEnabled;
        mOnHorizontal ??= OnHorizontalBar;
        mOnVertical ??= OnVerticalBar;
        if (listening)
        {
            field?.OnValueChanged.RemoveListener(axis == 0 ? mOnHorizontal : mOnVertical);
        }

        field = value;
        if (listening)
        {
            value?.OnValueChanged.AddListener(axis == 0 ? mOnHorizontal : mOnVertical);
        }

        UpdateBars();
    }

    // Bars are listened to while enabled, so a copied scroll view listens to its own copied bars.
    private void ListenToBars(bool listen)
    {
        mOnHorizontal ??= OnHorizontalBar;
        mOnVertical ??= OnVerticalBar;
        // Removed first in either case, so that enabling does not leave a bar subscribed twice.
        mHorizontalBar?.OnValueChanged.RemoveListener(mOnHorizontal);
        mVerticalBar?.OnValueChanged.RemoveListener(mOnVertical);
        if (listen)
        {
            mHorizontalBar?.OnValueChanged.AddListener(mOnHorizontal);
            mVerticalBar?.OnValueChanged.AddListener(mOnVertical);
        }
    }

    private void OnHorizontalBar(float value)
    {
        if (!mUpdatingBars)
        {
            SetNormalized(value, 0);
        }
    }

    private void OnVerticalBar(float value)
    {
        if (!mUpdatingBars)
        {
            SetNormalized(value, 1);
        }
    }

    /// <summary>
    /// Turns an overshoot into a damped one with the same sign that nears the view's size but never
    /// reaches it: in a view of 200, 100 becomes about 43 and 200 about 71. The lower bound of 1
    /// avoids dividing by an empty view's size.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / Math.Max(viewSize, 1)) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Axis 0 is X and any other value is Y; with SetAxis it lets the loops above treat both
    /// directions with the same code.
    /// </summary>
    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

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
