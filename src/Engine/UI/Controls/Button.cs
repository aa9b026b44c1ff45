namespace Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked with the left button or a finger, or submitted, while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (data.Button == PointerButton.Left) Press();
    }

    public virtual void OnSubmit(EventData data) => Press();

    private void Press()
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }
}
