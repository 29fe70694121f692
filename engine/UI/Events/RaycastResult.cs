namespace Engine.UI.Events;

/// <summary>A UI object under a window point, with its canvas; results come topmost first.</summary>
public readonly record struct RaycastResult(SceneObject Object, Canvas Canvas, int Depth);
