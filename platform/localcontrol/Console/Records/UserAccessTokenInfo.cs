namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>A scoped access token with its expiry and issue times in seconds; -1 until a transport fills them.</summary>
    public sealed class UserAccessTokenInfo
    {
        public string AccessToken { get; set; } = "";
        public int AccessTokenExpiryTimeInSec { get; set; } = -1;
        public int AccessTokenIssueTimeInSec { get; set; } = -1;
    }
}
