namespace Engine.UI.Widgets;

/// <summary>How far a scroll view's content may move: anywhere, or only so the viewport stays inside it.</summary>
public enum ScrollMovementType { Unrestricted, Clamped }
