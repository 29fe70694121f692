/*
 * Checks how UserManager turns the answers of the platform client into its own result types. Each
 * test first installs a scripted client, whose On method sets the answer of a transport hook, and
 * then creates the manager and calls it. Calls and Hooks record what got as far as the transport,
 * which shows whether the client refused a request beforehand. The token request gets the most
 * cases, because two statuses, the client's and the token service's, have to be merged into one.
 * The rest covers record conversion, empty answers and what the log may contain.
 */
using ManagersTests.Support;
using Orvo.Halyard.Apis;
using TestSupport.PlatformSdk;
using Local = Orvo.Halyard.Apis.Console.LocalControl;

namespace ManagersTests.User;

public sealed class UserManagerTests : ManagerTest
{
    /// <summary>
    /// The columns are the client status, the token service's status, whether a token is supplied,
    /// and the expected result. The second status decides only when the first is InvalidData:
    /// InvalidData with InvalidScope gives InvalidScope, while Unknown with Ok stays Unknown. The
    /// other client statuses are carried over by name, or become Unknown where the token status has
    /// no such name.
    /// </summary>
    public static TheoryData<Local.ClientGenericStatus, Local.UserAccessTokenStatus, bool, GetUserAccessTokenStatus> TokenCases() => new()
    {
        { Local.ClientGenericStatus.Ok, Local.UserAccessTokenStatus.Unknown, true, GetUserAccessTokenStatus.Ok },
        // The client itself turns an Ok without a token into InvalidResponse; the manager keeps that.
        { Local.ClientGenericStatus.Ok, Local.UserAccessTokenStatus.Unknown, false, GetUserAccessTokenStatus.InvalidResponse },
        { Local.ClientGenericStatus.InvalidData, Local.UserAccessTokenStatus.Unknown, false, GetUserAccessTokenStatus.Unknown },
        { Local.ClientGenericStatus.InvalidData, Local.UserAccessTokenStatus.InvalidClient, false, GetUserAccessTokenStatus.InvalidClient },
        { Local.ClientGenericStatus.InvalidData, Local.UserAccessTokenStatus.InvalidRequest, false, GetUserAccessTokenStatus.InvalidRequest },
        { Local.ClientGenericStatus.InvalidData, Local.UserAccessTokenStatus.InvalidScope, true, GetUserAccessTokenStatus.InvalidScope },
        { Local.ClientGenericStatus.InvalidData, Local.UserAccessTokenStatus.UnsupportedGrantType, false, GetUserAccessTokenStatus.UnsupportedGrantType },
        { Local.ClientGenericStatus.InvalidData, Local.UserAccessTokenStatus.UnverifiedUser, false, GetUserAccessTokenStatus.UnverifiedUser },
        // A refusal that claims Ok carries no token: never Ok without one.
        { Local.ClientGenericStatus.InvalidData, Local.UserAccessTokenStatus.Ok, false, GetUserAccessTokenStatus.InvalidResponse },
        { Local.ClientGenericStatus.Unknown, Local.UserAccessTokenStatus.Ok, false, GetUserAccessTokenStatus.Unknown },
        { Local.ClientGenericStatus.InvalidResponse, Local.UserAccessTokenStatus.Unknown, false, GetUserAccessTokenStatus.InvalidResponse },
        { Local.ClientGenericStatus.ConnectionNotReady, Local.UserAccessTokenStatus.Unknown, false, GetUserAccessTokenStatus.ConnectionNotReady },
        { Local.ClientGenericStatus.InsufficientPermission, Local.UserAccessTokenStatus.Unknown, false, GetUserAccessTokenStatus.InsufficientPermission },
        { Local.ClientGenericStatus.NotAvailable, Local.UserAccessTokenStatus.Unknown, false, GetUserAccessTokenStatus.NotAvailable },
        { Local.ClientGenericStatus.UpgradeRequired, Local.UserAccessTokenStatus.Unknown, false, GetUserAccessTokenStatus.UpgradeRequired },
        // No namesake in the token status.
        { Local.ClientGenericStatus.InvalidCallingThread, Local.UserAccessTokenStatus.Unknown, false, GetUserAccessTokenStatus.Unknown },
    };

