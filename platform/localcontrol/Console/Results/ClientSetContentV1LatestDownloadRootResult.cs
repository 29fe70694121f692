namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.SetContentV1LatestDownloadRoot"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientSetContentV1LatestDownloadRootResult : IClientResult
    {
        public ClientGenericStatus Status { get; set; }
        public ContentDownloadRootUpdateStatus UpdateStatus { get; set; }
    }
}
