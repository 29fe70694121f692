namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetUserV1LogoutStatus"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetUserV1LogoutStatusResult : IClientResult
    {
        public string? InternalLogoutStatus { get; set; }
        public UserLogoutStatus LogoutStatus { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
