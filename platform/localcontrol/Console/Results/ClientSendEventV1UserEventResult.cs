namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.SendEventV1UserEvent"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientSendEventV1UserEventResult : IClientResult
    {
        public ClientGenericStatus Status { get; set; }
    }
}
