namespace Engine.UI.Events;

/// <summary>Called when the button goes down and up over the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