    [Theory]
    [MemberData(nameof(TokenCases))]
    public void The_token_status_follows_the_client_status_and_the_token_services_verdict(
        Local.ClientGenericStatus clientStatus, Local.UserAccessTokenStatus internalStatus, bool withToken, GetUserAccessTokenStatus expected)
    {
        // The supplied token has different expiry and issue times, 7200 and 3600, so that swapping
        // the two in the conversion would be noticed.
        PlatformSdkState.InstallScriptedClient().On("OnGetUserV2UserAccessToken", _ => new Local.ClientGetUserV2UserAccessTokenResult
        {
            Status = clientStatus,
            InternalStatus = internalStatus,
            UserAccessToken = withToken ? new Local.UserAccessTokenInfo { AccessToken = "tok", AccessTokenExpiryTimeInSec = 7200, AccessTokenIssueTimeInSec = 3600 } : null,
        });

        var result = NewUserManager().GetUserAccessToken("user-1", new HashSet<string>());

        Assert.Equal(expected, result.Status);
        // A token is present exactly when the status is Ok. The InvalidScope row supplies one with
        // the refusal, and it must not reach the caller.
        Assert.Equal(expected == GetUserAccessTokenStatus.Ok, result.UserAccessToken != null);
        if (result.UserAccessToken != null)
            Assert.Equal(("tok", 7200, 3600), (result.UserAccessToken.AccessToken, result.UserAccessToken.AccessTokenExpiryTimeInSec, result.UserAccessToken.AccessTokenIssueTimeInSec));
    }

    [Fact]
    public void The_token_request_passes_its_arguments_through_unchanged()
    {
        var transport = PlatformSdkState.InstallScriptedClient();
        var scopes = new HashSet<string> { "user.read" };
        var manager = NewUserManager();

        manager.GetUserAccessToken("user-1", scopes, "internal-client");
        // The scopes are null and the third argument is left out, to see what the transport gets
        // in their place.
        manager.GetUserAccessToken("user-2", null);

        // The client may use other hooks as well, so the calls are filtered by name before they
        // are indexed.
        var calls = transport.Calls.Where(c => c.Hook == "OnGetUserV2UserAccessToken").ToArray();
        Assert.Equal(["user-1", scopes, "internal-client"], calls[0].Args);
        // Null scopes stay null and are not replaced by an empty set; the omitted client id
        // arrives as null too.
        Assert.Equal(["user-2", null, null], calls[1].Args);
    }

    /// <summary>
    /// The manager doesn't check the id itself. The status differs from that of a blank tracking
    /// id, because the token request takes its verdict on InvalidData from the internal status.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void A_blank_user_id_on_the_token_request_reaches_the_client_and_comes_back_unknown(string? userId)
    {
        var transport = PlatformSdkState.InstallScriptedClient();

        var result = NewUserManager().GetUserAccessToken(userId, new HashSet<string>());

        // The client refuses it as invalid data without an internal status, which names no token status.
        Assert.Equal((GetUserAccessTokenStatus.Unknown, null), (result.Status, result.UserAccessToken));
        // The refusal comes before the transport, so no request is recorded.
        Assert.DoesNotContain("OnGetUserV2UserAccessToken", transport.Hooks);
    }

    [Fact]
    public void A_blank_tracking_id_is_refused_by_the_client_and_passed_on_as_invalid_data()
    {
        var transport = PlatformSdkState.InstallScriptedClient();
        var manager = NewUserManager();

        // GenericStatus has an InvalidData of its own, so here the client's refusal keeps its
        // name. One call uses an empty id and the other a blank one.
        Assert.Equal(GenericStatus.InvalidData, manager.GetUserLoginStatus("").Status);
        Assert.Equal(GenericStatus.InvalidData, manager.CancelUserLogin(" ").Status);
        // The blank id must not have got as far as either hook.
        Assert.DoesNotContain(transport.Hooks, h => h is "OnGetUserV1LoginStatus" or "OnCancelUserV1Login");
    }

