namespace Engine;

/// <summary>How texture coordinates outside 0..1 are treated when drawn.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
