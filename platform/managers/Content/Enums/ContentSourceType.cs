namespace Orvo.Halyard.Apis;

/// <summary>The catalogue a content item comes from.</summary>
public enum ContentSourceType
{
    Unknown = 0,
    Brellis = 1,
    Steam = 2,
}
