/*
 * Answers the platform client's user queries from an in-memory list that a test fills and edits.
 * The On... overrides look a user up by id and turn what they find into a result with a status, so
 * a test causes a failure through its data: an empty token, a null name, an id in
 * WithoutInternalId or a different ListStatus. Login and logout requests get fixed answers and
 * leave the list unchanged.
 */
using Orvo.Halyard.Apis;

namespace Accounts.Tests.Support;

/// <summary>The platform client's users as a test wants them: ids with a token (and its lifetime), mail and name.</summary>
internal sealed class FakeUserManager : UserManager
{
    /// <summary>
    /// An empty Token makes the token request fail, and a null Name makes the details unavailable.
    /// The default lifetime of 86400 seconds is 24 hours.
    /// </summary>
    public sealed record FakeUser(string Id, string Token, int LifetimeSeconds = 86400, string? Mail = "u@example.test", string? Name = "Platform User");

    public List<FakeUser> Users { get; } = new();

    public GenericStatus ListStatus { get; set; } = GenericStatus.Ok;

    public int TokenRequests { get; private set; }

    /// <summary>Replaces a user's token (as the platform would after its own refresh).</summary>
    public void SetToken(string id, string token) =>
        Users[Users.FindIndex(u => u.Id == id)] = Users.Single(u => u.Id == id) with { Token = token };

    /// <summary>
    /// The ids are filled in whatever ListStatus says, so a caller that ignores a failed status
    /// would still see users.
    /// </summary>
    protected override GetUserListResult? OnGetUserList() =>
        new() { Status = ListStatus, UserList = Users.Select(u => u.Id).ToList() };

    /// <summary>
    /// Returns this same instance, so the user list and the request count carry on after the
    /// identity is set.
    /// </summary>
    protected override UserManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity) => this;

    protected override GetUserAccessTokenResult? OnGetUserAccessToken(string? userId, ISet<string>? accessTokenScope, string? internalAccountClientId)
    {
        // Counted before the lookup, so requests that end in InvalidRequest are included.
        TokenRequests++;
        var user = Users.FirstOrDefault(u => u.Id == userId);
        return user == null || user.Token.Length == 0
            ? new GetUserAccessTokenResult { Status = GetUserAccessTokenStatus.InvalidRequest }
            : new GetUserAccessTokenResult
            {
                Status = GetUserAccessTokenStatus.Ok,
                UserAccessToken = new UserAccessTokenInfo { AccessToken = user.Token, AccessTokenExpiryTimeInSec = user.LifetimeSeconds },
            };
    }

    /// <summary>Users the platform lists and gives a token but whose internal id it can't find.</summary>
    public HashSet<string> WithoutInternalId { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// InternalId is set even when the status is InvalidData; for "a" it is "internal-a" either
    /// way, so only the status tells success.
    /// </summary>
    protected override GetUserInternalIdResult? OnGetUserInternalId(string? userId) =>
        new()
        {
            Status = Users.Any(u => u.Id == userId) && !WithoutInternalId.Contains(userId ?? "") ? GenericStatus.Ok : GenericStatus.InvalidData,
            InternalId = "internal-" + userId,
        };

    protected override GetUserInternalDetailsResult? OnGetUserInternalDetails(string? userId)
    {
        // An unknown id and a user without a name get the same NotAvailable answer. A null Mail
        // does not prevent an Ok result.
        var user = Users.FirstOrDefault(u => u.Id == userId);
        return user?.Name == null
            ? new GetUserInternalDetailsResult { Status = GenericStatus.NotAvailable }
            : new GetUserInternalDetailsResult { Status = GenericStatus.Ok, UserInternalDetails = new UserInternalDetailsInfo { Email = user.Mail, PublicName = user.Name } };
    }

    protected override CancelUserLoginResult? OnCancelUserLogin(string? loginTrackingId) => new();
    protected override GetUserAccessTokenLegacyV1Result? OnGetUserAccessTokenLegacyV1(string? userId) => new();
    /// <summary>
    /// Reports LoggingIn on each query, so a caller that polls for the end of a login does not see
    /// it finish.
    /// </summary>
    protected override GetUserLoginStatusResult? OnGetUserLoginStatus(string? loginTrackingId) =>
        new() { Status = GenericStatus.Ok, LoginStatus = UserLoginStatus.LoggingIn };
    protected override GetUserLogoutStatusResult? OnGetUserLogoutStatus(string? logoutTrackingId) => new();
    protected override RequestUserLoginResult? OnRequestUserLogin() => new() { Status = GenericStatus.Ok, LoginStatusTrackingId = "track" };
    protected override RequestUserLogoutResult? OnRequestUserLogout(string? userId) => new();
}
