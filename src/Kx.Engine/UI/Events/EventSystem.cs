/*
 * Each frame the current system feeds the mouse, or each finger, through one path: ray-cast,
 * press, hover, drag, release, scroll, and then serves the selected object. What must outlast a
 * frame (press, drag, hover) lives in one PointerEventData per pointer; the lists and the base
 * event are scratch objects used again and again. Events go out through ExecuteEvents, and their
 * handlers run in the middle of these steps, so the order in which fields are set and cleared
 * decides what a handler sees.
 */
using System.Numerics;
using Kx.Engine.Input;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// Turns the engine's pointer and keyboard state into UI events, once per frame in Update:
/// ray-casts the canvases' graphics under the pointer (the mouse, or each finger while there are
/// touches), sends enter/exit as the hovered object
/// changes, down/up/click for the left button, begin-drag/drag/end-drag once the pointer moves
/// past <see cref="PixelDragThreshold"/> with a drag handler found, scroll, the per-frame
/// update to the selected object and submit on Return. A drag whose handler is not the pressed object ends the press
/// (up without click). The most recently enabled event system is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const float DoubleClickTime = 0.3f;

    /// <summary>
    /// Filled and emptied within one ProcessPointer call; the front-most hit is at index 0.
    /// </summary>
    private readonly List<RaycastResult> mRaycast = [];
    /// <summary>
    /// Keyed by finger id; an entry lives from the finger's first report until Lift.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> mTouches = [];
    /// <summary>
    /// Fingers reported this frame and still down. An entry of mTouches that is missing here has
    /// vanished.
    /// </summary>
    private readonly HashSet<int> mSeenFingers = [];
    /// <summary>
    /// Vanished fingers waiting for Lift, so that mTouches is not changed while it is being walked.
    /// </summary>
    private readonly List<PointerEventData> mLiftScratch = [];
    private PointerEventData? mPointer;
    private BaseEventData? mBaseData;
    private SceneObject? mSelected;
    /// <summary>
    /// True while deselect and select handlers run; a nested SetSelectedObject is then ignored, not
    /// queued.
    /// </summary>
    private bool mSelecting;

    /// <summary>The event system of the current engine, if one is enabled.</summary>
    public static EventSystem? Current => EngineHost.CurrentOrNull?.GetSystem<UISystem>().CurrentEventSystem;

    /// <summary>
    /// In screen pixels, measured from the press position.
    /// </summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>
    /// A destroyed selection reads as null although the field still refers to it.
    /// </summary>
    public SceneObject? CurrentSelectedObject => mSelected is { IsDestroyed: false } ? mSelected : null;

    /// <summary>Whether the pointer is over a UI graphic (as of this frame's ray-cast).</summary>
    public bool IsPointerOverUI => mPointer?.PointerCurrentRaycast.IsValid == true;

    /// <summary>The mouse pointer's state.</summary>
    public PointerEventData Pointer => mPointer ??= new PointerEventData(this) { PointerId = -1 };

    /// <summary>Selects <paramref name="selected"/>: the old selection gets deselect, the new one select.</summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (mSelecting || ReferenceEquals(selected, CurrentSelectedObject))
        {
            return;
        }

        mSelecting = true;
        try
        {
            eventData ??= BaseData();
            // Deselect goes out before the field changes and select after it, so the event's
            // SelectedObject is the old object in the first handler and the new one in the second.
            ExecuteEvents.Execute(CurrentSelectedObject, eventData, ExecuteEvents.DeselectHandler);
            mSelected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            // ExecuteEvents lets an OutOfMemoryException through; without the finally, that would
            // block selection for good.
            mSelecting = false;
        }
    }

    /// <summary>Every ray-cast target under the pointer of <paramref name="eventData"/>, front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var ui = UISystem.Of(this);
        if (ui is null)
        {
            return;
        }

        // Layout and canvas order are brought up to date before any hit test, so the rectangles
        // tested are those of the current screen size.
        ui.UpdateLayout(UISystem.ScreenSize());
        ui.SortCanvases();
        var point = eventData.Position;
        var canvases = ui.Canvases;
        // Canvases and their items are both walked from the end, because they are drawn back to
        // front; the first hit added is therefore the top one.
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            // A nested canvas is skipped because its root's walk already collects its graphics;
            // taking it here too would list them twice.
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            var items = canvas.CollectForRaycast();
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                // An item without a clip rectangle skips the clip test. Hidden is not tested, so a
                // mask's undrawn graphic can still be hit.
                if (!item.BlocksRaycasts || (item.Clip is { } clip && !RectTransformUtility.Contains(clip, point)))
                {
                    continue;
                }

                if (item.Graphic.Raycast(point, null))
                {
                    // Depth is the place in the canvas's draw list, Index the place in the
                    // results: a first hit on item 7 gets Depth 7 and Index 0.
                    results.Add(new RaycastResult
                    {
                        SceneObject = item.Graphic.SceneObject,
                        Graphic = item.Graphic,
                        SortingOrder = canvas.SortingOrder,
                        Depth = i,
                        Index = results.Count,
                        ScreenPosition = point,
                    });
                }
            }
        }
    }

    protected internal override void OnEnable() => UISystem.Of(this)?.SetEventSystem(this, true);

    protected internal override void OnDisable()
    {
        UISystem.Of(this)?.SetEventSystem(this, false);
        if (mPointer is { } pointer)
        {
            // Hovered objects get their exit, a held press is dropped.
            HandleEnterExit(pointer, null);
            // No up or end-drag event is sent for it.
            pointer.PointerPress = null;
            pointer.PointerDrag = null;
            pointer.Dragging = false;
        }
    }

    protected internal override void Update()
    {
        // With several systems enabled, only the current one reads input, so events are not sent
        // twice.
        if (!ReferenceEquals(Current, this))
        {
            return;
        }

        var input = InputState.Current;
        // Runs before the selection is read, so a press that deselects an object also stops its
        // update and submit in this frame.
        ProcessPointer(input);
        if (CurrentSelectedObject is { } selected)
        {
            // Update handlers get this same instance, which is how their Use() reaches the Return
            // check below.
            var data = BaseData();
            ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);

            // Return submits the selection, unless the selection took the key itself (text entry).
            if (!data.Used && input.GetKeyDown(KeyCode.Return))
            {
                data.Reset();
                ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
            }
        }
    }

    private BaseEventData BaseData()
    {
        // One shared instance, so each call also clears the Used mark on data handed out earlier.
        mBaseData ??= new BaseEventData(this);
        mBaseData.Reset();
        return mBaseData;
    }

    private void ProcessPointer(InputState input)
    {
        // The second test keeps the touch path going when the last finger vanished without an end
        // phase: TouchCount is 0, but its entry must still be released and lifted.
        if (input.TouchCount > 0 || mTouches.Count > 0)
        {
            ProcessTouches(input);
            return;
        }

        var data = Pointer;
        ProcessPointer(data, input.PointerPosition, input.GetButtonDown(0), input.GetButtonUp(0), input.ScrollDelta);
    }

    /// <summary>Each finger is a pointer of its own (id = finger id); a lifted finger hovers nothing.</summary>
    private void ProcessTouches(InputState input)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (!mTouches.TryGetValue(touch.FingerId, out var data))
            {
                // Starting at the touch's own position makes the first Delta zero rather than a
                // jump from the origin.
                data = new PointerEventData(this) { PointerId = touch.FingerId, Position = touch.Position };
                mTouches[touch.FingerId] = data;
            }

            var lifted = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPointer(data, touch.Position, touch.Phase == TouchPhase.Began, lifted, Vector2.Zero);
            if (lifted)
            {
                // Lifted only after ProcessPointer, so up and click reach the handlers before
                // exit.
                Lift(data);
            }
            else
            {
                mSeenFingers.Add(touch.FingerId);
            }
        }

        // A finger that vanished without an end phase is lifted where it was last seen.
        foreach (var (finger, data) in mTouches)
        {
            if (!mSeenFingers.Contains(finger))
            {
                // The position is unchanged, so Delta is zero, and the release still sends up and
                // ends a running drag.
                ProcessPointer(data, data.Position, false, true, Vector2.Zero);
                mLiftScratch.Add(data);
            }
        }

        foreach (var data in mLiftScratch)
        {
            Lift(data);
        }

        mLiftScratch.Clear();
        mSeenFingers.Clear();
    }

    /// <summary>
    /// Sends the exits and forgets the finger; the same id starts with fresh state next time.
    /// </summary>
    private void Lift(PointerEventData data)
    {
        HandleEnterExit(data, null);
        mTouches.Remove(data.PointerId);
    }

    private void ProcessPointer(PointerEventData data, Vector2 position, bool pressed, bool released, Vector2 scroll)
    {
        // The event object is kept between frames, so an old Used mark must go first.
        data.Reset();
        // Must come before Position is overwritten: from (100, 50) to (104, 50) gives (4, 0).
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = scroll;
        data.Button = InputButton.Left;
        RaycastAll(data, mRaycast);
        // With nothing hit, current is null, which the steps below accept as "over nothing".
        data.PointerCurrentRaycast = mRaycast.Count > 0 ? mRaycast[0] : default;
        var current = data.PointerCurrentRaycast.SceneObject;

        // Press comes first and release after the drag step, so a press and release within one
        // frame still give down, up and click in that order, and a last movement is dragged before
        // the drag ends.
        if (pressed)
        {
            Press(data, current);
        }

        HandleEnterExit(data, current);
        ProcessDrag(data);

        if (released)
        {
            Release(data, current);
        }

        if (data.ScrollDelta != Vector2.Zero)
        {
            // Goes to the nearest object from the hit upwards that handles scrolling, so a list
            // scrolls with the pointer over its children.
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.ScrollHandler);
        }

        mRaycast.Clear();
    }

    private void Press(PointerEventData data, SceneObject? current)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        // Set before the handlers below run; if one clears it, the drag begins in this frame's
        // ProcessDrag without any movement.
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Pressing elsewhere than the selection deselects it.
        if (CurrentSelectedObject is not null && ExecuteEvents.GetEventHandler<ISelectHandler>(current) != CurrentSelectedObject)
        {
            // The lookup climbs the hierarchy, so pressing a plain child of the selected object
            // keeps the selection, while pressing empty space finds null and clears it. This
            // precedes pointer-down, so a down handler can still select something new.
            SetSelectedObject(null, data);
        }

        // An object that handles clicks but not down is still recorded as pressed; otherwise
        // Release could not match it and it would never get its click.
        var pressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = Time.UnscaledElapsed;
        if (pressed is not null && ReferenceEquals(pressed, data.PointerPress) && now - data.ClickTime < DoubleClickTime)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = current;
        // Looked up apart from the press, so the two may differ: for a button inside a draggable
        // list, the button is pressed and the list is the one to drag.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null)
        {
            return;
        }

        // Squared lengths avoid a square root. With the threshold at 10, a move of (6, 8) gives 36
        // + 64 = 100, which reaches 100 and starts the drag; (6, 7) gives 85 and does not.
        if (!data.Dragging && (!data.UseDragThreshold
            || (data.PressPosition - data.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            // Sent once per drag, and Dragging is still false while its handlers run.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }

        if (data.Dragging && data.IsPointerMoving())
        {
            // The drag takes over from a different pressed object: it is released without a click.
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // Clearing the press afterwards keeps Release from sending a second up or a click.
                // On later frames of the drag the press is null, and Execute ignores a null
                // target.
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }

            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    private void Release(PointerEventData data, SceneObject? current)
    {
        // The pressed object gets its up wherever the pointer is now; the click below also needs
        // the release to be over it or a child that leads to it.
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        }
        else if (data.PointerDrag is not null && data.Dragging)
        {
            // The drop goes to what lies under the pointer, not to the dragged object. PointerDrag
            // is still set, so the drop handler can tell what was dropped.
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
        {
            // End-drag follows the drop, so the dragged object can react to its outcome. The press
            // is already cleared here, but Dragging and PointerDrag stay set until the handlers
            // are done.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }

        data.Dragging = false;
        data.PointerDrag = null;
    }

    /// <summary>Exit for the objects left (innermost first), enter for the objects newly under the pointer (innermost first).</summary>
    private static void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (target is null || data.PointerEnter is null)
        {
            // Leaving everything, or having no previous target: whatever is still listed as
            // hovered gets its exit.
            for (var i = 0; i < data.Hovered.Count; i++)
            {
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            }

            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.PointerEnter, target))
        {
            return;
        }

        // Objects from the common ancestor upwards stay hovered and get no event. Moving from
        // button A to button B in one panel exits A and enters B, and the panel hears nothing.
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter is not null)
        {
            // When the new target is a child of the old one, the old one is itself the common
            // object, so this loop sends no exit. With no common object it runs to the top of the
            // tree.
            for (var t = data.PointerEnter.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }

        // Changed between the loops, so exit handlers still see the old target and enter handlers
        // the new one.
        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// The nearest object that is on both parent chains, either argument included; null when one is
    /// missing or the trees are separate. Starting from the innermost of a makes the first match
    /// the nearest.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            for (var u = b.Transform; u is not null; u = u.Parent)
            {
                if (ReferenceEquals(t, u))
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }
}
