namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.UpdateHostV1"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientUpdateHostV1Result : IClientResult
    {
        public ClientGenericStatus Status { get; set; }
        public HostUpdateStatus UpdateStatus { get; set; }
    }
}
