/*
 * Holds the texts, channels and previews of one content item as plain settable data; both lists
 * start empty, so a record built without them can still be enumerated.
 */
namespace Orvo.Halyard.Apis;

/// <summary>Extra details of one content item: channels, previews and texts.</summary>
public class ContentDetailsExtraInfo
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
