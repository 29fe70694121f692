using System.Numerics;

namespace Engine.UI.Events;

/// <summary>The state of one pointer (the mouse, or a touch) as UI events see it. Positions are window pixels, y down.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>-1 for the mouse, else the touch id.</summary>
    public int PointerId { get; internal set; } = -1;
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public int ClickCount { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Whether a drag may begin only after the pointer moves past the threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object under the pointer that received enter.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (has a down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that receives the drag; a handler may hand the gesture to another object by setting it.</summary>
    public SceneObject? PointerDrag { get; set; }
    /// <summary>The topmost UI object under the pointer when the press began.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    internal SceneObject? RawPressTarget;
    internal bool Eligible;
}
