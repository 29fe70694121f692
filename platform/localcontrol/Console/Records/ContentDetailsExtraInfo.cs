/*
 * Plain data carrier with no checks: the texts stay null until set, while both lists start as
 * empty lists, so a reader can loop over a fresh record without a null test.
 */
namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Extra details of a content item: channels, texts and preview media.</summary>
    public sealed class ContentDetailsExtraInfo
    {
        public string? Branch { get; set; }
        public IList<ContentChannelType> ChannelList { get; set; } = new List<ContentChannelType>();
        public string? Description { get; set; }
        public string? Developer { get; set; }
        public string? Id { get; set; }
        public IList<ContentPreviewInfo> PreviewList { get; set; } = new List<ContentPreviewInfo>();
        public string? Publisher { get; set; }
        public string? ReleaseNote { get; set; }
    }
}
