namespace Engine.UI.Layout;

/// <summary>Whether a content size fitter sizes an axis, and to what.</summary>
public enum FitMode { Unconstrained, PreferredSize }
