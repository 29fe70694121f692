/*
 * Holds the read-only answers that LocalControlClient builds, read through Java-style getters. A
 * payload is null whenever the status text is not "Ok", and a token can be missing even then, when
 * DropIssuedToken is set.
 */
namespace Standins.AndroidLocalControl;

/// <summary>Reply of getUserV1List.</summary>
public sealed class UserListReply(JavaStatus status, JavaList<string?>? userList)
{
    public JavaStatus GetStatus() => status;

    public JavaList<string?>? GetUserList() => userList;
}

/// <summary>Reply of getUserV1UserInternalId.</summary>
public sealed class InternalIdReply(JavaStatus status, string? internalId)
{
    public JavaStatus GetStatus() => status;

    public string? GetInternalId() => internalId;
}

/// <summary>Reply of getUserV2UserAccessToken.</summary>
public sealed class AccessTokenReply(JavaStatus status, JavaStatus internalStatus, UserAccessToken? token)
{
    public JavaStatus GetStatus() => status;

    /// <summary>
    /// Narrows down a refusal: "InvalidData" comes with "unverified_user" or "invalid_scope" here.
    /// </summary>
    public JavaStatus GetInternalStatus() => internalStatus;

    public UserAccessToken? GetUserAccessToken() => token;
}

/// <summary>A token as the library hands it out.</summary>
public sealed class UserAccessToken(string accessToken, int expiryTimeInSec, int issueTimeInSec)
{
    public string GetAccessToken() => accessToken;

    /// <summary>
    /// An absolute time, not a duration: issued at 1700000000 with a 3600 s lifetime gives
    /// 1700003600.
    /// </summary>
    public int GetAccessTokenExpiryTimeInSec() => expiryTimeInSec;

    public int GetAccessTokenIssueTimeInSec() => issueTimeInSec;
}
