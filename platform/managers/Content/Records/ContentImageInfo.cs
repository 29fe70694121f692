namespace Orvo.Halyard.Apis;

/// <summary>One image of a content item's details.</summary>
public class ContentImageInfo
{
    public string? ChecksumType { get; set; }

    public string? ChecksumValue { get; set; }

    public Uri? ImageUri { get; set; }
}
