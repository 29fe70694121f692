namespace Engine.UI.Events;

/// <summary>An event sent by the event system; a handler marks it used to stop it travelling further.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    /// <summary>The selected object when the event was sent.</summary>
    public SceneObject? SelectedObject => EventSystem.CurrentSelected;
}
