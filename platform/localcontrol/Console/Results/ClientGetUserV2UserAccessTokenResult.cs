namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetUserV2UserAccessToken"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetUserV2UserAccessTokenResult : IClientResult
    {
        public UserAccessTokenStatus InternalStatus { get; set; }
        public UserAccessTokenInfo? UserAccessToken { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
