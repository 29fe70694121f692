namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>A thumbnail image of a content item.</summary>
    public sealed class ContentImageInfo
    {
        public string? ChecksumType { get; set; }
        public string? ChecksumValue { get; set; }
        public Uri? ImageUri { get; set; }
    }
}
