using Engine;
using Engine.UI;
using Engine.UI.Events;

/// <summary>
/// On a slider inside a scrolling page: a drag that leaves the slider's height is handed to the scroll view around
/// it, so the page still scrolls. Main thread only (UI events).
/// </summary>
internal sealed class SliderDragFocus : UIBehaviour, IDragHandler
{
    public const float HALF_SLIDER_HEIGHT = 100f;
    public const float DRAG_SENSITIVITY = 20f;

    public SceneObject? newFocusTarget;

    protected override void OnStart() => newFocusTarget ??= Transform.Parent?.Parent?.SceneObject;

    public void OnDrag(PointerEventData eventData)
    {
        if (newFocusTarget == null)
            return;
        var sliderY = RectTransform.ScreenRect.Center.Y;
        if (MathF.Abs(eventData.Position.Y - sliderY) <= HALF_SLIDER_HEIGHT)
            return;
        eventData.PointerDrag = newFocusTarget;
        foreach (var handler in newFocusTarget.GetComponents<IBeginDragHandler>())
            handler.OnBeginDrag(eventData);
    }
}
