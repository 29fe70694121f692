namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetUserV1UserAccessToken"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetUserV1UserAccessTokenResult : IClientResult
    {
        public string AccessToken { get; set; } = "";
        public int AccessTokenExpiryTimeInSec { get; set; }
        public int AccessTokenRemainingTimeInSec { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
