/*
 * Drives the account handler's sign-in, public id and token operations for a user that comes from
 * the platform's user manager, not from a mail sign-in. A HandlerRig supplies a fake platform, a
 * scripted server, a clock and a state folder, and rig.Run returns the result that an operation
 * hands to its callback. Users have to be added before the rig starts, and IsLastLoginExpired is
 * called before the tests touch m_BrellisLoginUser. Result code 1 stands for success and 2 for
 * failure. File writes can follow the callback, so the tests step the rig before they look at the
 * disk.
 */
using Accounts.Tests.Support;
using CommonComponent;

namespace Accounts.Tests.Handlers;

[Collection(AccountsCollection.Name)]
public class PlatformUserSignInTests
{
    /// <summary>
    /// The rig is built unstarted because the fake user has to be on the platform's list before
    /// Start. Both outputs of IsLastLoginExpired are discarded: the call is made for its effect on
    /// the handler, and tests dereference m_BrellisLoginUser right after it.
    /// </summary>
    private static HandlerRig WithPlatformUser(string? config = null)
    {
        var rig = new HandlerRig(config, start: false);
        rig.Platform.Users.Add(new FakeUserManager.FakeUser("p1", "platform-token-1", 86400, "p@example.test", "Platform User"));
        rig.Start();
        rig.Handler.IsLastLoginExpired(out _, out _);
        return rig;
    }

    [Fact]
    public void The_platform_user_signs_in_and_is_kept_in_its_own_file()
    {
        using var rig = WithPlatformUser();
        rig.HealthyService();

        var result = rig.Run(cb => rig.Handler.SigninByBrellisUser(cb));

        Assert.Equal((1, "Ok"), (result.nResultCode, result.szMsg));
        var user = Assert.IsType<AccountProfile>(result.GetResultObject());
        Assert.Same(rig.Handler.m_BrellisLoginUser, user);
        Assert.Equal("User One (x)", user.PublicName);
        Assert.Equal("platform-token-1", rig.Handler.GetAccessToken());
        // Single also fails if the profile was requested twice, so this proves one request
        // carrying the platform user's token.
        Assert.Equal("platform-token-1", rig.Server.Received.Single(r => r.Path == HandlerRig.ProfilePath).Headers["AuthKey"]);
        // The callback may come before the file is written, so the rig is stepped until the file
        // appears.
        rig.State.StepUntil(() => File.Exists(rig.State.PathOf(LumoAccountHandler._PIDBrellisEncFile)));
        // The mail user's profile is a separate object and must stay untouched by the platform
        // sign-in.
        Assert.Null(rig.Handler.m_AccountProfile.PublicName);

        // A later mail sign-in takes over as the active account, so GetAccessToken changes from
        // platform-token-1 to access-token-1.
        rig.SignIn();
        Assert.Equal("access-token-1", rig.Handler.GetAccessToken());
    }

    [Fact]
    public void A_profile_without_a_public_name_fails_and_writes_nothing()
    {
        using var rig = WithPlatformUser();
        rig.Server.Map(HandlerRig.ProfilePath, 200, "{\"languageCode\":\"en\"}", "application/json");
        // The user was listed with the name "Platform User"; clearing it leaves neither the
        // listing nor the answer to supply a public name.
        rig.Handler.m_BrellisLoginUser!.PublicName = null;

        var result = rig.Run(cb => rig.Handler.SigninByBrellisUser(cb));

        // The message still reads "Ok" on this failure, so a caller has to judge by the code.
        Assert.Equal((2, "Ok"), (result.nResultCode, result.szMsg));
        // A wrong write could come late; the extra steps give it time to show before its absence
        // is asserted.
        rig.State.StepFor(10);
        Assert.False(File.Exists(rig.State.PathOf(LumoAccountHandler._PIDBrellisEncFile)));
    }

