namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.CheckHostV1Update"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientCheckHostV1UpdateResult : IClientResult
    {
        public ClientGenericStatus Status { get; set; }
        public HostUpdateStatus UpdateStatus { get; set; }
    }
}
