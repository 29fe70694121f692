namespace Engine.UI.Layout;

/// <summary>How an aspect-ratio fitter sizes its rectangle.</summary>
public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }
