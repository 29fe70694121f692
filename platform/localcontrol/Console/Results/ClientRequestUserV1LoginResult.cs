namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.RequestUserV1Login"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientRequestUserV1LoginResult : IClientResult
    {
        public string? LoginStatusTrackingId { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
