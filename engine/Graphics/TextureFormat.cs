namespace Engine;

/// <summary>Pixel formats a texture can be asked for; pixels are held as 8-bit RGBA whatever the format.</summary>
public enum TextureFormat
{
    RGBA32,
    ARGB32,
    RGB24,
}
