namespace Orvo.Halyard.Apis;

/// <summary>A user's scoped access token with its times in seconds as the platform gives them. The token is never logged.</summary>
public class UserAccessTokenInfo
{
    public string AccessToken { get; set; } = "";

    public int AccessTokenExpiryTimeInSec { get; set; } = -1;

    public int AccessTokenIssueTimeInSec { get; set; } = -1;
}
