/*
 * Drives the UI widgets the way a user would: each test builds a small scene with Add, feeds
 * pointer, text or key input to the engine, and ticks frames so the EventSystem can deliver it.
 * The helpers at the end turn one gesture into the frames it needs. Results are read from the
 * widgets' state, from lists filled by their listeners, and from the graphics they move or tint.
 */
using System.Numerics;
using Kx.Engine.Input;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Engine.Tests.UI;

public class WidgetTests : UIFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with an EventSystem of its
    /// own; the simulated input reaches the widgets through it.
    /// </summary>
    public WidgetTests() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_changes()
    {
        var group = Add<ToggleGroup>("group", new Vector2(640, 360), new Vector2(400, 100));
        var a = MakeToggle("a", new Vector2(540, 360), group);
        var b = MakeToggle("b", new Vector2(740, 360), group);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(on => changes.Add($"a {on}"));
        b.OnValueChanged.AddListener(on => changes.Add($"b {on}"));
        // Set after the listeners are attached, so this first change is recorded as "a True".
        a.IsOn = true;

        Click(new Vector2(740, 360));
        // The second click on b must change nothing: it is the toggle that is on, and the group
        // does not let it go off. That is why the list ends after "b True".
        Click(new Vector2(740, 360));

        Assert.Equal(["a True", "a False", "b True"], changes);
        Assert.True(b.IsOn);
        // The check graphics fade over several frames, so the tints are compared after ten more
        // ticks, when b's check must be fully visible and a's fully transparent.
        for (var i = 0; i < 10; i++)
        {
            Engine.Tick();
        }

        Assert.Equal(1f, b.Graphic!.Tint.A);
        Assert.Equal(0f, a.Graphic!.Tint.A);
    }

    [Fact]
    public void A_slider_follows_the_pointer_along_its_track_and_moves_its_fill()
    {
        var slider = Add<Slider>("slider", new Vector2(640, 360), new Vector2(200, 20));
        slider.SceneObject.AddComponent<Image>();
        var fillArea = Add<RectTransform>("fill area", new Vector2(640, 360), new Vector2(200, 20), slider.Transform);
        var fill = Add<Image>("fill", new Vector2(640, 360), Vector2.Zero, fillArea).RectTransform;
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The track is 200 wide around x = 640, so it runs from 540 to 740. Hovering at 590 sets
        // nothing. Pressing there gives 50 / 200 * 10 = 2.5, which whole numbers turn into 2; 700
        // gives 160 / 200 * 10 = 8. The release at 900 lies past the end and is still followed,
        // clamped to 10.
        Pointer(new Vector2(590, 360), false);
        Pointer(new Vector2(590, 360), true);
        Pointer(new Vector2(700, 360), true);
        Pointer(new Vector2(900, 360), false);

        Assert.Equal([2, 8, 10], values.Select(v => (int)v));
        // At the maximum the fill's upper anchor reaches the far end of the fill area.
        Assert.Equal(Vector2.One, fill.AnchorMax);
    }

    [Fact]
    public void A_scroll_view_drags_its_content_clamped_and_clips_it_to_the_viewport()
    {
        var view = Add<ScrollRect>("view", new Vector2(640, 360), new Vector2(200, 200));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Add<RectTransform>("content", new Vector2(640, 360), new Vector2(200, 600), view.Transform);
        // Anchor and pivot at the top centre make AnchoredPosition.Y the distance scrolled. The
        // content is 600 tall in a view of 200, so it runs from 0 at the top to 400 at the bottom.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var row = Add<Image>("row", new Vector2(640, 200), new Vector2(200, 40), content);
        view.Content = content;
        view.Horizontal = false;
        view.MovementType = MovementType.Clamped;
        view.Inertia = false;
        Engine.Tick();
        // The view covers y 260 to 460 and the row 180 to 220, so the mask hides the row and the
        // raycast list must omit it.
        Assert.DoesNotContain(Canvas.CollectForRaycast(), i => i.Graphic == row);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);

        // Hover, press, two drag steps of 50 and a release move the content up by 100. The row
        // then covers 280 to 320 and is inside the view. Inertia is off, so the content does not
        // glide on after the release.
        Pointer(new Vector2(640, 300), false);
        Pointer(new Vector2(640, 300), true);
        Pointer(new Vector2(640, 350), true);
        Pointer(new Vector2(640, 400), true);
        Pointer(new Vector2(640, 400), false);

        Assert.Equal(100f, content.AnchoredPosition.Y, 1);
        Assert.Contains(Canvas.CollectForRaycast(), i => i.Graphic == row);

        // This drag asks for 600 more, which would make 700; clamping stops it at 400, where the
        // normalized position is 0.
        Pointer(new Vector2(640, 300), true);
        Pointer(new Vector2(640, 900), true);
        Pointer(new Vector2(640, 900), false);
        Assert.Equal(400f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_scrollbar_drives_its_scroll_view_and_follows_it()
    {
        var view = Add<ScrollRect>("view", new Vector2(640, 360), new Vector2(200, 200));
        var content = Add<RectTransform>("content", new Vector2(640, 360), new Vector2(200, 600), view.Transform);
        // The same top anchoring as a list that scrolls down: position 0 shows the top, and the
        // range is 600 - 200 = 400.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        view.Content = content;
        view.Horizontal = false;
        var track = Add<Image>("track", new Vector2(760, 360), new Vector2(20, 200));
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        bar.HandleRect = Add<Image>("handle", new Vector2(760, 360), Vector2.Zero, track.Transform).RectTransform;
        view.VerticalScrollbar = bar;
        Engine.Tick();

        // The handle size is the visible share of the content, 200 / 600. With BottomToTop a value
        // of 1 means the top.
        Assert.Equal(1f / 3, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        // Setting the bar moves the content at once, without a tick: (1 - 0.5) * 400 = 200. In the
        // other direction the test ticks a frame before it reads the bar.
        bar.Value = 0.5f;
        Assert.Equal(200f, content.AnchoredPosition.Y, 1);

        view.VerticalNormalizedPosition = 0;
        Engine.Tick();
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(0f, bar.HandleRect!.AnchorMin.Y, 3);
    }

    [Fact]
    public void A_dropdown_opens_a_list_and_choosing_an_item_sets_the_value_and_closes_it()
    {
        var image = Add<Image>("dropdown", new Vector2(640, 500), new Vector2(200, 30));
        var dropdown = image.SceneObject.AddComponent<Dropdown>();
        var caption = Add<Text>("caption", new Vector2(640, 500), new Vector2(200, 30), image.Transform);
        caption.Font = Font.LoadSystemDefault();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["one", "two", "three"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);

        Click(new Vector2(640, 500));
        Assert.True(dropdown.IsExpanded);
        // The dropdown's lower edge is at 500 - 15 = 485, and a point 45 below it must fall on the
        // second item, which is index 1.
        Click(new Vector2(640, 485 - 45));

        Assert.Equal([1], chosen);
        Assert.Equal("two", caption.Content);
        Assert.False(dropdown.IsExpanded);

        Click(new Vector2(640, 500));
        // A click away from the list closes it without choosing, so the listener hears nothing
        // more.
        Click(new Vector2(100, 100));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1], chosen);
    }

    [Fact]
    public void An_input_field_takes_typed_text_and_editing_keys_once_focused_and_ends_on_return()
    {
        var image = Add<Image>("input", new Vector2(640, 360), new Vector2(300, 40));
        var field = image.SceneObject.AddComponent<InputField>();
        var label = Add<Text>("label", new Vector2(640, 360), new Vector2(280, 30), image.Transform);
        label.Font = Font.LoadSystemDefault();
        field.TextComponent = label;
        field.ContentType = ContentType.IntegerNumber;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // Typed before the field has focus, so this text must be ignored.
        Type("12");
        Assert.Equal("", field.Text);

        Click(new Vector2(640, 360));
        // The integer content type drops the "a", leaving "123". Left puts the caret before the 3,
        // Backspace removes the 2, and the minus is refused because the caret is not at the start:
        // "13" remains.
        Type("12a3");
        Key(KeyCode.LeftArrow);
        Key(KeyCode.Backspace);
        Type("-");
        Assert.Equal("13", field.Text);
        // The caret is an Image under the label, as its first child. With the caret at index 1 it
        // must stand at the left edge of the second character.
        var caret = label.Transform.GetChild(0).SceneObject.GetComponent<Image>()!;
        var generator = label.CachedTextGenerator;
        Assert.Equal(generator.Characters[1].TopLeft.X, caret.RectTransform.AnchoredPosition.X, 1);
        // At the start of the text the same minus is accepted, and Return then ends the edit and
        // drops the focus.
        Key(KeyCode.Home);
        Type("-");
        Key(KeyCode.Return);

        Assert.Equal("-13", field.Text);
        Assert.Equal("-13", label.Content);
        Assert.Equal(["-13"], ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_canvas_group_fades_blocks_or_passes_the_pointer_and_disables_the_buttons_below()
    {
        var below = Add<Image>("below", new Vector2(300, 300), new Vector2(100, 100)).SceneObject.AddComponent<Button>();
        var panel = Add<CanvasGroup>("panel", new Vector2(300, 300), new Vector2(100, 100));
        var image = Add<Image>("button", new Vector2(300, 300), new Vector2(100, 100), panel.Transform);
        var above = image.SceneObject.AddComponent<Button>();
        var clicks = new List<string>();
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add("above"));

        panel.Alpha = 0.5f;
        Click(new Vector2(300, 300));
        // Half of 255 is 127.5, which ends as 128 in the vertex colour.
        Assert.Equal(128, image.Mesh.Vertices[0].Color.A);

        // The group still catches the pointer here, so the second click reaches neither button.
        // Once BlocksRaycasts is off, the third passes through to the button below.
        panel.Interactable = false;
        Click(new Vector2(300, 300));
        panel.BlocksRaycasts = false;
        Click(new Vector2(300, 300));

        Assert.Equal(["above", "below"], clicks);
    }

    private Toggle MakeToggle(string name, Vector2 at, ToggleGroup group)
    {
        var toggle = Add<Image>(name, at, new Vector2(40, 40), group.Transform).SceneObject.AddComponent<Toggle>();
        toggle.Graphic = Add<Image>("check", at, new Vector2(20, 20), toggle.Transform);
        // The check lies over the toggle's own image, so it is taken out of raycasts and the
        // pointer hits the toggle itself.
        toggle.Graphic.RaycastTarget = false;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// Hover, press and release take a frame each, so the event system sees the button change
    /// between ticks.
    /// </summary>
    private void Click(Vector2 at)
    {
        Pointer(at, false);
        Pointer(at, true);
        Pointer(at, false);
    }

    /// <summary>
    /// The input must be set before the tick, since that frame is the one that handles it.
    /// </summary>
    private void Pointer(Vector2 position, bool down)
    {
        Engine.Input.SetPointerPosition(position);
        Engine.Input.SetButton(0, down);
        Engine.Tick();
    }

    private void Type(string text)
    {
        Engine.Input.AddText(text);
        Engine.Tick();
    }

    /// <summary>
    /// Press and release get separate frames, so pressing the same key again counts as a new press.
    /// </summary>
    private void Key(KeyCode key)
    {
        Engine.Input.SetKey(key, true);
        Engine.Tick();
        Engine.Input.SetKey(key, false);
        Engine.Tick();
    }
}
