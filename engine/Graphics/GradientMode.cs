namespace Engine;

/// <summary>How a gradient fills between keys.</summary>
public enum GradientMode
{
    Blend,
    Fixed,
}