    [Fact]
    public void Details_legacy_token_and_sign_in_states_are_converted_from_the_clients_records()
    {
        // Kept in a variable so that the converted record can be compared with the same Uri.
        var image = new Uri("https://images.invalid/u1.png");
        // Nearly every field gets a value of its own, for instance height 64 and width 32, so a
        // field copied from the wrong source shows up in the assertions.
        PlatformSdkState.InstallScriptedClient()
            .On("OnGetUserV1UserInternalDetails", _ => new Local.ClientGetUserV1UserInternalDetailsResult
            {
                Status = Local.ClientGenericStatus.Ok,
                UserInternalDetails = new Local.UserInternalDetailsInfo
                {
                    ContactEmail = "c@x.invalid", Email = "e@x.invalid", FirstName = "Ada", Id = "u1", LastName = "L", Name = "Ada L",
                    ProfileImage = new Local.UserImageInfo { Height = 64, ImageUri = image, Width = 32 },
                    Provider = Local.UserProviderType.Steam, PublicName = "ada", RegionId = "eu", Verified = true,
                },
            })
            .On("OnGetUserV1UserAccessToken", _ => new Local.ClientGetUserV1UserAccessTokenResult
            { Status = Local.ClientGenericStatus.Ok, AccessToken = "legacy", AccessTokenExpiryTimeInSec = 99, AccessTokenRemainingTimeInSec = 42 })
            .On("OnGetUserV1LoginStatus", _ => new Local.ClientGetUserV1LoginStatusResult
            { Status = Local.ClientGenericStatus.Ok, InternalLoginStatus = "logging_in", LoginStatus = Local.UserLoginStatus.LoggingIn })
            .On("OnGetUserV1LogoutStatus", _ => new Local.ClientGetUserV1LogoutStatusResult
            { Status = Local.ClientGenericStatus.Ok, InternalLogoutStatus = "logout_timeout", LogoutStatus = Local.UserLogoutStatus.LogoutTimeout })
            .On("OnRequestUserV1Login", _ => new Local.ClientRequestUserV1LoginResult { Status = Local.ClientGenericStatus.Ok, LoginStatusTrackingId = "login-7" })
            .On("OnRequestUserV1Logout", _ => new Local.ClientRequestUserV1LogoutResult { Status = Local.ClientGenericStatus.Ok, LogoutStatusTrackingId = "logout-8" });
        var manager = NewUserManager();

        var details = manager.GetUserInternalDetails("u1");
        var legacy = manager.GetUserAccessTokenLegacyV1("u1");
        var login = manager.GetUserLoginStatus("login-7");
        var logout = manager.GetUserLogoutStatus("logout-8");

        var d = details.UserInternalDetails!;
        Assert.Equal(GenericStatus.Ok, details.Status);
        // The tuples are compared position by position, so both sides must list the fields in the
        // same order.
        Assert.Equal(("c@x.invalid", "e@x.invalid", "Ada", "u1", "L", "Ada L", "ada", "eu", true),
            (d.ContactEmail, d.Email, d.FirstName, d.Id, d.LastName, d.Name, d.PublicName, d.RegionId, d.Verified));
        // The client and the manager each have their own UserProviderType; the value has to arrive
        // as the member of the same name.
        Assert.Equal(UserProviderType.Steam, d.Provider);
        Assert.Equal((64, image, 32), (d.ProfileImage!.Height, d.ProfileImage.ImageUri, d.ProfileImage.Width));
        Assert.Equal(("legacy", 99, 42, GenericStatus.Ok), (legacy.AccessToken, legacy.AccessTokenExpiryTimeInSec, legacy.AccessTokenRemainingTimeInSec, legacy.Status));
        // The raw state text is passed on next to the converted enum value, so a caller can read
        // either.
        Assert.Equal(("logging_in", UserLoginStatus.LoggingIn), (login.InternalLoginStatus, login.LoginStatus));
        Assert.Equal(("logout_timeout", UserLogoutStatus.LogoutTimeout), (logout.InternalLogoutStatus, logout.LogoutStatus));
        Assert.Equal("login-7", manager.RequestUserLogin().LoginStatusTrackingId);
        Assert.Equal("logout-8", manager.RequestUserLogout("u1").LogoutStatusTrackingId);
        // The cancel hook has no script in this test, so the Ok comes from the scripted client's
        // own default answer.
        Assert.Equal(GenericStatus.Ok, manager.CancelUserLogin("login-7").Status);
    }

