namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetContentV1ContentRunningStatus"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetContentV1ContentRunningStatusResult : IClientResult
    {
        public ContentRunningInfo? RunningInfo { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
