/*
 * Answers the user operations by making one call on the local-control client for each. A public
 * method of UserManager reaches an On hook here, which forwards to its OnOverride counterpart;
 * that one gives LocalControlSequence.Run the stored identity, the client call and a step that
 * turns the client's answer into the public result. The identity is the only state, so it has to
 * be set before an operation that needs it. Scoped tokens take a separate path through
 * TokenResult, because their result has its own status enum and two client statuses feed it.
 */
using Orvo.Halyard.Apis.Console;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace Orvo.Halyard.Apis;

/// <summary>The user manager over the platform's local-control client; each <c>OnOverride…</c> hook is an extension point.</summary>
/// <remarks>Threads: the caller's; the shared client's lock is held for the length of each operation.</remarks>
public class DefaultUserManager : UserManager
{
    /// <summary>
    /// Handed to LocalControlSequence on every operation, and null until SetClientIdentity has been
    /// called. The base class keeps its own private reference for cleaning log text, so this one is
    /// needed for the calls themselves.
    /// </summary>
    private ClientIdentityInfo? _clientIdentity;

    public DefaultUserManager()
    {
    }

    protected override UserManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity)
    {
        // The base method filters out null before calling this hook, so a later call can replace
        // the identity but not clear it.
        _clientIdentity = clientIdentity;
        return this;
    }

    /// <summary>
    /// These forwards pass their arguments on unchanged, so a null or blank id is not caught here
    /// and goes into the client call as given.
    /// </summary>
    protected override GetUserListResult? OnGetUserList() => OnOverrideGetUserList();
    protected override CancelUserLoginResult? OnCancelUserLogin(string? loginTrackingId) => OnOverrideCancelUserLogin(loginTrackingId);
    protected override GetUserAccessTokenLegacyV1Result? OnGetUserAccessTokenLegacyV1(string? userId) => OnOverrideGetUserAccessTokenLegacyV1(userId);
    protected override GetUserAccessTokenResult? OnGetUserAccessToken(string? userId, ISet<string>? accessTokenScope, string? internalAccountClientId) =>
        OnOverrideGetUserAccessToken(userId, accessTokenScope, internalAccountClientId);
    protected override GetUserInternalDetailsResult? OnGetUserInternalDetails(string? userId) => OnOverrideGetUserInternalDetails(userId);
    protected override GetUserInternalIdResult? OnGetUserInternalId(string? userId) => OnOverrideGetUserInternalId(userId);
    protected override GetUserLoginStatusResult? OnGetUserLoginStatus(string? loginTrackingId) => OnOverrideGetUserLoginStatus(loginTrackingId);
    protected override GetUserLogoutStatusResult? OnGetUserLogoutStatus(string? logoutTrackingId) => OnOverrideGetUserLogoutStatus(logoutTrackingId);
    protected override RequestUserLoginResult? OnRequestUserLogin() => OnOverrideRequestUserLogin();
    protected override RequestUserLogoutResult? OnRequestUserLogout(string? userId) => OnOverrideRequestUserLogout(userId);

    /// <summary>
    /// The first lambda makes the client call and the second copies only the payload. Status is not
    /// set in the copy step here or in the similar operations below, so a new operation of this
    /// form should leave it to LocalControlSequence too.
    /// </summary>
    protected virtual GetUserListResult? OnOverrideGetUserList() =>
        LocalControlSequence.Run<ClientGetUserV1ListResult, GetUserListResult>(_clientIdentity,
            c => c.GetUserV1List(),
            (answer, result) => result.UserList = answer.UserList);

    /// <summary>
    /// GetUserAccessTokenResult does not implement IManagerResult, so this uses the form of Run in
    /// which the first lambda builds the whole result, status included. The second lambda supplies
    /// a ConnectionNotReady result that has no token.
    /// </summary>
    protected virtual GetUserAccessTokenResult? OnOverrideGetUserAccessToken(string? userId, ISet<string>? accessTokenScope, string? internalAccountClientId) =>
        LocalControlSequence.Run(_clientIdentity,
            c => TokenResult(c.GetUserV2UserAccessToken(userId, accessTokenScope, internalAccountClientId)),
            () => new GetUserAccessTokenResult { Status = GetUserAccessTokenStatus.ConnectionNotReady });

    /// <summary>
    /// Cancelling has no payload beyond the status, so the copy step is empty.
    /// </summary>
    protected virtual CancelUserLoginResult? OnOverrideCancelUserLogin(string? loginTrackingId) =>
        LocalControlSequence.Run<ClientCancelUserV1LoginResult, CancelUserLoginResult>(_clientIdentity,
            c => c.CancelUserV1Login(loginTrackingId),
            static (_, _) => { });

    protected virtual GetUserAccessTokenLegacyV1Result? OnOverrideGetUserAccessTokenLegacyV1(string? userId) =>
        LocalControlSequence.Run<ClientGetUserV1UserAccessTokenResult, GetUserAccessTokenLegacyV1Result>(_clientIdentity,
            c => c.GetUserV1UserAccessToken(userId),
            (answer, result) =>
            {
                // A null token becomes an empty string because the result declares AccessToken as
                // non-null; callers should test Status rather than compare the token with null.
                // Both times are copied without conversion.
                result.AccessToken = answer.AccessToken ?? "";
                result.AccessTokenExpiryTimeInSec = answer.AccessTokenExpiryTimeInSec;
                result.AccessTokenRemainingTimeInSec = answer.AccessTokenRemainingTimeInSec;
            });

    protected virtual GetUserInternalDetailsResult? OnOverrideGetUserInternalDetails(string? userId) =>
        LocalControlSequence.Run<ClientGetUserV1UserInternalDetailsResult, GetUserInternalDetailsResult>(_clientIdentity,
            c => c.GetUserV1UserInternalDetails(userId),
            (answer, result) => result.UserInternalDetails = Converter.ConvertFrom(answer.UserInternalDetails));

    /// <summary>
    /// A missing internal id is reported as an empty string, in keeping with the non-null property
    /// of the result.
    /// </summary>
    protected virtual GetUserInternalIdResult? OnOverrideGetUserInternalId(string? userId) =>
        LocalControlSequence.Run<ClientGetUserV1UserInternalIdResult, GetUserInternalIdResult>(_clientIdentity,
            c => c.GetUserV1UserInternalId(userId),
            (answer, result) => result.InternalId = answer.InternalId ?? "");

    protected virtual GetUserLoginStatusResult? OnOverrideGetUserLoginStatus(string? loginTrackingId) =>
        LocalControlSequence.Run<ClientGetUserV1LoginStatusResult, GetUserLoginStatusResult>(_clientIdentity,
            c => c.GetUserV1LoginStatus(loginTrackingId),
            (answer, result) =>
            {
                // The platform's own status text is kept beside the converted value, so a caller
                // can still see what was reported if the public enum does not express it.
                result.InternalLoginStatus = answer.InternalLoginStatus;
                // Two enums share the name UserLoginStatus: the qualified one belongs to the
                // client, the plain one is the public enum of this namespace. The logout status
                // below is handled the same way.
                result.LoginStatus = Util.Convert.ToTypeByName<LocalControl.UserLoginStatus, UserLoginStatus>(answer.LoginStatus);
            });

    protected virtual GetUserLogoutStatusResult? OnOverrideGetUserLogoutStatus(string? logoutTrackingId) =>
        LocalControlSequence.Run<ClientGetUserV1LogoutStatusResult, GetUserLogoutStatusResult>(_clientIdentity,
            c => c.GetUserV1LogoutStatus(logoutTrackingId),
            (answer, result) =>
            {
                result.InternalLogoutStatus = answer.InternalLogoutStatus;
                result.LogoutStatus = Util.Convert.ToTypeByName<LocalControl.UserLogoutStatus, UserLogoutStatus>(answer.LogoutStatus);
            });

    /// <summary>
    /// The tracking id is the handle for the rest of the sign-in: GetUserLoginStatus and
    /// CancelUserLogin both take it. It is copied as it comes and may be null.
    /// </summary>
    protected virtual RequestUserLoginResult? OnOverrideRequestUserLogin() =>
        LocalControlSequence.Run<ClientRequestUserV1LoginResult, RequestUserLoginResult>(_clientIdentity,
            c => c.RequestUserV1Login(),
            (answer, result) => result.LoginStatusTrackingId = answer.LoginStatusTrackingId);

    /// <summary>
    /// The tracking id returned here is for GetUserLogoutStatus; it is a different handle from that
    /// of a sign-in.
    /// </summary>
    protected virtual RequestUserLogoutResult? OnOverrideRequestUserLogout(string? userId) =>
        LocalControlSequence.Run<ClientRequestUserV1LogoutResult, RequestUserLogoutResult>(_clientIdentity,
            c => c.RequestUserV1Logout(userId),
            (answer, result) => result.LogoutStatusTrackingId = answer.LogoutStatusTrackingId);

    /// <summary>
    /// Reduces the client's two statuses to one. Status decides the branch, and InternalStatus is
    /// read only when Status is InvalidData. For example, Status InvalidData with InternalStatus Ok
    /// gives InvalidResponse and a null token.
    /// </summary>
    private static GetUserAccessTokenResult TokenResult(ClientGetUserV2UserAccessTokenResult answer)
    {
        var result = new GetUserAccessTokenResult();
        switch (answer.Status)
        {
            case ClientGenericStatus.Ok:
                result.UserAccessToken = Converter.ConvertFrom(answer.UserAccessToken);
                // Ok depends on the converted token, not on the client's word alone: an Ok answer
                // whose token converts to null is reported as InvalidResponse, so a caller that
                // sees Ok can use the token.
                result.Status = result.UserAccessToken != null ? GetUserAccessTokenStatus.Ok : GetUserAccessTokenStatus.InvalidResponse;
                break;
            case ClientGenericStatus.InvalidData:
                // The token service refused the request and said why. A refusal that claims Ok carries no token,
                // and an Ok status must always come with one.
                result.Status = answer.InternalStatus == UserAccessTokenStatus.Ok
                    ? GetUserAccessTokenStatus.InvalidResponse
                    : Util.Convert.ToTypeByName<UserAccessTokenStatus, GetUserAccessTokenStatus>(answer.InternalStatus);
                break;
            // Covers the statuses other than Ok and InvalidData. The token stays null even if the
            // answer holds one.
            default:
                result.Status = Util.Convert.ToTypeByName<ClientGenericStatus, GetUserAccessTokenStatus>(answer.Status);
                break;
        }
        return result;
    }
}
