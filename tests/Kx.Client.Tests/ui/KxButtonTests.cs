/*
 * Checks how KxButton and its scaling variants turn simulated pointer input into press, release,
 * enter, exit and click events. The constructor sets up an EventSystem, Button builds a button
 * whose listeners write event names into a list, and Pointer and Tap set the input and tick the
 * engine so that it is delivered. Each test then compares the recorded names, in order, with the
 * expected ones. Time matters throughout: the time step passed to a tick decides whether a tap
 * passes the click gate and when a held button repeats. Nested helper types supply a drag target
 * and a recorder that Lua can call.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class KxButtonTests : UiFixture
{
    /// <summary>
    /// Default step for one input change. It is short enough that a press and its release fall
    /// close together, so tests that need a longer wait pass their own step.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so this setup runs
    /// before each of them.
    /// </summary>
    public KxButtonTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        // The click gate measures from time zero; start well past it.
        Engine.Tick(1f);
    }

    /// <summary>
    /// Builds an 80 by 40 button centred on the given point, so at (200, 200) it spans x from 160
    /// to 240. These listeners are added before any that a test adds itself. Only the press
    /// listener looks at its argument, because a null there is what tells a keep-mode repeat from
    /// an ordinary press.
    /// </summary>
    private T Button<T>(string name, Vector2 centre, List<string> events, Transform? parent = null)
        where T : KxButton, new()
    {
        var image = Add<Image>(name, centre, new Vector2(80, 40), parent);
        var button = image.SceneObject.AddComponent<T>();
        button.TargetGraphic = image;
        button.onPressed.AddListener(e => events.Add(e is null ? "pressed(nil)" : "pressed"));
        button.onRelease.AddListener(_ => events.Add("release"));
        button.onExitButton.AddListener(_ => events.Add("exit"));
        button.onEnterButton.AddListener(_ => events.Add("enter"));
        button.OnClick.AddListener(() => events.Add("click"));
        return button;
    }

    /// <summary>
    /// Input is set first and the tick then delivers it, so one call can move and press at once.
    /// The time step passes in that same tick, which means dt is the time between the previous
    /// input and this one.
    /// </summary>
    private void Pointer(Vector2 position, bool down, float dt = Frame)
    {
        Engine.Input.SetPointerPosition(position);
        Engine.Input.SetButton(0, down);
        Engine.Tick(dt);
    }

    /// <summary>
    /// The gap is spent in the tick that delivers the press, so the press lands that many seconds
    /// after the previous tick. The release always follows one Frame later.
    /// </summary>
    private void Tap(Vector2 position, float gap)
    {
        Pointer(position, true, gap);
        Pointer(position, false);
    }

    /// <summary>
    /// Hovering must leave both the event list and isEntered untouched; only a press makes entering
    /// and leaving count. While the button is held, isEntered goes true, false, true as the pointer
    /// leaves and comes back.
    /// </summary>
    [Fact]
    public void Leaving_and_reentering_while_held_raise_exit_and_enter_and_hover_alone_raises_nothing()
    {
        var events = new List<string>();
        var button = Button<KxButton>("b", new Vector2(200, 200), events);
        var away = new Vector2(600, 600);

        Pointer(away, false);
        Pointer(new Vector2(200, 200), false);
        Pointer(away, false);
        Assert.Empty(events);
        Assert.False(button.isEntered);

        Pointer(new Vector2(200, 200), false);
        Pointer(new Vector2(200, 200), true);
        Assert.True(button.isEntered);
        Pointer(away, true);
        Assert.False(button.isEntered);
        // Returns at a different point, still inside the button, so the click does not depend on
        // releasing exactly where the press began.
        Pointer(new Vector2(205, 200), true);
        Assert.True(button.isEntered);
        Pointer(new Vector2(205, 200), false);

        Assert.Equal(["pressed", "exit", "enter", "release", "click"], events);
        Assert.False(button.isDown);
    }

    /// <summary>
    /// The second press comes 0.05 s after the first release and is dropped together with its
    /// release and click. The third comes about 0.17 s after that first release (0.05 + 1/60 + 0.1)
    /// and is accepted, so a change to the gate's length must stay between these two.
    /// </summary>
    [Fact]
    public void The_click_gate_drops_a_tap_too_soon_after_an_accepted_click_with_its_click()
    {
        var events = new List<string>();
        var button = Button<KxButton>("b", new Vector2(200, 200), events);
        var at = new Vector2(200, 200);
        Pointer(at, false);

        Tap(at, Frame);
        Tap(at, 0.05f);
        Assert.Equal(["pressed", "release", "click"], events);
        Assert.False(button.isCanClick);

        Tap(at, 0.1f);
        Assert.Equal(["pressed", "release", "click", "pressed", "release", "click"], events);
    }

    /// <summary>
    /// With TimeScale at zero, game time stands still. The second tap, 0.2 s later, can only be
    /// accepted if the gate counts unscaled time; otherwise a single click would be recorded.
    /// </summary>
    [Fact]
    public void The_click_gate_runs_on_real_time_while_the_game_is_paused()
    {
        var events = new List<string>();
        Button<KxButton>("b", new Vector2(200, 200), events);
        var at = new Vector2(200, 200);
        Pointer(at, false);
        Time.TimeScale = 0f;

        Tap(at, Frame);
        Tap(at, 0.2f);

        Assert.Equal(2, events.Count(e => e == "click"));
    }

    /// <summary>
    /// The loop covers 2.5 s in 25 steps. In these rows the first repeat comes after the longer of
    /// the two intervals: 0.5 and 1.0 give step 10, while 0.5 and 0.2 give step 5 and then every
    /// second step. keepTriggerFirst adds a repeat at step 0, and keepOnce stops after one.
    /// </summary>
    [Theory]
    // keepFirstInterval, keepInterval, keepTriggerFirst, keepOnce -> steps of 0.1 s after which a repeat came
    [InlineData(0.5f, 1.0f, false, false, "10,20")]
    [InlineData(0.5f, 1.0f, true, false, "0,10,20")]
    [InlineData(0.5f, 1.0f, false, true, "10")]
    [InlineData(0.5f, 0.2f, false, false, "5,7,9,11,13,15,17,19,21,23,25")]
    [InlineData(0.3f, 0.3f, false, false, "3,6,9,12,15,18,21,24")]
    public void Holding_in_keep_mode_repeats_the_press_in_whole_steps_of_game_time(float first, float interval, bool triggerFirst, bool once, string expected)
    {
        var events = new List<string>();
        var button = Button<KxButton>("b", new Vector2(200, 200), events);
        button.keepMode = true;
        button.keepFirstInterval = first;
        button.keepInterval = interval;
        button.keepTriggerFirst = triggerFirst;
        button.keepOnce = once;
        Pointer(new Vector2(200, 200), false);

        var steps = new List<int>();
        // Notes the step at which each repeat arrives. A repeat raised while the button is not
        // down would be noted as -1 and fail the comparison.
        button.onPressed.AddListener(_ => steps.Add(StepOf(button)));
        mStep = 0;
        // A zero time step delivers the press without using up any hold time, so the first 0.1 s
        // tick is exactly step 1.
        Pointer(new Vector2(200, 200), true, 0f);
        for (mStep = 1; mStep <= 25; mStep++)
        {
            Engine.Tick(0.1f);
        }

        Assert.Equal(expected, string.Join(",", steps));
        // In keep mode no press carries a pointer record, not even the one raised at step 0.
        Assert.All(events.Where(e => e.StartsWith("pressed", StringComparison.Ordinal)), e => Assert.Equal("pressed(nil)", e));

        // Release must clear the routine at once, and two more seconds must add no repeat.
        Pointer(new Vector2(200, 200), false);
        Assert.Null(button.longPressRoutine);
        Engine.Tick(2f);
        Assert.Equal(expected, string.Join(",", steps));
    }

    /// <summary>
    /// Shared between the hold loop, which advances it, and StepOf, which reads it from inside the
    /// press listener.
    /// </summary>
    private int mStep;

    private int StepOf(KxButton button) => button.isDown ? mStep : -1;

    /// <summary>
    /// Three seconds of ticks at TimeScale zero raise nothing, since repeats wait on game time.
    /// Time is then restored before the button is disabled, so the silence afterwards comes from
    /// disabling and not from the pause. Disabling raises no release event either.
    /// </summary>
    [Fact]
    public void A_paused_game_holds_the_repeats_and_disabling_the_button_stops_them()
    {
        var events = new List<string>();
        var button = Button<KxButton>("b", new Vector2(200, 200), events);
        button.keepMode = true;
        Pointer(new Vector2(200, 200), false);
        Time.TimeScale = 0f;

        Pointer(new Vector2(200, 200), true);
        for (var i = 0; i < 30; i++)
        {
            Engine.Tick(0.1f);
        }

        Assert.Empty(events);
        Time.TimeScale = 1f;
        button.Enabled = false;
        Assert.Null(button.longPressRoutine);
        Engine.Tick(2f);
        Assert.Empty(events);
    }

    /// <summary>
    /// The drag handler sits on the parent list, so the drag belongs to another object than the
    /// button. The pointer goes no farther than the button's edge at 340 and no exit is expected,
    /// so it is the drag that costs the click. The release still arrives.
    /// </summary>
    [Fact]
    public void A_drag_taking_over_the_press_suppresses_the_click()
    {
        var events = new List<string>();
        var list = Add<Image>("list", new Vector2(300, 300), new Vector2(400, 400));
        list.SceneObject.AddComponent<Dragger>();
        Button<KxButton>("b", new Vector2(300, 300), events, list.Transform);

        Pointer(new Vector2(300, 300), false);
        Pointer(new Vector2(300, 300), true);
        Pointer(new Vector2(320, 300), true);
        Pointer(new Vector2(340, 300), true);
        Pointer(new Vector2(340, 300), false);

        Assert.DoesNotContain("click", events);
        Assert.Equal(["pressed", "release"], events);
    }

    /// <summary>
    /// The button created later lies on top. All listeners write to one shared list, which shows
    /// that each phase reaches the top button and then the lower one before the next phase starts.
    /// </summary>
    [Theory]
    [InlineData(true, "top:pressed,under:pressed,top:release,under:release,top:click,under:click")]
    [InlineData(false, "top:pressed,top:release,top:click")]
    public void Pass_through_hands_press_release_and_click_to_the_button_underneath(bool pass, string expected)
    {
        var events = new List<string>();
        var top = new List<string>();
        var under = new List<string>();
        var lower = Button<KxButton>("under", new Vector2(200, 200), under);
        var upper = Button<KxButton>("top", new Vector2(200, 200), top);
        upper.passEvent = pass;
        upper.onPressed.AddListener(_ => events.Add("top:pressed"));
        upper.onRelease.AddListener(_ => events.Add("top:release"));
        upper.OnClick.AddListener(() => events.Add("top:click"));
        lower.onPressed.AddListener(_ => events.Add("under:pressed"));
        lower.onRelease.AddListener(_ => events.Add("under:release"));
        lower.OnClick.AddListener(() => events.Add("under:click"));

        Pointer(new Vector2(200, 200), false);
        Pointer(new Vector2(200, 200), true);
        Pointer(new Vector2(200, 200), false);

        Assert.Equal(expected, string.Join(",", events));
    }

    [Fact]
    public void A_scale_button_grows_by_seven_percent_while_held_and_returns_to_the_scale_it_first_captured()
    {
        var events = new List<string>();
        var button = Button<KxScaleButton>("b", new Vector2(200, 200), events);
        var at = new Vector2(200, 200);
        Pointer(at, false);

        Pointer(at, true);
        Assert.Equal(new Vector3(1.07f), button.Transform.LocalScale);
        Pointer(at, false);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        // Changing the scale between presses must not change the scale to return to: release goes
        // back to one, not two. The 0.2 s step on the next press keeps it clear of the click gate.
        button.Transform.LocalScale = new Vector3(2f);
        Pointer(at, true, 0.2f);
        Pointer(at, false);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        // Switched off while held: the enlarged scale stays after release.
        Pointer(at, true, 0.2f);
        button.Interactable = false;
        Pointer(at, false);
        Assert.Equal(new Vector3(1.07f), button.Transform.LocalScale);
    }

    /// <summary>
    /// Only the child given as scaleTransform may grow. The button's own scale stays at one, so the
    /// area that catches the pointer does not change under the finger. The second button checks
    /// that a press does not enlarge one that is not interactable.
    /// </summary>
    [Fact]
    public void A_fix_scale_button_scales_its_visual_child_and_keeps_its_own_hit_area()
    {
        var events = new List<string>();
        var button = Button<KxFixScaleButton>("b", new Vector2(200, 200), events);
        var visual = new SceneObject("visual", typeof(RectTransform));
        visual.Transform.SetParent(button.Transform, false);
        button.scaleTransform = visual.Transform;
        var off = Button<KxScaleButton>("off", new Vector2(500, 200), events);
        off.Interactable = false;

        Pointer(new Vector2(200, 200), false);
        Pointer(new Vector2(200, 200), true);
        Assert.Equal(new Vector3(1.07f), visual.Transform.LocalScale);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Pointer(new Vector2(200, 200), false);
        Assert.Equal(Vector3.One, visual.Transform.LocalScale);

        Pointer(new Vector2(500, 200), true, 0.2f);
        Assert.Equal(Vector3.One, off.Transform.LocalScale);
        Pointer(new Vector2(500, 200), false);
    }

    /// <summary>
    /// The ordinary tap gives "record" and "click". In keep mode the press itself adds nothing, the
    /// two 0.1 s ticks reach the 0.2 s interval and give one "nil", and the release still clicks.
    /// </summary>
    [Fact]
    public void Script_listeners_get_the_pointer_record_or_nil_in_keep_mode_and_the_click()
    {
        UiScriptTypes.Register();
        LuaTypes.Register<RecordingList>();
        using var state = new LuaState();
        var seen = new RecordingList();
        state.SetGlobal("seen", seen);
        var events = new List<string>();
        var button = Button<KxButton>("b", new Vector2(200, 200), events);
        state.SetGlobal("button", button);
        state.DoString("""
            button.onPressed:AddListener(function(e) seen:Add(e == nil and "nil" or "record") end)
            button.onClick:AddListener(function() seen:Add("click") end)
            button.keepInterval = 0.2
            """);
        var at = new Vector2(200, 200);
        Pointer(at, false);

        Tap(at, Frame);
        state.DoString("button.keepMode = true button.keepFirstInterval = 0.2");
        Pointer(at, true, 0.2f);
        Engine.Tick(0.1f);
        Engine.Tick(0.1f);
        Pointer(at, false);

        Assert.Equal(["record", "click", "nil", "click"], seen.Items);
    }

    [LuaCallable]
    public sealed class RecordingList
    {
        /// <summary>
        /// Read by the assertions in C#; the script adds to it only through Add.
        /// </summary>
        [LuaHidden]
        public List<string> Items { get; } = [];

        public void Add(string item) => Items.Add(item);
    }

    /// <summary>
    /// The empty handlers are enough: implementing the interfaces is what makes the object a target
    /// for drags.
    /// </summary>
    private sealed class Dragger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData)
        {
        }

        public void OnDrag(PointerEventData eventData)
        {
        }

        public void OnEndDrag(PointerEventData eventData)
        {
        }
    }
}
