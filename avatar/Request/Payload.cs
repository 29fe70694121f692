namespace Morphic.Request;

/// <summary>A generation request as text fields.</summary>
public sealed class Payload
{
    public string? gender;
    public string? style;
    public string? image;
    public string? version;
}
