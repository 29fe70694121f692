namespace Orvo.Halyard.Apis;

/// <summary>Store details of one content item, with its images keyed by the kind the platform names.</summary>
public class ContentDetailsInfo
{
    public string? Author { get; set; }

    public string? Branch { get; set; }

    public string? Id { get; set; }

    public IDictionary<string, ContentImageInfo> ImageMap { get; set; } = new Dictionary<string, ContentImageInfo>();

    public IList<ContentStoreType> StoreList { get; set; } = new List<ContentStoreType>();

    public IList<string> SubContentList { get; set; } = new List<string>();

    public string? Title { get; set; }
}
