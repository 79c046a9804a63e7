namespace Kx.Engine.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> on a click (press and release over it) or a submit, while active and interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        OnClick.Invoke();
    }
}
