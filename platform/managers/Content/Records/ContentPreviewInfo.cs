namespace Orvo.Halyard.Apis;

/// <summary>One preview: a cover and the media it stands for, either of which may be missing.</summary>
public class ContentPreviewInfo
{
    public ContentMediaInfo? Cover { get; set; }

    public ContentMediaInfo? Media { get; set; }
}
