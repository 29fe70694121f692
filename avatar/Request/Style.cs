namespace Morphic.Request;

/// <summary>Texture styles of the request payload; requests themselves use the face library's own values.</summary>
public enum Style
{
    Realistic = 0,
    Cartoonish = 1,
    Mixed = 2,
}
