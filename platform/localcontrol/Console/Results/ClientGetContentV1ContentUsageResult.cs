namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetContentV1ContentUsage"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetContentV1ContentUsageResult : IClientResult
    {
        public ContentUsageInfo? ContentUsage { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
