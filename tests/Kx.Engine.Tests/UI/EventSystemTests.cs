/*
 * Drives EventSystem with simulated mouse, touch and key input and checks which objects receive
 * which UI events, and in what order. Pointer and Touches set the input state and then tick once,
 * so each call stands for one frame. Probes are components next to an Image that the ray cast can
 * hit; they append the name of each event to a list the tests compare. A probe can also hand an
 * event on to the objects beneath it, and DragProbe adds the drag handlers.
 */
using System.Numerics;
using Kx.Engine.Input;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Engine.Tests.UI;

public class EventSystemTests : UIFixture
{
    /// <summary>
    /// Creates a fresh event system for each test, reachable as EventSystem.Current; without it the
    /// ticks would send no UI events.
    /// </summary>
    public EventSystemTests() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    [Fact]
    public void Press_leave_reenter_and_release_over_the_object_send_the_events_in_order_and_click()
    {
        var button = AddProbe("button", new Vector2(100, 100));

        // A frame with the button up comes first, so "enter" is recorded before "down".
        Pointer(new Vector2(100, 100), down: false);
        Pointer(new Vector2(100, 100), down: true);
        Pointer(new Vector2(300, 300), down: true);
        // Still inside the probe, which spans 75 to 125. Leaving and coming back does not cancel
        // the click, because release happens over the object that was pressed.
        Pointer(new Vector2(105, 100), down: true);
        Pointer(new Vector2(105, 100), down: false);

        Assert.Equal(["enter", "down", "exit", "enter", "up", "click"], button.Events);
    }

    [Fact]
    public void Release_away_from_the_pressed_object_sends_up_without_click()
    {
        var button = AddProbe("button", new Vector2(100, 100));

        Pointer(new Vector2(100, 100), down: false);
        Pointer(new Vector2(100, 100), down: true);
        // Movement and release fall in the same frame, yet the pressed object still gets its "up",
        // after "exit" and without a click.
        Pointer(new Vector2(300, 300), down: false);

        Assert.Equal(["enter", "down", "exit", "up"], button.Events);
    }

    [Fact]
    public void A_drag_handled_by_a_parent_takes_over_the_press_and_suppresses_the_click()
    {
        var list = AddProbe<DragProbe>("list", new Vector2(200, 200), new Vector2(300, 300));
        // Lies over the list at the same point and is a plain Probe without drag handlers, so the
        // drag has to go up to its parent.
        var item = AddProbe("item", new Vector2(200, 200), new Vector2(50, 50), list.Transform);

        Pointer(new Vector2(200, 200), down: false);
        Pointer(new Vector2(200, 200), down: true);
        // Four units from the press is still within the drag threshold, so nothing begins here.
        Pointer(new Vector2(204, 200), down: true);
        // Fifteen units is past the threshold; this frame yields both "begin-drag" and the first
        // "drag", and the next move yields the second.
        Pointer(new Vector2(215, 200), down: true);
        Pointer(new Vector2(220, 200), down: true);
        Pointer(new Vector2(220, 200), down: false);

        Assert.Equal(["enter", "down", "up"], item.Events);
        // The list gets "enter" because hovering a child also enters its parents, but no "down",
        // since the item handles the press first.
        Assert.Equal(["enter", "potential-drag", "begin-drag", "drag", "drag", "end-drag"], list.Events);
    }

    [Fact]
    public void A_press_below_the_drag_threshold_still_clicks()
    {
        var list = AddProbe<DragProbe>("list", new Vector2(200, 200), new Vector2(300, 300));
        var item = AddProbe("item", new Vector2(200, 200), new Vector2(50, 50), list.Transform);

        Pointer(new Vector2(200, 200), down: false);
        Pointer(new Vector2(200, 200), down: true);
        // Five units does not start a drag, so the press remains a click.
        Pointer(new Vector2(205, 200), down: true);
        Pointer(new Vector2(205, 200), down: false);

        Assert.Equal(["enter", "down", "up", "click"], item.Events);
        Assert.DoesNotContain("begin-drag", list.Events);
    }

