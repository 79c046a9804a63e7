/*
 * Keeps three flags, pointer inside, pointer down and selected, which the event callbacks set and
 * from which CurrentSelectionState works out a single state. Changes end in EvaluateAndTransition,
 * which turns that state into a tint on the target graphic. Pointer, selection and interactable
 * changes fade, while enabling, disabling and changes to the look apply at once. Derived widgets
 * that override the callbacks need to call the base versions, or the flags and tint fall behind.
 */
using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// With None, EvaluateAndTransition returns before touching the graphic, so whatever colour it has
/// stays.
/// </summary>
public enum Transition
{
    None,
    ColorTint,
}

/// <summary>
/// A widget the pointer can press and the event system can select. It tracks whether the
/// pointer is inside and down, and tints its target graphic (by default the graphic on the same
/// object) for its state: disabled, pressed, selected, highlighted or normal.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField]
    private bool mInteractable = true;
    [SerializeField]
    private Graphic? mTargetGraphic;
    /// <summary>
    /// True once the lookup has run or the setter was used, so a missing graphic is not searched
    /// for on each read and an explicit null stays null.
    /// </summary>
    private bool mTargetResolved;
    [SerializeField]
    private ColorBlock mColors = ColorBlock.DefaultColorBlock;
    [SerializeField]
    private Transition mTransition = Transition.ColorTint;

    public bool Interactable
    {
        get => mInteractable;
        set
        {
            if (mInteractable == value)
            {
                return;
            }

            mInteractable = value;
            // A widget that can no longer be used gives up the selection if its object holds it.
            // This comes before the tint is worked out below.
            if (!value && EventSystem.Current is { } events && ReferenceEquals(events.CurrentSelectedObject, IsAttached ? SceneObject : null))
            {
                events.SetSelectedObject(null);
            }

            OnInteractableChanged();
            EvaluateAndTransition(false);
        }
    }

    /// <summary>The graphic tinted for the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // The lookup waits until the widget is attached; an earlier read returns null without
            // setting the flag, so a later one can still find the graphic.
            if (!mTargetResolved && mTargetGraphic is null && IsAttached)
            {
                mTargetGraphic = GetComponent<Graphic>();
                mTargetResolved = true;
            }

            return mTargetGraphic;
        }

        set
        {
            mTargetGraphic = value;
            mTargetResolved = true;
            EvaluateAndTransition(true);
        }
    }

    public ColorBlock Colors
    {
        get => mColors;
        set
        {
            mColors = value;
            EvaluateAndTransition(true);
        }
    }

    public Transition Transition
    {
        get => mTransition;
        set
        {
            mTransition = value;
            EvaluateAndTransition(true);
        }
    }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    /// <summary>
    /// The first match wins, so the order is the priority: a selected widget shows Pressed while
    /// held and Selected after release, even with the pointer still over it. Disabled only hides
    /// the other flags; once interaction is allowed again, they decide the state.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable itself and allowed by the canvas groups above.</summary>
    public virtual bool IsInteractable() => mInteractable && (!IsAttached || CanvasGroup.AllowsInteraction(SceneObject));

    public bool IsActive() => IsActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        // Only an interactable widget takes the selection, but the pressed flag below is set
        // either way; CurrentSelectionState checks interactability first, so a disabled widget
        // still shows Disabled.
        if (IsInteractable() && eventData.EventSystem is { } events)
        {
            events.SetSelectedObject(SceneObject, eventData);
        }

        IsPointerDown = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        IsPointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransition(false);
    }

    /// <summary>Selects this widget through the current event system.</summary>
    public virtual void Select() => EventSystem.Current?.SetSelectedObject(SceneObject);

    protected internal override void OnEnable() => EvaluateAndTransition(true);

    protected internal override void OnDisable()
    {
        // Clearing the flags keeps an old press, hover or selection from showing when the widget
        // is enabled again.
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        EvaluateAndTransition(true);
    }

    /// <summary>
    /// Hook for derived widgets, called after mInteractable has its new value and before the tint
    /// changes; not called when the same value is set again.
    /// </summary>
    protected virtual void OnInteractableChanged()
    {
    }

    /// <summary>Applies the tint of the current state, at once or fading.</summary>
    protected void EvaluateAndTransition(bool instant)
    {
        // Setters may run before the widget is attached; they then only store their value, and
        // OnEnable applies the tint later.
        if (!IsAttached || mTransition != Transition.ColorTint || TargetGraphic is not { } graphic)
        {
            return;
        }

        // An inactive or disabled component gets the normal tint, even when it is not
        // interactable.
        var state = IsActiveAndEnabled ? CurrentSelectionState : SelectionState.Normal;
        var tint = state switch
        {
            SelectionState.Disabled => mColors.DisabledColor,
            SelectionState.Pressed => mColors.PressedColor,
            SelectionState.Selected => mColors.SelectedColor,
            SelectionState.Highlighted => mColors.HighlightedColor,
            _ => mColors.NormalColor,
        };
        graphic.CrossFadeColor(tint * mColors.ColorMultiplier, instant ? 0f : mColors.FadeDuration, true, true);
    }
}
