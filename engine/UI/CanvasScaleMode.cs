namespace Engine.UI;

/// <summary>How a canvas scaler sizes the canvas.</summary>
public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }
