using Accounts.Tests.Support;
using CommonComponent;

namespace Accounts.Tests.Handlers;

[Collection(AccountsCollection.Name)]
public class PlatformUserSignInTests
{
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
        Assert.Equal("platform-token-1", rig.Server.Received.Single(r => r.Path == HandlerRig.ProfilePath).Headers["AuthKey"]);
        rig.State.StepUntil(() => File.Exists(rig.State.PathOf(LumoAccountHandler._PIDBrellisEncFile)));
        Assert.Null(rig.Handler.m_AccountProfile.PublicName);

        rig.SignIn();
        Assert.Equal("access-token-1", rig.Handler.GetAccessToken());
    }

    [Fact]
    public void A_profile_without_a_public_name_fails_and_writes_nothing()
    {
        using var rig = WithPlatformUser();
        rig.Server.Map(HandlerRig.ProfilePath, 200, "{\"languageCode\":\"en\"}", "application/json");
        rig.Handler.m_BrellisLoginUser!.PublicName = null;

        var result = rig.Run(cb => rig.Handler.SigninByBrellisUser(cb));

        Assert.Equal((2, "Ok"), (result.nResultCode, result.szMsg));
        rig.State.StepFor(10);
        Assert.False(File.Exists(rig.State.PathOf(LumoAccountHandler._PIDBrellisEncFile)));
    }

    [Fact]
    public void Without_a_platform_user_the_sign_in_fails()
    {
        using var rig = new HandlerRig();

        var result = rig.Run(cb => rig.Handler.SigninByBrellisUser(cb));

        Assert.Equal((2, "No Brellis desktop/M user SignIn !!", null), (result.nResultCode, result.szMsg, result.GetResultObject()));
        var id = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        Assert.Equal((2, AccountBaseResult._DefaultNoBrellisUserError), (id.nResultCode, id.szMsg));
        var refresh = rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));
        Assert.Equal((2, AccountBaseResult._DefaultNoBrellisUserError, ""), (refresh.nResultCode, refresh.szMsg, refresh.GetResultObject()));
    }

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

        rig.State.Clock.Advance(TimeSpan.FromDays(1));
        rig.Platform.SetToken("p1", "");
        var none = rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));
        Assert.Equal((2, AccountBaseResult._DefaultRefreshError, ""), (none.nResultCode, none.szMsg, none.GetResultObject()));
    }
}
