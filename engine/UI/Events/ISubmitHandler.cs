namespace Engine.UI.Events;

/// <summary>Called when Return or keypad Enter is pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
