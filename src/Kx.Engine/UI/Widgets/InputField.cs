/*
 * Keeps an edited string with a caret index and draws both through a separate text component and a
 * caret image made on demand. ActivateInputField takes focus and selects the object; from then on
 * OnUpdateSelected turns keys and typed characters into Edit calls, until DeactivateInputField
 * ends the session and raises OnEndEdit. Text changes pass through SetText, which applies the
 * length limit, keeps the caret in range, refreshes the label and may notify. LateUpdate places
 * and blinks the caret.
 */
using System.Numerics;
using System.Text;
using Kx.Engine.Input;
using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// Filters typed characters only; text assigned from code is not checked against it. Password
/// accepts anything and changes just what the label shows.
/// </summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Password,
}

public enum LineType
{
    SingleLine,
    MultiLineNewline,
}

/// <summary>
/// Text entry: a click (or selection) focuses it; while focused it takes the frame's typed
/// characters and the editing keys (backspace, delete, arrows, home, end; return ends a single
/// line, escape restores the text it had at focus) and shows a blinking caret. The text is shown
/// through <see cref="TextComponent"/> (stars for passwords); <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    /// <summary>
    /// Seconds for a full blink; the caret shows during the first half, 0.53 s.
    /// </summary>
    private const float BlinkPeriod = 1.06f;

    private readonly StringBuilder mBuffer = new();
    [SerializeField]
    private string mText = string.Empty;
    private string mTextAtFocus = string.Empty;
    /// <summary>
    /// Index into mText from 0 to its length; typing inserts in front of the character at this
    /// index.
    /// </summary>
    private int mCaret;
    private float mBlinkStart;
    private Image? mCaretImage;
    [SerializeField]
    private Text? mTextComponent;
    [SerializeField]
    private Graphic? mPlaceholder;

    public Text? TextComponent
    {
        get => mTextComponent;
        set
        {
            mTextComponent = value;
            if (value is not null)
            {
                // With markup off, typed tags appear as plain characters and the label's
                // characters keep matching the caret index.
                value.SupportRichText = false;
            }

            UpdateLabel();
        }
    }

    public Graphic? Placeholder
    {
        get => mPlaceholder;
        set
        {
            mPlaceholder = value;
            UpdateLabel();
        }
    }

    public string Text
    {
        get => mText;
        set => SetText(value ?? string.Empty, true);
    }

    /// <summary>0 allows any length.</summary>
    [field: SerializeField]
    public int CharacterLimit { get; set; }

    [field: SerializeField]
    public ContentType ContentType { get; set; }

    [field: SerializeField]
    public LineType LineType { get; set; }

    [field: SerializeField]
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);

    public int CaretPosition
    {
        get => mCaret;
        // Restarts the blink as well, so the caret is visible right after it moves.
        set
        {
            mCaret = Math.Clamp(value, 0, mText.Length);
            mBlinkStart = Time.UnscaledElapsed;
        }
    }

    public bool IsFocused { get; private set; }

    public UIEvent<string> OnValueChanged { get; set; } = new();

    public UIEvent<string> OnEndEdit { get; set; } = new();

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, false);

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable() || IsFocused)
        {
            return;
        }

        // Set before the object is selected, so a call that comes back here during selection
        // returns at once.
        IsFocused = true;
        mTextAtFocus = mText;
        CaretPosition = mText.Length;
        // Typed input arrives through OnUpdateSelected, so the field must also be the event
        // system's selected object.
        if (EventSystem.Current is { } events && !ReferenceEquals(events.CurrentSelectedObject, SceneObject))
        {
            events.SetSelectedObject(SceneObject);
        }

        UpdateLabel();
    }

    /// <summary>
    /// Returns early when not focused, so OnEndEdit is raised once per focus even if submit,
    /// deselect and disable follow each other.
    /// </summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        UpdateCaret();
        OnEndEdit.Invoke(mText);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            ActivateInputField();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => ActivateInputField();

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused)
        {
            return;
        }

        var input = InputState.Current;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Raises OnValueChanged if the text had changed, then OnEndEdit with the restored
            // text. The frame's other input is dropped.
            SetText(mTextAtFocus, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }

        if (input.GetKeyDown(KeyCode.Backspace) && mCaret > 0)
        {
            // For "abc" with the caret at 2 this removes the "b" and leaves the caret at 1.
            Edit(mCaret - 1, 1, string.Empty);
        }

        if (input.GetKeyDown(KeyCode.Delete) && mCaret < mText.Length)
        {
            Edit(mCaret, 1, string.Empty);
        }

        if (input.GetKeyDown(KeyCode.LeftArrow))
        {
            // May ask for -1 here, or one past the end for the right arrow; the setter clamps it.
            CaretPosition = mCaret - 1;
        }

        if (input.GetKeyDown(KeyCode.RightArrow))
        {
            CaretPosition = mCaret + 1;
        }

        if (input.GetKeyDown(KeyCode.Home))
        {
            CaretPosition = 0;
        }

        if (input.GetKeyDown(KeyCode.End))
        {
            CaretPosition = mText.Length;
        }

        // Runs after the editing keys, so characters typed in the same frame go in at the moved
        // caret.
        foreach (var c in input.InputText)
        {
            if (c is '\n' or '\r')
            {
                if (LineType == LineType.SingleLine)
                {
                    // Characters that follow the line break in this frame are discarded.
                    DeactivateInputField();
                    eventData.Use();
                    return;
                }

                Insert('\n');
            }
            else if (c == '\b' || char.IsControl(c))
            {
                // Backspace was handled above as a key; other control characters must not enter
                // the text.
                continue;
            }
            else
            {
                Insert(c);
            }
        }

        // Covers a Return press that put no line break into the typed text; one that did has
        // already returned from the loop.
        if (LineType == LineType.SingleLine && input.GetKeyDown(KeyCode.Return) && IsFocused)
        {
            DeactivateInputField();
        }

        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void LateUpdate() => UpdateCaret();

    private void Insert(char c)
    {
        // The limit is tested before inserting. Leaving it to SetText would cut the last character
        // off when typing in the middle of a full field.
        if (CharacterLimit > 0 && mText.Length >= CharacterLimit)
        {
            return;
        }

        if (!Accepts(c, mCaret))
        {
            return;
        }

        Edit(mCaret, 0, c.ToString());
    }

    /// <summary>
    /// A minus is taken only at the start and a point only once: "12" accepts '-' at index 0 but
    /// not at 1, and "1.5" refuses another '.'.
    /// </summary>
    private bool Accepts(char c, int at) => ContentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !mText.Contains('-')),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !mText.Contains('-')) || (c == '.' && !mText.Contains('.')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    /// <summary>
    /// Replaces a stretch of the text and puts the caret behind the inserted part. The caret is set
    /// last because SetText only pulls it back into range; the setter clamps again in case a
    /// listener shortened the text.
    /// </summary>
    private void Edit(int start, int remove, string insert)
    {
        mBuffer.Clear().Append(mText).Remove(start, remove).Insert(start, insert);
        SetText(mBuffer.ToString(), true);
        CaretPosition = start + insert.Length;
    }

    private void SetText(string value, bool notify)
    {
        // Cut before the comparison, so with a limit of 3, setting "abcd" over "abc" counts as no
        // change and raises nothing.
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (value == mText)
        {
            return;
        }

        mText = value;
        mCaret = Math.Min(mCaret, mText.Length);
        UpdateLabel();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateLabel()
    {
        if (mTextComponent is { } label)
        {
            // One star per character keeps the caret index valid for the masked label.
            label.Content = ContentType == ContentType.Password ? new string('*', mText.Length) : mText;
        }

        if (mPlaceholder is { } placeholder)
        {
            placeholder.Enabled = mText.Length == 0;
        }
    }

    private void UpdateCaret()
    {
        if (mTextComponent is not { } label || !IsAttached)
        {
            return;
        }

        // Made on first use as a child of the label, and made again if it was destroyed.
        if (mCaretImage is null or { IsDestroyed: true })
        {
            var obj = new SceneObject("Caret", typeof(RectTransform));
            obj.Transform.SetParent(label.Transform, false);
            mCaretImage = obj.AddComponent<Image>();
            mCaretImage.RaycastTarget = false;
        }

        // 0.3 s after the last move the caret shows, at 0.8 s it is hidden, and at 1.2 s (0.14
        // into the next cycle) it shows again.
        var visible = IsFocused && ((Time.UnscaledElapsed - mBlinkStart) % BlinkPeriod) < BlinkPeriod / 2;
        mCaretImage.Enabled = visible;
        if (!visible)
        {
            return;
        }

        // The caret follows the text's current layout, so the text is brought up to date first.
        if (label.Canvas is { } canvas)
        {
            label.RebuildIfDirty(canvas.AdditionalShaderChannels);
        }

        var characters = label.CachedTextGenerator.Characters;
        var lines = label.CachedTextGenerator.Lines;
        var rect = (RectTransform)mCaretImage.Transform;
        rect.Pivot = new Vector2(0, 1);
        // Anchoring at the label's pivot, the origin of its local space, lets a local point of the
        // label serve directly as the anchored position.
        rect.AnchorMin = rect.AnchorMax = new Vector2(label.RectTransform.Pivot.X, label.RectTransform.Pivot.Y);
        var height = label.FontSize * 1.2f;
        Vector2 at;
        if (characters.Count > 0)
        {
            // A caret index beyond the last laid-out character uses that character's position.
            var index = Math.Min(mCaret, characters.Count - 1);
            var position = characters[index];
            at = position.TopLeft;
            if (position.Line < lines.Count)
            {
                height = lines[position.Line].Height;
            }
        }
        else
        {
            // With nothing laid out, the caret stands at the label's top-left corner with a height
            // taken from the font size.
            var r = label.RectTransform.Rect;
            at = new Vector2(r.XMin, r.YMax);
        }

        mCaretImage.Color = CaretColor;
        rect.SizeDelta = new Vector2(2, height);
        rect.AnchoredPosition = at;
    }
}
