namespace Engine;

/// <summary>One level of detail: the renderers it shows and the screen height (0..1 of the view) down to which it is used.</summary>
public readonly record struct LODLevel(float ScreenRelativeTransitionHeight, Renderer?[] Renderers);
