namespace Engine.UI.Widgets;

/// <summary>What entering a screen animator state does to its target.</summary>
public enum UIEffect { None, Show, Hide, FadeIn, FadeOut }
