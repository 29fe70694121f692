namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.LaunchContentV2"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientLaunchContentV2Result : IClientResult
    {
        public string? LaunchStatusTrackingId { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
