/*
 * Builds a fixed demo layout in a 1280 by 720 space: Build creates the camera, the event system
 * and the canvas, then hangs the widgets under the canvas root. Box creates a child object with
 * its rectangle and requested component, and Label builds text on top of Box. References and
 * listeners set up inside Build tie the widgets together, so the click count lives in a closure,
 * not in a field. FrameCounter sits on the title's object and queues its text anew in each Update.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Desktop;

/// <summary>
/// A screen of the UI toolkit's widgets to try by hand (kx-client --scene UIDemo): Chinese and
/// Latin text, a button counting clicks, a toggle, a slider driving a progress fill, a dropdown,
/// a text field, a scroll view of rows and an immediate-mode frame counter.
/// </summary>
public static class UIDemoScene
{
    public const string NAME = "UIDemo";

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.08f, 0.08f, 0.16f, 1f);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        var root = (RectTransform)canvasObject.Transform;
        // Matches the reference resolution, so the coordinates below are units from the
        // bottom-left corner with y going up: the title at y 640 and 50 high ends at 690, 30 below
        // the top edge.
        root.SizeDelta = new Vector2(1280, 720);

        var title = Label(root, "title", new Vector2(40, 640), new Vector2(700, 50), "更新提示 <color=#ffcc00>UI toolkit</color>", 36);

        var clicks = 0;
        var button = Box<Image>(root, "button", new Vector2(40, 540), new Vector2(200, 60));
        button.Color = new Color(0.75f, 0.25f, 0.25f, 1f);
        var buttonLabel = Label(button.RectTransform, "label", new Vector2(0, 0), new Vector2(200, 60), "Press me", 24);
        buttonLabel.Alignment = TextAnchor.MiddleCenter;
        button.SceneObject.AddComponent<Button>().OnClick.AddListener(() => buttonLabel.Content = $"Clicked {++clicks}");

        var toggleBox = Box<Image>(root, "toggle", new Vector2(280, 550), new Vector2(40, 40));
        // An inset of 8 centres the mark: 8 + 24 + 8 fills the box's 40.
        var check = Box<Image>(toggleBox.RectTransform, "check", new Vector2(8, 8), new Vector2(24, 24));
        check.Color = new Color(0.2f, 0.7f, 0.3f, 1f);
        // Keeps the mark from taking pointer hits that belong to the box below it, which carries
        // the Toggle.
        check.RaycastTarget = false;
        var toggle = toggleBox.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.IsOn = true;
        Label(root, "toggle label", new Vector2(330, 550), new Vector2(200, 40), "Toggle", 24);

        var track = Box<Image>(root, "slider", new Vector2(40, 460), new Vector2(400, 20));
        track.Color = Color.Gray;
        var fill = Box<Image>(track.RectTransform, "fill", new Vector2(0, 0), new Vector2(0, 20));
        fill.Color = new Color(0.3f, 0.6f, 1f, 1f);
        fill.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var progressTrack = Box<Image>(root, "progress", new Vector2(40, 410), new Vector2(400, 16));
        progressTrack.Color = new Color(0.25f, 0.25f, 0.25f, 1f);
        var progress = Box<Image>(progressTrack.RectTransform, "progress fill", new Vector2(0, 0), new Vector2(400, 16));
        progress.Color = Color.Green;
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        var percent = Label(root, "percent", new Vector2(460, 400), new Vector2(120, 36), "37 %", 24);
        // Added before the slider gets its value, so the listener is in place for that first
        // assignment. The value is used as a fraction: 0.5 fills half the bar and shows "50 %".
        slider.OnValueChanged.AddListener(v =>
        {
            progress.FillAmount = v;
            percent.Content = $"{MathF.Round(v * 100)} %";
        });
        slider.Value = 0.37f;

        var dropdownBox = Box<Image>(root, "dropdown", new Vector2(40, 320), new Vector2(240, 40));
        var caption = Label(dropdownBox.RectTransform, "caption", new Vector2(10, 0), new Vector2(220, 40), "", 22);
        caption.Color = new Color(0.15f, 0.15f, 0.15f, 1f);
        caption.Alignment = TextAnchor.MiddleLeft;
        var dropdown = dropdownBox.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["普通", "困难", "Nightmare"]);

        var fieldBox = Box<Image>(root, "input", new Vector2(40, 250), new Vector2(300, 40));
        var fieldText = Label(fieldBox.RectTransform, "text", new Vector2(10, 0), new Vector2(280, 40), "", 22);
        fieldText.Color = new Color(0.15f, 0.15f, 0.15f, 1f);
        fieldText.Alignment = TextAnchor.MiddleLeft;
        fieldText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var placeholder = Label(fieldBox.RectTransform, "placeholder", new Vector2(10, 0), new Vector2(280, 40), "Type here", 22);
        placeholder.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.RaycastTarget = false;
        var field = fieldBox.SceneObject.AddComponent<InputField>();
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;

        var view = Box<Image>(root, "scroll view", new Vector2(800, 200), new Vector2(400, 400));
        view.Color = new Color(0.15f, 0.15f, 0.2f, 1f);
        view.SceneObject.AddComponent<RectMask2D>();
        // Twenty rows of 50 make the content 1000 high in a view of 400, which leaves 600 to
        // scroll.
        var content = Box<RectTransform>(view.RectTransform, "content", new Vector2(0, 400), new Vector2(400, 20 * 50));
        // With the pivot at the top-left, y 400 places the content's top edge at the top of the
        // view and the rest hangs down to -600.
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = new Vector2(0, 400);
        for (var i = 0; i < 20; i++)
        {
            // Rows count down from the top: row 0 starts at 19 * 50 = 950 and row 19 at 0. The
            // height of 48 leaves a gap of 2 between rows.
            var row = Box<Image>(content, $"row {i}", new Vector2(0, (20 - i - 1) * 50), new Vector2(400, 48));
            row.Color = i % 2 == 0 ? new Color(0.3f, 0.3f, 0.4f, 1f) : new Color(0.25f, 0.25f, 0.35f, 1f);
            Label(row.RectTransform, "text", new Vector2(12, 0), new Vector2(380, 48), $"第 {i + 1} 行 — row {i + 1}", 22).Alignment = TextAnchor.MiddleLeft;
        }

        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;

        title.SceneObject.AddComponent<FrameCounter>();
    }

    /// <summary>
    /// The text ignores pointer hits so that a label lying on a button or field does not cover the
    /// widget beneath. The position is relative to the parent, and callers change colour and
    /// alignment on the returned text.
    /// </summary>
    private static Text Label(RectTransform parent, string name, Vector2 bottomLeft, Vector2 size, string content, int fontSize)
    {
        var text = Box<Text>(parent, name, bottomLeft, size);
        text.Content = content;
        text.FontSize = fontSize;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A child placed by its bottom-left corner in its parent's rectangle (anchored bottom-left).</summary>
    private static T Box<T>(RectTransform parent, string name, Vector2 bottomLeft, Vector2 size)
        where T : Component, new()
    {
        // Created with a RectTransform from the start, since the cast below needs the object's
        // transform to be one.
        var obj = new SceneObject(name, typeof(RectTransform));
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = bottomLeft;
        // T may be RectTransform itself, as for the scroll content; it is already on the object,
        // so it is looked up before one is added.
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    /// <summary>Queues an immediate-mode label with the frame count every frame.</summary>
    private sealed class FrameCounter : Behaviour
    {
        protected override void Update()
        {
            // Screen pixels, top-right corner.
            var screen = new Vector2(Graphics.Device.ScreenWidth, Graphics.Device.ScreenHeight);
            // The box is 192 by 28 pixels: on a 1280 by 720 screen it spans x 1080 to 1272 and y
            // 686 to 714. The screen size is read each frame, so the text follows a resize.
            EngineHost.Current.GetSystem<UISystem>().Labels.Draw(
                Rect.MinMaxRect(screen.X - 200, screen.Y - 34, screen.X - 8, screen.Y - 6), $"frame {Time.FrameCount}", Color.Red, 18);
        }
    }
}
