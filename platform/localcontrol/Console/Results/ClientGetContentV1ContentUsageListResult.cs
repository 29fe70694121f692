namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetContentV1ContentUsageList"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetContentV1ContentUsageListResult : IClientResult
    {
        public IList<ContentUsageInfo> ContentUsageList { get; set; } = new List<ContentUsageInfo>();
        public ClientGenericStatus Status { get; set; }
    }
}
