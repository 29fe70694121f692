namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetContentV1List"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetContentV1ListResult : IClientResult
    {
        public int ContentListFromIndex { get; set; }
        public int ContentListToIndex { get; set; }
        public int ContentListTotalSize { get; set; }
        public IList<ContentInfo> ContentList { get; set; } = new List<ContentInfo>();
        public string? ContentListDigest { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