    /// <summary>
    /// One row is a success without content and one a refusal: the empty values must not depend on
    /// the status.
    /// </summary>
    [Theory]
    [InlineData(Local.ClientGenericStatus.Ok)]
    [InlineData(Local.ClientGenericStatus.InsufficientPermission)]
    public void The_internal_id_and_legacy_token_are_empty_never_null_when_the_client_gives_none(Local.ClientGenericStatus status)
    {
        // Only Status is set, which leaves the id, the token and the times at the defaults of the
        // client's records.
        PlatformSdkState.InstallScriptedClient()
            .On("OnGetUserV1UserInternalId", _ => new Local.ClientGetUserV1UserInternalIdResult { Status = status })
            .On("OnGetUserV1UserAccessToken", _ => new Local.ClientGetUserV1UserAccessTokenResult { Status = status });
        var manager = NewUserManager();

        var internalId = manager.GetUserInternalId("u1");
        var legacy = manager.GetUserAccessTokenLegacyV1("u1");

        // The two statuses are of different enum types, so they are compared by their names.
        Assert.Equal((status.ToString(), ""), (internalId.Status.ToString(), internalId.InternalId));
        // The times of the legacy token are 0 when the client gives none.
        Assert.Equal((status.ToString(), "", 0, 0),
            (legacy.Status.ToString(), legacy.AccessToken, legacy.AccessTokenExpiryTimeInSec, legacy.AccessTokenRemainingTimeInSec));
        var token = new UserAccessTokenInfo();
        // A new UserAccessTokenInfo starts with times of -1 instead, so code that tests for "no
        // time" has to know which of the two results it holds.
        Assert.Equal(("", -1, -1), (token.AccessToken, token.AccessTokenExpiryTimeInSec, token.AccessTokenIssueTimeInSec));
    }

    [Fact]
    public void Ok_details_without_a_record_stay_null()
    {
        PlatformSdkState.InstallScriptedClient().On("OnGetUserV1UserInternalDetails",
            _ => new Local.ClientGetUserV1UserInternalDetailsResult { Status = Local.ClientGenericStatus.Ok });

        var result = NewUserManager().GetUserInternalDetails("u1");

        // Ok alone doesn't promise a record: a caller has to check UserInternalDetails for null
        // even on success.
        Assert.Equal((GenericStatus.Ok, null), (result.Status, result.UserInternalDetails));
    }

    [Fact]
    public void No_log_record_of_a_whole_session_holds_the_secret_or_a_token()
    {
        // The token texts are distinctive, so finding one in a log line can only mean that the
        // value itself was written.
        PlatformSdkState.InstallScriptedClient()
            .On("OnGetUserV2UserAccessToken", _ => new Local.ClientGetUserV2UserAccessTokenResult
            { Status = Local.ClientGenericStatus.Ok, UserAccessToken = new Local.UserAccessTokenInfo { AccessToken = "tok-9f8e7d" } })
            .On("OnGetUserV1UserAccessToken", _ => new Local.ClientGetUserV1UserAccessTokenResult
            { Status = Local.ClientGenericStatus.Ok, AccessToken = "legacy-6c5b4a" })
            .On("OnSetIdentity", _ => false);
        // SetIdentity is scripted to answer false, so the messages of a refused identity are among
        // the lines searched as well.
        var factory = PlatformManagerFactory.GetInstance(Identity);
        var manager = factory.GetPlatformManager<UserManager>()!;

        manager.GetUserList();
        manager.GetUserAccessToken("u1", new HashSet<string> { "user.read" });
        manager.GetUserAccessTokenLegacyV1("u1");
        manager.GetUserInternalDetails("u1");
        manager.RequestUserLogin();
        // Adds the messages of a factory without an identity to the session.
        PlatformManagerFactory.GetInstance(null).GetPlatformManager<UserManager>()!.GetUserList();

        // Assert.All passes on an empty list, so without this check a session that logged nothing
        // would count as a success.
        Assert.NotEmpty(LogLines);
        Assert.All(LogLines, l =>
        {
            Assert.DoesNotContain("secret-of-a-7731", l);
            Assert.DoesNotContain("tok-9f8e7d", l);
            Assert.DoesNotContain("legacy-6c5b4a", l);
        });
    }
}