    [Fact]
    public void Without_a_platform_user_the_sign_in_fails()
    {
        using var rig = new HandlerRig();

        var result = rig.Run(cb => rig.Handler.SigninByBrellisUser(cb));

        Assert.Equal((2, "No Brellis desktop/M user SignIn !!", null), (result.nResultCode, result.szMsg, result.GetResultObject()));
        // The missing user has to be an ordinary failed result, not an exception caught further
        // up.
        Assert.False(rig.State.Log.Contains(Engine.EngineLogLevel.Error, "stopped by an unexpected"));
        var id = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        Assert.Equal((2, AccountBaseResult._DefaultNoBrellisUserError), (id.nResultCode, id.szMsg));
        var refresh = rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));
        Assert.Equal((2, AccountBaseResult._DefaultNoBrellisUserError, ""), (refresh.nResultCode, refresh.szMsg, refresh.GetResultObject()));
    }

    /// <summary>
    /// With the LOCAL environment the result is the handler's own m_AccountProfile, even though a
    /// platform user exists, and the server receives no request.
    /// </summary>
    [Fact]
    public void The_offline_environment_answers_with_the_guest()
    {
        using var rig = WithPlatformUser("{\"AccountEnvironment\":\"LOCAL\"}");

        var result = rig.Run(cb => rig.Handler.SigninByBrellisUser(cb));

        Assert.Equal(1, result.nResultCode);
        Assert.Same(rig.Handler.m_AccountProfile, result.GetResultObject());
        Assert.Empty(rig.Server.Received);
    }

    [Fact]
    public void Public_id_of_the_platform_user_is_asked_only_when_unknown()
    {
        using var rig = WithPlatformUser();
        rig.HealthyService();
        rig.Run(cb => rig.Handler.SigninByBrellisUser(cb));
        // The platform user's own forms, called directly, answer as through the mail user's operations.
        var inside = false;
        // Detects a callback that fires before the operation returns: calling is true only during
        // the call, and |= keeps inside true once either operation has answered too early.
        AccountBaseResult Direct(Action<AccountHelperCallBack> operation) => rig.Run(cb =>
        {
            var calling = true;
            operation(r => { inside |= calling; cb(r); });
            calling = false;
        });
        var direct = Direct(cb => rig.Handler.GetBrellisUserPublicIdAsync(cb));
        var token = Direct(cb => rig.Handler.RereshBrellisUserToken(cb));
        Assert.Equal((1, "p1"), (direct.nResultCode, direct.GetResultObject()));
        Assert.Equal((1, "platform-token-1"), (token.nResultCode, token.GetResultObject()));
        Assert.False(inside, "answered inside the call");

        // After the sign-in the id p1 is known and answered without a request. Blanking it forces
        // one request, which yields pid-1, hence the count of 1 for the two calls.
        var known = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        rig.Handler.m_BrellisLoginUser!.PublicId = "";
        var asked = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));

        Assert.Equal((1, "p1"), (known.nResultCode, known.GetResultObject()));
        Assert.Equal((1, "pid-1"), (asked.nResultCode, asked.GetResultObject()));
        Assert.Equal(1, rig.Requests(HandlerRig.PublicIdPath));

    }

    [Fact]
    public void The_platform_users_token_comes_from_the_helper_and_fails_when_it_has_none()
    {
        using var rig = WithPlatformUser();
        rig.HealthyService();
        rig.Run(cb => rig.Handler.SigninByBrellisUser(cb));

        var cached = rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));
        Assert.Equal((1, "platform-token-1"), (cached.nResultCode, cached.GetResultObject()));

        // One day equals the 86400 seconds the token was issued for, so the cached token can no
        // longer be used and the helper has to turn to the platform, which now has an empty one.
        rig.State.Clock.Advance(TimeSpan.FromDays(1));
        rig.Platform.SetToken("p1", "");
        var none = rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));
        Assert.Equal((2, AccountBaseResult._DefaultRefreshError, ""), (none.nResultCode, none.szMsg, none.GetResultObject()));
    }

    private static string PlatformFile(HandlerRig rig) => rig.State.PathOf(LumoAccountHandler._PIDBrellisEncFile);

    [Fact]
    public void Without_the_developer_switch_the_platform_sign_in_asks_no_organisations()
    {
        using var rig = WithPlatformUser();
        rig.HealthyService();

        Assert.Equal(1, rig.Run(cb => rig.Handler.SigninByBrellisUser(cb)).nResultCode);

        Assert.Equal(0, rig.Requests(HandlerRig.OrgsPath));
        Assert.DoesNotContain(rig.State.Log.Entries, e => e.Level == Engine.EngineLogLevel.Error);
    }

    [Fact]
    public void A_platform_user_without_a_token_does_not_sign_in_and_asks_no_public_id()
    {
        using var rig = new HandlerRig(start: false);
        rig.Platform.Users.Add(new FakeUserManager.FakeUser("p1", "platform-token-1"));
        rig.Start();
        rig.Handler.IsLastLoginExpired(out _, out _);
        // The token is removed only now because the listing has already filled it in.
        rig.Handler.m_BrellisLoginUser!.AccessToken = null;
        rig.HealthyService();

        var signIn = rig.Run(cb => rig.Handler.SigninByBrellisUser(cb));
        // A blank id would normally trigger a request; without a token the operation has to fail
        // before sending it.
        rig.Handler.m_BrellisLoginUser!.PublicId = "";
        var id = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));

        Assert.Equal(2, signIn.nResultCode);
        Assert.Empty(rig.Server.Received);
        Assert.Equal((2, "Brellis user is not signin.", null), (id.nResultCode, id.szMsg, id.GetResultObject()));
        Assert.Equal(0, rig.Requests(HandlerRig.PublicIdPath));
        rig.State.StepFor(20);
        Assert.False(File.Exists(PlatformFile(rig)));
    }

    /// <summary>
    /// An answer with userId succeeds, is returned and is written to the file. An empty object
    /// gives code 2 and an empty text, and the file stays absent.
    /// </summary>
    [Theory]
    [InlineData("{\"userId\":\"pid-9\"}", 1, "pid-9", true)]
    [InlineData("{}", 2, "", false)]
    public void An_unknown_platform_public_id_is_asked_and_kept_only_when_given(string body, int code, string id, bool written)
    {
        using var rig = WithPlatformUser();
        rig.HealthyService();
        rig.Run(cb => rig.Handler.SigninByBrellisUser(cb));
        // The sign-in's own write must be finished before the file is deleted. Otherwise a late
        // write would recreate it and look like the write of the new id.
        rig.State.StepUntil(() => File.Exists(PlatformFile(rig)));
        rig.State.StepFor(20);
        File.Delete(PlatformFile(rig));
        rig.Handler.m_BrellisLoginUser!.PublicId = "";
        rig.Server.Map(HandlerRig.PublicIdPath, 200, body, "application/json");

        var result = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        rig.State.StepFor(20);

        Assert.Equal((code, id), (result.nResultCode, result.GetResultObject()));
        Assert.Equal("platform-token-1", rig.Server.Received.Single(r => r.Path == HandlerRig.PublicIdPath).Headers["AuthKey"]);
        Assert.Equal(written, File.Exists(PlatformFile(rig)));
    }

    [Fact]
    public void While_the_platform_user_is_active_the_mail_users_public_id_and_refresh_are_not_asked()
    {
        using var rig = WithPlatformUser();
        rig.HealthyService();
        rig.SignIn();
        rig.Run(cb => rig.Handler.SigninByBrellisUser(cb));
        // The mapped answer would replace the mail user's token with a2 if the refresh were
        // wrongly sent, so the unchanged access-token-1 below means something.
        rig.Server.Map(HandlerRig.RefreshPath, 200, "{\"access_token\":\"a2\"}", "application/json");

        var id = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        var token = rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));
        rig.State.StepFor(20);

        Assert.Equal((1, "p1"), (id.nResultCode, id.GetResultObject()));
        Assert.Equal((1, "platform-token-1"), (token.nResultCode, token.GetResultObject()));
        Assert.Equal(0, rig.Requests(HandlerRig.PublicIdPath));
        Assert.Equal(0, rig.Requests(HandlerRig.RefreshPath));
        Assert.Equal("", rig.Handler.m_CurrentUserId);
        Assert.Equal("access-token-1", rig.Handler.m_CurrentAccessToken);
    }

    [Fact]
    public void The_active_platform_user_without_a_token_hands_out_the_empty_text()
    {
        using var rig = WithPlatformUser();
        // The flag is set by hand, without a sign-in, to make the platform user the active one. A
        // null token then becomes an empty text and does not fall back to mail-token.
        rig.Handler.m_bLastLoginByBrellis = true;
        rig.Handler.m_BrellisLoginUser!.AccessToken = null;
        rig.Handler.m_CurrentAccessToken = "mail-token";

        Assert.Equal("", rig.Handler.GetAccessToken());
    }
}
