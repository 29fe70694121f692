namespace Orvo.Halyard.Apis;

/// <summary>One media resource of a preview.</summary>
public class ContentMediaInfo
{
    public Uri? Resource { get; set; }

    public ContentMediaType Type { get; set; }
}
