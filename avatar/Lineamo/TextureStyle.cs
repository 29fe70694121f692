namespace Lineamo;

/// <summary>How the face library draws the face texture.</summary>
public enum TextureStyle
{
    Realistic = 0,
    Cartoonish = 1,
    Mixed = 2,
}
