namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetUserV1UserInternalId"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetUserV1UserInternalIdResult : IClientResult
    {
        public string InternalId { get; set; } = "";
        public ClientGenericStatus Status { get; set; }
    }
}