    [Fact]
    public void Ray_casts_list_front_most_first_and_an_event_passed_on_reaches_the_object_underneath_alone()
    {
        var below = AddProbe("below", new Vector2(100, 100));
        var above = AddProbe("above", new Vector2(100, 100));
        above.PassOn = true;
        var unhit = AddProbe("not a target", new Vector2(100, 100));
        // Added last at the same spot, yet it must be missing from the hits because its Image is
        // no ray cast target.
        unhit.GetComponent<Image>()!.RaycastTarget = false;

        Pointer(new Vector2(100, 100), down: false);
        Pointer(new Vector2(100, 100), down: true);
        Pointer(new Vector2(100, 100), down: false);

        Assert.Equal(["enter", "down", "up", "click"], above.Events);
        // The prefix shows these arrived through the other probe's forwarding. No "enter" appears,
        // because hovering goes to the front-most object and not to what lies underneath.
        Assert.Equal(["passed-down", "passed-up", "passed-click"], below.Events);
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(100, 100) }, hits);
        Assert.Equal(["above", "below"], hits.Select(h => h.SceneObject!.Name));
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_tints_its_graphic_when_pressed()
    {
        var image = Add<Image>("button", new Vector2(100, 100), new Vector2(80, 40));
        var button = image.SceneObject.AddComponent<Button>();
        // With no fade the tint reaches its target at once, so it can be checked after a single
        // tick.
        button.Colors = ColorBlock.DefaultColorBlock with { FadeDuration = 0 };
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Pointer(new Vector2(100, 100), down: true);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Equal(ColorBlock.DefaultColorBlock.PressedColor, image.Tint);
        Pointer(new Vector2(100, 100), down: false);
        button.Interactable = false;
        // A press and release on the disabled button must leave the count at 1.
        Pointer(new Vector2(100, 100), down: true);
        Pointer(new Vector2(100, 100), down: false);

        Assert.Equal(1, clicks);
        Assert.Equal(ColorBlock.DefaultColorBlock.DisabledColor, image.Tint);

        button.Interactable = true;
        Pointer(new Vector2(100, 100), down: true);
        Pointer(new Vector2(100, 100), down: false);
        // The preceding click selected the button, so Return activates it. The three clicks are
        // the first one, the one after enabling it again, and this key press.
        Engine.Input.SetKey(KeyCode.Return, true);
        Engine.Tick();
        Assert.Equal(3, clicks);
        // Selected, even though the pointer still rests on the button.
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
    }

    [Fact]
    public void Each_finger_is_its_own_pointer_and_a_vanished_finger_is_released()
    {
        var left = AddProbe("left", new Vector2(100, 100));
        var right = AddProbe("right", new Vector2(300, 100));

        Touches(new Touch(1, new Vector2(100, 100), TouchPhase.Began));
        Touches(new Touch(1, new Vector2(100, 100), TouchPhase.Stationary), new Touch(2, new Vector2(300, 100), TouchPhase.Began));
        // Finger 1 ends properly, while finger 2 stays down and then vanishes from the next, empty
        // frame without an Ended phase; that must count as its release.
        Touches(new Touch(1, new Vector2(100, 100), TouchPhase.Ended), new Touch(2, new Vector2(300, 100), TouchPhase.Stationary));
        Touches();

        // A touch has no hover frame before it, so "down" comes ahead of "enter", unlike with the
        // mouse.
        Assert.Equal(["down", "enter", "up", "click", "exit"], left.Events);
        Assert.Equal(["down", "enter", "up", "click", "exit"], right.Events);
    }

    [Fact]
    public void An_object_destroyed_while_pressed_or_hovered_gets_nothing_more_and_breaks_nothing()
    {
        using var log = new LogCapture();
        var below = AddProbe("below", new Vector2(100, 100), new Vector2(200, 200));
        var doomed = AddProbe("doomed", new Vector2(100, 100));
        Pointer(new Vector2(100, 100), down: false);
        Pointer(new Vector2(100, 100), down: true);
        // Counted after the press, so a later "up", "click" or "exit" sent to the destroyed object
        // would show as a difference.
        var seen = doomed.Events.Count;

        EngineObject.Destroy(doomed.SceneObject);
        Pointer(new Vector2(110, 100), down: true);
        Pointer(new Vector2(110, 100), down: false);

        Assert.Equal(seen, doomed.Events.Count);
        // With the front object gone the pointer enters the one below, but the press began
        // elsewhere, so it gets neither "up" nor "click".
        Assert.Equal(["enter"], below.Events);
        Assert.DoesNotContain(log.Errors, e => e.Contains("UI event", StringComparison.Ordinal));
    }

    /// <summary>
    /// The arguments are the complete set of touches for the frame; calling it with none means no
    /// finger is on the screen.
    /// </summary>
    private void Touches(params Touch[] touches)
    {
        Engine.Input.SetTouches(touches);
        Engine.Tick();
    }

    private void Pointer(Vector2 position, bool down)
    {
        Engine.Input.SetPointerPosition(position);
        Engine.Input.SetButton(0, down);
        Engine.Tick();
    }

    /// <summary>
    /// The Image gives the ray cast something to hit, and the probe on the same object receives the
    /// events. The default size of 50 reaches 25 units to each side of the centre.
    /// </summary>
    private T AddProbe<T>(string name, Vector2 centre, Vector2? size = null, Transform? parent = null)
        where T : Probe, new()
    {
        var image = Add<Image>(name, centre, size ?? new Vector2(50, 50), parent);
        return image.SceneObject.AddComponent<T>();
    }

    private Probe AddProbe(string name, Vector2 centre, Vector2? size = null, Transform? parent = null) => AddProbe<Probe>(name, centre, size, parent);

    private class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Shared by the probes on a thread, so a probe called while another is forwarding knows
        /// it. It then records the "passed-" name and does not forward again, which stops two
        /// forwarding probes from calling each other endlessly. Per-thread storage keeps parallel
        /// tests apart.
        /// </summary>
        [ThreadStatic]
        private static bool tPassing;

        private readonly List<RaycastResult> mHits = [];

        public List<string> Events { get; } = [];

        public bool PassOn { get; set; }

        public void OnPointerDown(PointerEventData eventData) => Record("down", eventData, ExecuteEvents.PointerDownHandler);

        public void OnPointerUp(PointerEventData eventData) => Record("up", eventData, ExecuteEvents.PointerUpHandler);

        public void OnPointerClick(PointerEventData eventData) => Record("click", eventData, ExecuteEvents.PointerClickHandler);

        public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");

        private void Record<T>(string name, PointerEventData data, ExecuteEvents.EventFunction<T> function)
            where T : class, IEventSystemHandler
        {
            Events.Add(tPassing ? "passed-" + name : name);
            if (!PassOn || tPassing)
            {
                return;
            }

            tPassing = true;
            data.EventSystem!.RaycastAll(data, mHits);
            foreach (var hit in mHits)
            {
                // Skips the probe itself, which is also among the hits, and goes on to the next
                // when Execute reports that nothing handled the event. The first object that
                // handles it ends the loop, so just one receives it.
                if (!ReferenceEquals(hit.SceneObject, SceneObject) && ExecuteEvents.Execute(hit.SceneObject, data, function))
                {
                    break;
                }
            }

            mHits.Clear();
            tPassing = false;
        }
    }

    /// <summary>
    /// The drag handlers live in a separate class because an object that has them would take the
    /// drag itself, and the tests need children that do not.
    /// </summary>
    private sealed class DragProbe : Probe, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnInitializePotentialDrag(PointerEventData eventData) => Events.Add("potential-drag");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin-drag");

        public void OnDrag(PointerEventData eventData) => Events.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end-drag");
    }
}
