/*
 * Mirrors the activity's current alert on screen by polling it each frame. Update does nothing
 * until the alert reference changes; then it either hides the modal or hands the alert to Show,
 * which builds the objects on first need and afterwards only refills their texts. The button does
 * not hide the modal itself: it asks the activity to dismiss the alert, and a later Update finds
 * null there and hides the modal. Until an activity is assigned, as Install does, the dialog stays
 * idle.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Desktop.Platform;

/// <summary>
/// Draws the activity's alert as a one-button modal over everything: a dim layer that takes every
/// click, a panel with the title and the message, and the button, which dismisses the alert.
/// </summary>
public sealed class DesktopAlertDialog : Behaviour
{
    private static readonly Color PanelColor = new(0.16f, 0.17f, 0.22f, 0.97f);
    private static readonly Color ButtonColor = new(0.25f, 0.5f, 0.85f, 1f);

    private DesktopAlert? mShown;
    private SceneObject? mModal;
    private Text? mTitle;
    private Text? mMessage;
    private Text? mLabel;

    public DesktopActivity? Activity { get; set; }

    /// <summary>The modal's root while an alert is up (for tests and screenshots).</summary>
    public SceneObject? Modal => mModal is { ActiveSelf: true } ? mModal : null;

    /// <summary>
    /// Null until the first alert is shown, because Build creates it; after that it stays set even
    /// while the modal is hidden.
    /// </summary>
    public KxButton? Button { get; private set; }

    /// <summary>A dialog for <paramref name="activity"/> that lives across scene loads.</summary>
    public static DesktopAlertDialog Install(DesktopActivity activity)
    {
        var obj = new SceneObject("NativeAlert");
        SceneManager.KeepAlive(obj);
        var dialog = obj.AddComponent<DesktopAlertDialog>();
        dialog.Activity = activity;
        return dialog;
    }

    protected override void Update()
    {
        var alert = Activity?.CurrentAlert;
        // Compared by reference because DesktopAlert is a record: with ==, a new alert carrying
        // the same three texts would count as already shown. Null against null also matches, so
        // frames without an alert end here.
        if (ReferenceEquals(alert, mShown))
        {
            return;
        }

        mShown = alert;
        if (alert is null)
        {
            mModal?.SetActive(false);
            return;
        }

        Show(alert);
    }

    private void Show(DesktopAlert alert)
    {
        // Clicks need an event system and the current scene may not have one. This is checked at
        // each new alert, since another scene may be loaded by then, and the one made here hangs
        // under the dialog rather than in the scene.
        if (EventSystem.Current is null)
        {
            var events = new SceneObject("EventSystem");
            events.Transform.SetParent(Transform, false);
            events.AddComponent<EventSystem>();
        }

        // Built once and reused. The null-forgiving accesses below rely on Build having assigned
        // the modal and its three texts.
        if (mModal is null)
        {
            Build();
        }

        mTitle!.Content = alert.Title;
        mMessage!.Content = alert.Message;
        mLabel!.Content = alert.Button;
        mModal!.SetActive(true);
    }

    private void Build()
    {
        mModal = new SceneObject("Modal", typeof(RectTransform), typeof(Canvas));
        mModal.Transform.SetParent(Transform, false);
        mModal.GetComponent<Canvas>()!.SortingOrder = short.MaxValue;

        // The dim layer is a ray-cast target, so nothing under the modal gets a click.
        var dim = Part<Image>(mModal.Transform, "Dim", Vector2.Zero, Vector2.Zero);
        // Anchors on the parent's opposite corners with a zero size delta stretch the layer over
        // the whole canvas at any window size, replacing the point-like rectangle Part was given.
        var dimRect = dim.RectTransform;
        dimRect.AnchorMin = Vector2.Zero;
        dimRect.AnchorMax = Vector2.One;
        dimRect.SizeDelta = Vector2.Zero;
        dimRect.AnchoredPosition = Vector2.Zero;
        dim.Color = new Color(0f, 0f, 0f, 0.55f);

        var panel = Part<Image>(mModal.Transform, "Panel", Vector2.Zero, new Vector2(520, 240));
        panel.Color = PanelColor;
        // Measured about their middles, the title spans 60 to 100, the message -35 to 55 and the
        // button -104 to -56, so they do not overlap; recheck the neighbours when changing a size.
        mTitle = Label(panel.Transform, "Title", new Vector2(0, 80), new Vector2(480, 40), 26);
        mMessage = Label(panel.Transform, "Message", new Vector2(0, 10), new Vector2(480, 90), 20);

        var buttonImage = Part<Image>(panel.Transform, "Button", new Vector2(0, -80), new Vector2(160, 48));
        buttonImage.Color = ButtonColor;
        Button = buttonImage.SceneObject.AddComponent<KxScaleButton>();
        Button.TargetGraphic = buttonImage;
        // Activity is read at the click, not when the modal is built, so replacing the property
        // later still reaches the right activity.
        Button.OnClick.AddListener(() => Activity?.DismissAlert());
        mLabel = Label(buttonImage.Transform, "Label", Vector2.Zero, new Vector2(150, 44), 22);
        mLabel.RaycastTarget = false;
    }

    private static T Part<T>(Transform parent, string name, Vector2 position, Vector2 size)
        where T : Component, new()
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        // The cast holds only because RectTransform was passed to the constructor above.
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(parent, false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj.AddComponent<T>();
    }

    private static Text Label(Transform parent, string name, Vector2 position, Vector2 size, int fontSize)
    {
        var text = Part<Text>(parent, name, position, size);
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        // A text that took ray casts would be hit in front of the button's image.
        text.RaycastTarget = false;
        return text;
    }
}
