/*
 * Exercises the helper that lists platform users and caches their tokens, with a fake user manager
 * injected through the constructor's factory and a clock the tests advance. Init obtains the
 * manager and already performs a first listing, so users and tokens are present as soon as it
 * returns. Later calls to GetHalyardUserList or RefreshAccessToken work on that same list and
 * cache.
 */
using Accounts.Tests.Support;
using CommonComponent;
using Engine;
using Orvo.Halyard.Apis;

namespace Accounts.Tests.Platform;

[Collection(AccountsCollection.Name)]
public class LumoHalyardHelperTests
{
    /// <summary>
    /// Users must be added to the platform before this call if the first listing is to find them,
    /// since Init reads the list.
    /// </summary>
    private static LumoHalyardHelper Helper(AccountsState state, FakeUserManager platform)
    {
        var helper = new LumoHalyardHelper(state.Clock, _ => platform);
        Assert.True(helper.Init());
        return helper;
    }

    /// <summary>
    /// Two limits compete. For 86400 s the usable time is one hour shorter, 82,800,000 ms, but the
    /// buffer's 36,000 s end first, so 35,999,999 ms is the last cached moment. For 1800 s the
    /// whole 1,800,000 ms is usable and the token is still served at exactly that age; one
    /// millisecond later it is fetched anew.
    /// </summary>
    [Theory]
    [InlineData(86400, 82_800_000L, 35_999_999L)]
    [InlineData(1800, 1_800_000L, 1_800_000L)]
    public void A_token_is_cached_until_its_usable_lifetime_or_the_cache_time_ends(int lifetime, long usable, long lastCached)
    {
        using var state = new AccountsState();
        var platform = new FakeUserManager();
        platform.Users.Add(new FakeUserManager.FakeUser("u1", "tok-1", lifetime));
        var helper = Helper(state, platform);
        var fetched = state.Clock.GetUtcNow().ToUnixTimeMilliseconds();

        Assert.Equal(new AccountToken("tok-1", fetched + usable), helper.m_TokenList.GetItem("u1"));
        // A different token at the platform makes a cached answer distinguishable from a fresh
        // one.
        platform.SetToken("u1", "tok-2");
        state.Clock.Advance(TimeSpan.FromMilliseconds(lastCached));
        Assert.True(helper.RefreshAccessToken("u1", out var still));
        Assert.Equal("tok-1", still);

        state.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(helper.RefreshAccessToken("u1", out var fresh));
        Assert.Equal("tok-2", fresh);
        Assert.Equal("tok-2", helper.m_TokenList.GetItem("u1").token);
    }

    /// <summary>
    /// Of the four users, the one with a blank id and u3 with its empty token are left out. A null
    /// name does not exclude u2.
    /// </summary>
    [Fact]
    public void Users_are_listed_once_with_mail_and_name_and_blank_ids_skipped()
    {
        using var state = new AccountsState();
        var platform = new FakeUserManager();
        platform.Users.Add(new FakeUserManager.FakeUser("u1", "t1"));
        platform.Users.Add(new FakeUserManager.FakeUser(" ", "t-blank"));
        platform.Users.Add(new FakeUserManager.FakeUser("u2", "t2", Name: null));
        platform.Users.Add(new FakeUserManager.FakeUser("u3", ""));
        var helper = Helper(state, platform);

        // This is the second listing after the one in Init; it must not enter u1 and u2 twice.
        helper.GetHalyardUserList();

        var users = helper.GetBrellisLoginUsers();
        Assert.Equal(new[] { "u1", "u2" }, users.Select(u => u.PublicId));
        Assert.Equal(("t1", "u@example.test", "Platform User", ""), (users[0].AccessToken, users[0].Mail, users[0].PublicName, users[0].Location));
        Assert.Null(users[1].PublicName);
    }

    /// <summary>
    /// Init still succeeds when the listing fails, as Helper asserts; only the list stays empty and
    /// the status is logged.
    /// </summary>
    [Theory]
    [InlineData(GenericStatus.ConnectionNotReady)]
    [InlineData(GenericStatus.NotAvailable)]
    public void No_platform_leaves_the_list_empty(GenericStatus status)
    {
        using var state = new AccountsState();
        var platform = new FakeUserManager { ListStatus = status };
        platform.Users.Add(new FakeUserManager.FakeUser("u1", "t1"));

        var helper = Helper(state, platform);

        Assert.Empty(helper.GetBrellisLoginUsers());
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "Can not get user list. status: " + status));
    }

    [Fact]
    public void No_user_manager_fails_the_start()
    {
        using var state = new AccountsState();

        Assert.False(new LumoHalyardHelper(state.Clock, _ => null).Init());
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "[LumoHalyardHelper:Init] Get user manager failed."));
    }

    /// <summary>
    /// The factory delegate captures the identity the helper passes in. The secret is compared by
    /// length only, and no log entry may contain it.
    /// </summary>
    [Fact]
    public void The_helper_signs_in_with_the_staging_store_identity()
    {
        using var state = new AccountsState();
        ClientIdentityInfo? seen = null;
        var helper = new LumoHalyardHelper(state.Clock, id => { seen = id; return new FakeUserManager(); });

        helper.Init();

        Assert.Equal("337f61f1-9368-5439-d547-ab4fe1bcf1ce", seen!.ClientId);
        Assert.Equal(216, seen.ClientSecret!.Length);
        Assert.DoesNotContain(state.Log.Entries, e => e.Message.Contains(seen.ClientSecret));
    }

    /// <summary>
    /// The fake has no user, so the login never completes and the helper gives up with result 1
    /// after 5000 ms. Polling every 200 ms makes 5000 / 200 = 25 status lines; the upper bound of
    /// 27 leaves two spare.
    /// </summary>
    [Fact]
    public async Task A_requested_platform_sign_in_gives_up_after_its_time()
    {
        using var state = new AccountsState();
        var helper = Helper(state, new FakeUserManager());

        var login = helper.RequestLogin(5000);
        state.StepUntil(() => login.IsCompleted, 30);

        Assert.Equal(1, await login);
        Assert.True(state.Log.Contains("wating Halyard SDK login timeout!"));
        // One poll every 200 ms for 5 s on the real clock: a busy machine makes fewer, never more.
        Assert.InRange(state.Log.Entries.Count(e => e.Message.Contains("LoginStatus: LoggingIn")), 1, 27);
    }

    /// <summary>
    /// Init has stored u1 before the platform's users are cleared. An empty listing must not wipe
    /// what is already known; it only logs an error.
    /// </summary>
    [Fact]
    public void A_listing_that_finds_no_user_keeps_the_earlier_list_and_says_so()
    {
        using var state = new AccountsState();
        var platform = new FakeUserManager();
        platform.Users.Add(new FakeUserManager.FakeUser("u1", "t1"));
        var helper = Helper(state, platform);

        platform.Users.Clear();
        helper.GetHalyardUserList();

        Assert.Equal("u1", Assert.Single(helper.GetBrellisLoginUsers()).PublicId);
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "[LumoHalyardHelper:GetHalyardUserList] Can not get available user. (userList == null)"));
    }

    /// <summary>
    /// A null or empty id returns false with an empty token before the platform is contacted, which
    /// the request count of 0 shows.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_token_for_no_user_is_none_and_asks_the_platform_nothing(string? userId)
    {
        using var state = new AccountsState();
        var platform = new FakeUserManager();
        var helper = Helper(state, platform);

        Assert.Equal((false, ""), (helper.RefreshAccessToken(userId, out var token), token));
        Assert.Equal(0, platform.TokenRequests);
    }

    /// <summary>
    /// Mail and name come from a profile lookup that needs the internal id, whereas the token does
    /// not. A failed lookup therefore leaves those two null and keeps the user in the list.
    /// </summary>
    [Fact]
    public void A_user_without_an_internal_id_is_listed_with_token_but_without_mail_and_name()
    {
        using var state = new AccountsState();
        var platform = new FakeUserManager();
        platform.Users.Add(new FakeUserManager.FakeUser("u1", "t1"));
        platform.WithoutInternalId.Add("u1");

        var user = Assert.Single(Helper(state, platform).GetBrellisLoginUsers());

        Assert.Equal(("u1", "t1", null, null), (user.PublicId, user.AccessToken, user.Mail, user.PublicName));
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "[LumoHalyardHelper:GetUserProfile] Can not get internal id for user:u1 "));
    }
}
