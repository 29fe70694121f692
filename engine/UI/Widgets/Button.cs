using Engine.UI.Events;

namespace Engine.UI.Widgets;

/// <summary>A clickable widget: a click (or Return while selected) raises <see cref="OnClick"/> when interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; private set; } = new();

    /// <summary>Clicks the button as a user would: nothing happens when it is not interactable or not active.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractable) OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0) Click();
    }

    public void OnSubmit(BaseEventData eventData) => Click();
}
