namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>A preview medium of a content item with its optional cover.</summary>
    public sealed class ContentPreviewInfo
    {
        public ContentMediaInfo? Cover { get; set; }
        public ContentMediaInfo? Media { get; set; }
    }
}
