namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Details of a content item; ImageMap is keyed by the service's name for the thumbnail kind.</summary>
    public sealed class ContentDetailsInfo
    {
        public string? Author { get; set; }
        public string? Branch { get; set; }
        public string? Id { get; set; }
        public IDictionary<string, ContentImageInfo> ImageMap { get; set; } = new Dictionary<string, ContentImageInfo>(StringComparer.Ordinal);
        public IList<ContentStoreType> StoreList { get; set; } = new List<ContentStoreType>();
        public IList<string> SubContentList { get; set; } = new List<string>();
        public string? Title { get; set; }
    }
}
