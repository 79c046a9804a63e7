using Kx.Engine.Maths;

using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>An on/off selectable: a click flips <see cref="IsOn"/>, shows or hides <see cref="Graphic"/> (the check mark) and raises <see cref="OnValueChanged"/>. In a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField]
    private bool mIsOn;
    [SerializeField]
    private ToggleGroup? mGroup;

    /// <summary>The check mark, shown while on.</summary>
    [field: SerializeField]
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; set; } = new();

    public ToggleGroup? Group
    {
        get => mGroup;
        set
        {
            mGroup?.Unregister(this);
            mGroup = value;
            if (value is not null && IsActiveAndEnabled)
            {
                value.Register(this);
                if (mIsOn)
                {
                    value.NotifyToggleOn(this);
                }
            }
        }
    }

    public bool IsOn
    {
        get => mIsOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        mGroup?.Register(this);
        ShowCheck(true);
    }

    protected internal override void OnDisable()
    {
        mGroup?.Unregister(this);
        base.OnDisable();
    }

    private void Flip()
    {
        if (IsActive() && IsInteractable())
        {
            IsOn = !mIsOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (mIsOn == value)
        {
            return;
        }

        // A group that forbids all-off keeps its last toggle on.
        if (!value && mGroup is { AllowSwitchOff: false } group && group.IsOnlyOn(this))
        {
            return;
        }

        mIsOn = value;
        if (value)
        {
            mGroup?.NotifyToggleOn(this);
        }

        ShowCheck(false);
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowCheck(bool instant) =>
        Graphic?.CrossFadeColor(new Color(1, 1, 1, mIsOn ? 1 : 0), instant ? 0 : 0.1f, true, true);
}
