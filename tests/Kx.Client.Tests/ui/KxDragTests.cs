using System.Numerics;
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
        slider.OnPointerDown(EventSystem.Current!.Pointer);
        Pointer(new Vector2(300, 300), false);
        slider.OnPointerUp(EventSystem.Current!.Pointer);

        Assert.Equal(["pressed", "release"], mEvents);
        Assert.False(slider.isDown);
    }
}
