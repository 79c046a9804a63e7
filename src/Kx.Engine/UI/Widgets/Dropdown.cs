/*
 * Builds the open list from new scene objects at each opening and destroys them at closing. Show
 * hangs a blocker and the list under the root canvas, and a click on an item runs Choose, which
 * sets Value and then calls Hide. Value changes go through Set, which clamps, refreshes the
 * caption and may notify; ClearOptions alone writes the field directly. The list, the blocker and
 * the item buttons belong to one opening and are dropped together.
 */
using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>One choice of a dropdown.</summary>
public sealed class OptionData
{
    public OptionData(string text = "", Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; }

    public Sprite? Image { get; set; }
}

/// <summary>
/// A selectable showing the chosen option in <see cref="CaptionText"/>; a click opens a list of
/// the options below it (on top of the whole canvas, with a blocker behind it that closes the
/// list on a click elsewhere); choosing one sets <see cref="Value"/> and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private readonly List<Button> mItems = [];
    [SerializeField]
    private int mValue;
    private SceneObject? mList;
    private SceneObject? mBlocker;

    /// <summary>
    /// Editing this list directly leaves the caption as it was until RefreshShownValue runs, and an
    /// open list keeps the items it was built with.
    /// </summary>
    [field: SerializeField]
    public List<OptionData> Options { get; private set; } = [];

    [field: SerializeField]
    public Text? CaptionText { get; set; }

    [field: SerializeField]
    public float ItemHeight { get; set; } = 30f;

    [field: SerializeField]
    public Color ListColor { get; set; } = new(1, 1, 1, 1);

    [field: SerializeField]
    public Color ItemTextColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);

    public UIEvent<int> OnValueChanged { get; set; } = new();

    /// <summary>
    /// A list destroyed from elsewhere counts as closed too, so Show can build a new one.
    /// </summary>
    public bool IsExpanded => mList is { IsDestroyed: false };

    /// <summary>The list's option buttons while it is open (for tests and scripts).</summary>
    public IReadOnlyList<Button> Items => mItems;

    public int Value
    {
        get => mValue;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var option in options)
        {
            Options.Add(new OptionData(option));
        }

        RefreshShownValue();
    }

    /// <summary>
    /// Resets the value without going through Set, so OnValueChanged is not raised even if the
    /// value was not 0.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        mValue = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is { } caption)
        {
            // The value stays 0 when there are no options, so the range check is what gives an
            // empty caption then.
            caption.Content = mValue >= 0 && mValue < Options.Count ? Options[mValue].Text : string.Empty;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            Show();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public void Show()
    {
        // Needs a root canvas to hang the list on; without one, or when already open, the call
        // does nothing.
        if (!IsActive() || !IsInteractable() || IsExpanded || GetComponentInParent<Canvas>()?.RootCanvas is not { } canvas)
        {
            return;
        }

        var root = canvas.Transform;
        // Created before the list so that it lies behind it and catches the clicks that miss the
        // list. Its anchors stretch it over the whole root canvas.
        mBlocker = NewChild("Blocker", root);
        var blockerRect = (RectTransform)mBlocker.Transform;
        blockerRect.AnchorMin = Vector2.Zero;
        blockerRect.AnchorMax = Vector2.One;
        blockerRect.SizeDelta = Vector2.Zero;
        blockerRect.AnchoredPosition = Vector2.Zero;
        mBlocker.AddComponent<Image>().Color = Color.Clear;
        mBlocker.AddComponent<Button>().OnClick.AddListener(Hide);

        mList = NewChild("Dropdown List", root);
        var own = (RectTransform)Transform;
        // Converts the dropdown's width to the root's units: width 100 at world scale 1 under a
        // root of scale 2 gives 50.
        var width = own.Rect.Width * own.LossyScale.X / root.LossyScale.X;
        var listRect = (RectTransform)mList.Transform;
        listRect.SizeDelta = new Vector2(width, ItemHeight * Options.Count);
        listRect.Pivot = new Vector2(0, 1);
        Span<Vector3> corners = stackalloc Vector3[4];
        own.GetWorldCorners(corners);
        // The list's pivot is its top left, so placing it on the dropdown's bottom-left corner
        // makes it hang below.
        listRect.Position = corners[0];
        mList.AddComponent<Image>().Color = ListColor;

        mItems.Clear();
        for (var i = 0; i < Options.Count; i++)
        {
            var item = NewChild($"Item {i}: {Options[i].Text}", mList.Transform);
            var itemRect = (RectTransform)item.Transform;
            itemRect.AnchorMin = new Vector2(0, 1);
            itemRect.AnchorMax = new Vector2(1, 1);
            itemRect.Pivot = new Vector2(0.5f, 1);
            itemRect.SizeDelta = new Vector2(0, ItemHeight);
            // Items are stacked down from the list's top edge: at height 30, item 2 starts at -60.
            itemRect.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            item.AddComponent<Image>().Color = i == mValue ? new Color(0.85f, 0.85f, 0.85f, 1) : ListColor;
            var button = item.AddComponent<Button>();
            // The lambda needs its own copy. It would otherwise share the loop variable, and with
            // three options each item would call Choose(3), which clamps to the last one.
            var index = i;
            button.OnClick.AddListener(() => Choose(index));
            mItems.Add(button);

            var label = NewChild("Label", item.Transform);
            var labelRect = (RectTransform)label.Transform;
            labelRect.AnchorMin = Vector2.Zero;
            labelRect.AnchorMax = Vector2.One;
            labelRect.OffsetMin = new Vector2(8, 0);
            labelRect.OffsetMax = new Vector2(-8, 0);
            var text = label.AddComponent<Text>();
            // Lets the click through to the item's button behind the label.
            text.RaycastTarget = false;
            text.Content = Options[i].Text;
            text.Font = CaptionText?.Font ?? text.Font;
            text.FontSize = CaptionText?.FontSize ?? 14;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
        }
    }

    /// <summary>
    /// Also works when nothing is open, which OnDisable relies on.
    /// </summary>
    public void Hide()
    {
        mItems.Clear();
        if (mList is { IsDestroyed: false })
        {
            EngineObject.Destroy(mList);
        }

        if (mBlocker is { IsDestroyed: false })
        {
            EngineObject.Destroy(mBlocker);
        }

        mList = null;
        mBlocker = null;
    }

    /// <summary>
    /// The list lives under the root canvas, not under this object, so it must be removed here or
    /// it would outlast the dropdown.
    /// </summary>
    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <summary>
    /// Listeners of OnValueChanged run while the list is still open. Picking the current option
    /// raises nothing but still closes it.
    /// </summary>
    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    private void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; with none the result is 0.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == mValue)
        {
            RefreshShownValue();
            return;
        }

        // Stored and shown before the event, so a listener that reads Value gets the new one.
        mValue = value;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>
    /// Creating the object with a RectTransform is what makes the casts in Show valid.
    /// </summary>
    private static SceneObject NewChild(string name, Transform parent)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        return obj;
    }
}
