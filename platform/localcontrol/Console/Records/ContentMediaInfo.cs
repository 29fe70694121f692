/*
 * Describes one medium and serves both roles in ContentPreviewInfo, Cover and Media; until set,
 * width and height are 0 and both addresses null.
 */
namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>A preview or cover medium; Resource is its address.</summary>
    public sealed class ContentMediaInfo
    {
        public string? ChecksumType { get; set; }
        public string? ChecksumValue { get; set; }
        public int Height { get; set; }
        public Uri? Resource { get; set; }
        public Uri? LocalResource { get; set; }
        public ContentMediaType Type { get; set; }
        public int Width { get; set; }
    }
}
