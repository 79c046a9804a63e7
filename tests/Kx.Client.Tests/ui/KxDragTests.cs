/*
 * Checks the events that KxDrag and KxDraggableSlider raise for mouse and touch input. Drag builds
 * an area whose listeners append to mEvents, Pointer and Fingers set the input and tick the
 * engine, and the tests compare the order of the recorded names. Areas and buttons in one test
 * share that list, so it shows the order between objects as well as within one.
 */
using System.Numerics;
using Kx.Engine.Input;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class KxDragTests : UiFixture
{
    private readonly List<string> mEvents = [];

    public KxDragTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Engine.Tick(1f);
    }

    /// <summary>
    /// Builds a 200 by 200 area. The names do not say which area raised them, so with two areas
    /// only the count and order can be checked.
    /// </summary>
    private KxDrag Drag(Vector2 centre)
    {
        var drag = Add<Image>("drag", centre, new Vector2(200, 200)).SceneObject.AddComponent<KxDrag>();
        drag.onDown.AddListener(_ => mEvents.Add("down"));
        drag.onUp.AddListener(_ => mEvents.Add("up"));
        drag.onClick.AddListener(_ => mEvents.Add("click"));
        drag.onBeginDrag.AddListener(_ => mEvents.Add("begin"));
        drag.onDrag.AddListener(_ => mEvents.Add("drag"));
        drag.onEndDrag.AddListener(_ => mEvents.Add("end"));
        return drag;
    }

    private void Pointer(Vector2 at, bool down)
    {
        Engine.Input.SetPointerPosition(at);
        Engine.Input.SetButton(0, down);
        Engine.Tick();
    }

    /// <summary>
    /// The first 30 unit move raises begin and a drag in the same tick, and the second raises one
    /// more drag. On release, up comes before end.
    /// </summary>
    [Fact]
    public void A_press_drag_and_release_raise_the_drag_events_and_no_click()
    {
        Drag(new Vector2(300, 300));
        Pointer(new Vector2(300, 300), false);
        Pointer(new Vector2(300, 300), true);
        Pointer(new Vector2(330, 300), true);
        Pointer(new Vector2(360, 300), true);
        Pointer(new Vector2(360, 300), false);

        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], mEvents);
    }

    /// <summary>
    /// The area is created after the button and covers it, so without passEvent the button gets
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(true, "down,up,click,under")]
    [InlineData(false, "down,up,click")]
    public void A_tap_clicks_and_with_pass_through_the_button_underneath_clicks_too(bool pass, string expected)
    {
        var under = Add<Image>("under", new Vector2(300, 300), new Vector2(100, 100)).SceneObject.AddComponent<Button>();
        under.OnClick.AddListener(() => mEvents.Add("under"));
        Drag(new Vector2(300, 300)).passEvent = pass;

        Pointer(new Vector2(300, 300), false);
        Pointer(new Vector2(300, 300), true);
        Pointer(new Vector2(300, 300), false);

        Assert.Equal(expected, string.Join(",", mEvents));
    }

    [Fact]
    public void A_second_press_on_a_held_slider_raises_no_second_press_and_the_release_clears_it()
    {
        var slider = Add<Image>("slider", new Vector2(300, 300), new Vector2(200, 20)).SceneObject.AddComponent<KxDraggableSlider>();
        slider.onPressed.AddListener(e => mEvents.Add(e is null ? "pressed(nil)" : "pressed"));
        slider.onRelease.AddListener(_ => mEvents.Add("release"));

        Pointer(new Vector2(300, 300), false);
        Pointer(new Vector2(300, 300), true);
        Assert.True(slider.isDown && slider.isEntered);
        // Calls the handler directly while the slider is already down, and OnPointerUp again after
        // the release. Both repeats must be ignored, leaving one press and one release.
        slider.OnPointerDown(EventSystem.Current!.Pointer);
        Pointer(new Vector2(300, 300), false);
        slider.OnPointerUp(EventSystem.Current!.Pointer);

        Assert.Equal(["pressed", "release"], mEvents);
        Assert.False(slider.isDown);
    }

    /// <summary>
    /// Both areas pass events on, yet the click must reach each just once and not bounce between
    /// them. Down and up are not passed, so they appear once.
    /// </summary>
    [Fact]
    public void Two_stacked_areas_that_both_pass_clicks_each_click_once()
    {
        var lower = Drag(new Vector2(300, 300));
        var upper = Drag(new Vector2(300, 300));
        lower.passEvent = upper.passEvent = true;

        Pointer(new Vector2(300, 300), false);
        Pointer(new Vector2(300, 300), true);
        Pointer(new Vector2(300, 300), false);

        Assert.Equal(["down", "up", "click", "click"], mEvents);
    }

    /// <summary>
    /// Both fingers lie on the slider, which spans x from 150 to 450. The press is kept for the
    /// slider as a whole and not per finger, so lifting finger 2 releases it while finger 1 still
    /// rests there.
    /// </summary>
    [Fact]
    public void A_second_finger_on_a_held_slider_raises_no_press_and_its_lift_ends_the_press_for_both()
    {
        var slider = Add<Image>("slider", new Vector2(300, 300), new Vector2(300, 40)).SceneObject.AddComponent<KxDraggableSlider>();
        slider.onPressed.AddListener(_ => mEvents.Add("pressed"));
        slider.onRelease.AddListener(_ => mEvents.Add("release"));
        var first = new Vector2(250, 300);
        var second = new Vector2(350, 300);

        Fingers(new Touch(1, first, TouchPhase.Began));
        Fingers(new Touch(1, first, TouchPhase.Stationary), new Touch(2, second, TouchPhase.Began));
        Assert.Equal(["pressed"], mEvents);

        Fingers(new Touch(1, first, TouchPhase.Stationary), new Touch(2, second, TouchPhase.Ended));
        Assert.Equal(["pressed", "release"], mEvents);
        Assert.False(slider.isDown);

        // The first finger's lift finds no press in progress; the next press starts afresh.
        Fingers(new Touch(1, first, TouchPhase.Ended));
        Fingers(new Touch(3, first, TouchPhase.Began));
        Fingers(new Touch(3, first, TouchPhase.Ended));
        Assert.Equal(["pressed", "release", "pressed", "release"], mEvents);
    }

    /// <summary>
    /// Takes the full set of touches for one tick, so a finger that stays down has to be listed
    /// again as Stationary.
    /// </summary>
    private void Fingers(params Touch[] touches)
    {
        Engine.Input.SetTouches(touches);
        Engine.Tick();
    }
}
