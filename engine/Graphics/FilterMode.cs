namespace Engine;

/// <summary>How a texture is sampled when drawn.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
