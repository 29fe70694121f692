/*
 * Gives callers one entry point per user operation and routes each through the same guarded call.
 * A public method passes its name and its On hook to Run, which adds the logger and the stored
 * identity and calls ManagerCall.Run; a subclass such as DefaultUserManager does the work in the
 * hooks. Call SetClientIdentity first, since that subclass passes the identity into its client
 * calls. A sign-in takes several calls: RequestUserLogin yields a tracking id, GetUserLoginStatus
 * polls with it, and CancelUserLogin takes the same id. Sign-out follows the same pattern without
 * a cancel step.
 */
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis;

/// <summary>
/// The users signed in to the platform on this device: their ids, scoped and legacy tokens, internal id and
/// details, and a platform sign-in and sign-out driven by tracking ids. No operation throws or returns null.
/// </summary>
/// <remarks>Threads: the caller's; every operation blocks until the platform answers. No state but the identity.</remarks>
public abstract partial class UserManager : IIdentifiable
{
    // Only so a failure text that quotes the secret can be cleaned before it is logged.
    private ClientIdentityInfo? _redactedIdentity;

    protected UserManager()
    {
    }

    private static Logger Log => Logger.GetInstance(typeof(UserManager));

    public IIdentifiable SetClientIdentity(ClientIdentityInfo? clientIdentity)
    {
        // Null leaves any earlier identity in place, both here and in the subclass, because the
        // hook is not reached.
        if (clientIdentity == null)
            return this;
        // Stored before the hook runs, so later operations have it for cleaning their log text
        // even if the hook fails.
        _redactedIdentity = clientIdentity;
        return ManagerCall.Run<IIdentifiable>(Log, nameof(SetClientIdentity), clientIdentity, () => OnSetClientIdentity(clientIdentity), () => this);
    }

    public GetUserListResult GetUserList() => Run(nameof(GetUserList), OnGetUserList);

    /// <summary>
    /// Asks for a token without naming an internal account client; the hook then receives null for
    /// that argument.
    /// </summary>
    public GetUserAccessTokenResult GetUserAccessToken(string? userId, ISet<string>? accessTokenScope) =>
        GetUserAccessToken(userId, accessTokenScope, null);

    /// <summary>
    /// Arguments are not checked here: a null user id or scope set reaches the hook as given, and
    /// the outcome shows in the result's Status.
    /// </summary>
    public GetUserAccessTokenResult GetUserAccessToken(string? userId, ISet<string>? accessTokenScope, string? internalAccountClientId) =>
        Run(nameof(GetUserAccessToken), () => OnGetUserAccessToken(userId, accessTokenScope, internalAccountClientId));

    public GetUserAccessTokenLegacyV1Result GetUserAccessTokenLegacyV1(string? userId) =>
        Run(nameof(GetUserAccessTokenLegacyV1), () => OnGetUserAccessTokenLegacyV1(userId));

    public GetUserInternalDetailsResult GetUserInternalDetails(string? userId) =>
        Run(nameof(GetUserInternalDetails), () => OnGetUserInternalDetails(userId));

    public GetUserInternalIdResult GetUserInternalId(string? userId) =>
        Run(nameof(GetUserInternalId), () => OnGetUserInternalId(userId));

    /// <summary>
    /// Makes one query and does not wait for the sign-in to finish, so the caller repeats it while
    /// the state is still LoginPreparing or LoggingIn.
    /// </summary>
    public GetUserLoginStatusResult GetUserLoginStatus(string? loginTrackingId) =>
        Run(nameof(GetUserLoginStatus), () => OnGetUserLoginStatus(loginTrackingId));

    public GetUserLogoutStatusResult GetUserLogoutStatus(string? logoutTrackingId) =>
        Run(nameof(GetUserLogoutStatus), () => OnGetUserLogoutStatus(logoutTrackingId));

    public RequestUserLoginResult RequestUserLogin() => Run(nameof(RequestUserLogin), OnRequestUserLogin);

    /// <summary>
    /// Returns a tracking id for GetUserLogoutStatus; an Ok status here describes the request, not
    /// a completed sign-out.
    /// </summary>
    public RequestUserLogoutResult RequestUserLogout(string? userId) =>
        Run(nameof(RequestUserLogout), () => OnRequestUserLogout(userId));

    public CancelUserLoginResult CancelUserLogin(string? loginTrackingId) =>
        Run(nameof(CancelUserLogin), () => OnCancelUserLogin(loginTrackingId));

    /// <summary>
    /// The hooks are declared nullable while the public methods are not, so an override may return
    /// null and leaves the replacement to the shared call path.
    /// </summary>
    protected abstract GetUserListResult? OnGetUserList();
    protected abstract UserManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity);
    protected abstract CancelUserLoginResult? OnCancelUserLogin(string? loginTrackingId);
    protected abstract GetUserAccessTokenLegacyV1Result? OnGetUserAccessTokenLegacyV1(string? userId);
    protected abstract GetUserAccessTokenResult? OnGetUserAccessToken(string? userId, ISet<string>? accessTokenScope, string? internalAccountClientId);
    protected abstract GetUserInternalDetailsResult? OnGetUserInternalDetails(string? userId);
    protected abstract GetUserInternalIdResult? OnGetUserInternalId(string? userId);
    protected abstract GetUserLoginStatusResult? OnGetUserLoginStatus(string? loginTrackingId);
    protected abstract GetUserLogoutStatusResult? OnGetUserLogoutStatus(string? logoutTrackingId);
    protected abstract RequestUserLoginResult? OnRequestUserLogin();
    protected abstract RequestUserLogoutResult? OnRequestUserLogout(string? userId);

    /// <summary>
    /// An instance method because it reads the identity at the time of each call. T needs only a
    /// parameterless constructor, not IManagerResult, which is what lets GetUserAccessTokenResult
    /// take this path as well.
    /// </summary>
    private T Run<T>(string operation, Func<T?> hook) where T : class, new() =>
        ManagerCall.Run(Log, operation, _redactedIdentity, hook);
}
