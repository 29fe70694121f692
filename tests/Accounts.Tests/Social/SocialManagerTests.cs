/*
 * Checks how SocialManager creates its store and account handlers on the first frame and passes
 * calls on to them, or answers itself when a handler is missing or the store has not started. A
 * test puts its own handlers into the static sources of TestSocialManager, builds a manager with
 * Create, steps one frame so that the handlers exist, and then calls the manager. Without a
 * handler, account requests are answered with code 2 on a later frame, while store reads and
 * writes return 3 at once. The sources are static, so they are reset before and after each test.
 */
using Accounts.Tests.Support;
using CommonComponent;
using Conclave.Data;
using Engine;

namespace Accounts.Tests.Social;

[Collection(AccountsCollection.Name)]
public sealed class SocialManagerTests : IDisposable
{
    private readonly StoreState _state = new();

    public SocialManagerTests() => TestSocialManager.ResetSources();

    public void Dispose()
    {
        TestSocialManager.ResetSources();
        _state.Dispose();
    }

    /// <summary>
    /// Login handler that starts at once and counts what it is asked. The name carries the number
    /// of the read, so a cached name can be told from a fresh one: the first read gives "Player 1",
    /// the next "Player 2".
    /// </summary>
    private sealed class CountingLoginHandler : ILoginHandler
    {
        public int NameReads;
        /// <summary>
        /// Code returned together with the name. A test sets it to 2 to tell the handler's own
        /// answer from a cached one, which comes with 1.
        /// </summary>
        public int NameResult = 1;
        public bool NullName;
        public int Shutdowns;
        /// <summary>
        /// Stays null until the manager passes the environment on, so "never told" differs from
        /// "told false".
        /// </summary>
        public bool? LocalEnvironment;

        public override void Login(LoginCallback callback)
        {
            // Set before the callback runs, so code inside the callback already finds the handler
            // initialized.
            initialized = true;
            callback(true);
        }

        public override void Shutdown()
        {
            Shutdowns++;
            initialized = false;
        }

        public override int GetLocalPlayerID(out string? localPlayerID)
        {
            localPlayerID = "player-id";
            return 1;
        }

        public override int GetLocalPlayerName(out string? localPlayerName)
        {
            NameReads++;
            localPlayerName = NullName ? null : "Player " + NameReads;
            return NameResult;
        }

        public override void AsLocalEnvironment(bool isLocal) => LocalEnvironment = isLocal;
    }

    /// <summary>
    /// Writes down each call with its value type and stat id, which shows the overload the manager
    /// chose. The two reads return different fixed values, 42 and 4.2, so a mix-up would also show
    /// in the result.
    /// </summary>
    private sealed class CountingStatsHandler : IPlayerStatsHandler
    {
        public readonly List<string> Calls = [];

        public override void Init() => Calls.Add("Init");

        public override int GetPlayerStats(string statID, out int data, string? playerName)
        {
            Calls.Add("get int " + statID);
            data = 42;
            return 1;
        }

        public override int GetPlayerStats(string statID, out float data, string? playerName)
        {
            Calls.Add("get float " + statID);
            data = 4.2f;
            return 1;
        }

        public override int SetPlayerStats(string statID, int data, string? playerName)
        {
            Calls.Add("set int " + statID);
            return 1;
        }

        public override int SetPlayerStats(string statID, float data, string? playerName)
        {
            Calls.Add("set float " + statID);
            return 1;
        }
    }

    /// <summary>
    /// Adds the manager to a new scene object without stepping a frame. The handlers do not exist
    /// yet on return, so a caller can still change fields such as currentSocialPlatform before the
    /// first step. With null settings SetSettings is not called at all.
    /// </summary>
    private static TestSocialManager Create(RemoteConnectionSettings? settings = null, bool saveTokenExpireTime = false)
    {
        var manager = new SceneObject("Social").AddComponent<TestSocialManager>();
        // Has to be in place before the first frame, because the account handler is initialized
        // there and takes the value at that moment.
        manager.saveTokenExpireTime = saveTokenExpireTime;
        if (settings != null)
            manager.SetSettings(settings);
        return manager;
    }

    [Fact]
    public void The_first_frame_creates_the_handlers_in_order_and_starts_the_account_handler_with_the_environment()
    {
        // Set to true so that the value seen by the login handler below must have come from the
        // account handler.
        var account = new ScriptedAccountHandler { LocalEnvironment = true };
        var login = new CountingLoginHandler();
        TestSocialManager.AccountHandlerSource = () => account;
        TestSocialManager.LoginHandlerSource = () => login;
        var settings = new RemoteConnectionSettings { server = RemoteConnectionSettings.Server.Stage };
        var manager = Create(settings, saveTokenExpireTime: true);

        // Adding the component creates nothing; the handlers come with the first frame.
        Assert.Empty(TestSocialManager.Created);
        EngineRuntime.Step(0.02f);

        Assert.Equal(["login handler", "stats handler", "account handler"], TestSocialManager.Created);
        // The settings must arrive before Init, and the environment is asked for only after it.
        Assert.Equal(["SetSettings Stage", "Init", "IsLocalEnvironment"], account.Calls);
        Assert.Same(settings, account.Settings);
        Assert.True(account.SaveTokenExpireTimeAtInit);
        Assert.True(login.LocalEnvironment);
        // No stats source was set, so the manager's regular handler type is expected.
        Assert.IsType<BrellisPlayerStatsHandler>(manager.PlayerStatsHandler);
        Assert.Empty(_state.Library.Calls); // the store is not started at start-up
    }

    [Fact]
    public void Without_an_environment_record_the_account_handler_gets_production()
    {
        var account = new ScriptedAccountHandler();
        TestSocialManager.AccountHandlerSource = () => account;
        Create();

        EngineRuntime.Step(0.02f);

        Assert.Equal(RemoteConnectionSettings.Server.Production, account.Settings?.server);
    }

    [Fact]
    public void An_invalid_platform_creates_nothing_and_account_calls_still_answer_once()
    {
        var manager = Create();
        // Must be set before the first step, since that is when the platform decides which
        // handlers are created.
        manager.currentSocialPlatform = (SocialPlatform)7;
        EngineRuntime.Step(0.02f);
        var answers = new List<AccountBaseResult>();

        manager.SigninByMailAsync("user@example.test", "secret", answers.Add, false);
        // The answer is not given inside the call but on the next frame, so a caller never gets
        // its callback before the call has returned.
        Assert.Empty(answers);
        EngineRuntime.Step(0.02f);

        Assert.True(_state.Log.Contains(EngineLogLevel.Error, "Social Platform Invalid!"));
        Assert.Empty(TestSocialManager.Created);
        Assert.Equal(2, Assert.Single(answers).nResultCode);
        Assert.Equal(3, manager.GetLocalPlayerID(out _));
        // With no handler to ask, a saved sign-in counts as expired, which makes the caller ask
        // for credentials instead of trusting it.
        Assert.True(manager.IsLastLoginExpired(out AccountProfile _));
    }

    [Fact]
    public void Without_handlers_each_operation_answers_a_failure_or_a_neutral_value_and_each_callback_once()
    {
        var manager = Create();
        manager.currentSocialPlatform = (SocialPlatform)7;
        EngineRuntime.Step(0.02f);
        var logins = new List<bool>();
        var answers = new List<(string, int, string?)>();

        manager.Login(logins.Add);
        manager.SigninByBrellisUser(r => answers.Add(("store user", r.nResultCode, r.szMsg)));
        manager.GetPublicIdAsync(r => answers.Add(("public id", r.nResultCode, r.szMsg)));
        manager.RefreshAccessTokenAsync(r => answers.Add(("refresh", r.nResultCode, r.szMsg)));
        // A null callback is accepted. It is queued among the others to show that it neither
        // throws nor disturbs their answers.
        manager.SigninByMailAsync("user@example.test", "secret", null, false);
        Assert.Empty(logins);
        Assert.Empty(answers);
        EngineRuntime.Step(0.02f);
        // The second frame would expose a callback that is called again; the lists below hold one
        // entry for each call, in the order of the calls.
        EngineRuntime.Step(0.02f);

        Assert.Equal([false], logins);
        Assert.Equal(
            [("store user", 2, "Unknow SignIn error, please try later."),
             ("public id", 2, "Could not get your public id, please try later."),
             ("refresh", 2, "Could not refresh token, please try later.")],
            answers);
        Assert.True(_state.Log.Contains(EngineLogLevel.Error, "[SocialManager::Login] No store login handler"));
        Assert.True(_state.Log.Contains(EngineLogLevel.Error, "[SocialManager::GetPublicIdAsync] No account handler"));
        Assert.Equal("", manager.GetAccessToken());
        Assert.True(manager.IsTokenExpired());
        Assert.True(manager.IsLastLoginExpired(out List<AccountProfile> two, out var storeUserOfTwo));
        Assert.Equal((0, null), (two.Count, storeUserOfTwo));
        Assert.True(manager.IsLastLoginExpired(out List<AccountProfile> three, out var storeUserOfThree, out var changed));
        // Without a handler the store user is reported as changed and both lists come back empty
        // rather than null.
        Assert.Equal((0, null, true), (three.Count, storeUserOfThree, changed));
        Assert.Null(manager.GetUserOrgList());
        Assert.Null(manager.GetUserAppList());
        // Neither call has anything to act on here; the point is that they return without
        // throwing.
        manager.AccountSignOut();
        manager.Shutdown();
        Assert.Equal((3, 0f), (manager.GetPlayerStats("ID_Stat1", out float part, null), part));
    }

    /// <summary>
    /// Without a handler all three flags would be true, so each false expected here can only come
    /// from the account handler.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Expiry_answers_and_lists_are_the_account_handlers(bool lastLoginExpired, bool tokenExpired, bool storeUserChanged)
    {
        var account = new ScriptedAccountHandler { LastLoginExpired = lastLoginExpired, TokenExpired = tokenExpired, PlatformUserChanged = storeUserChanged };
        account.m_AccountProfile.OrgList = [new EnterpriseOrgInfo { organizationId = "org-1" }];
        account.m_AccountProfile.AppList = [new EnterpriseAppInfo { id = "app-1" }];
        TestSocialManager.AccountHandlerSource = () => account;
        var manager = Create();
        EngineRuntime.Step(0.02f);

        Assert.Equal(lastLoginExpired, manager.IsLastLoginExpired(out AccountProfile _));
        Assert.Equal(tokenExpired, manager.IsTokenExpired());
        manager.IsLastLoginExpired(out List<AccountProfile> _, out _, out var changed);
        Assert.Equal(storeUserChanged, changed);
        Assert.Equal("org-1", Assert.Single(manager.GetUserOrgList()!).organizationId);
        Assert.Equal("app-1", Assert.Single(manager.GetUserAppList()!).id);
    }

    [Fact]
    public void A_store_name_read_as_null_is_cached_as_empty_and_a_reset_reads_it_again()
    {
        var login = new CountingLoginHandler { NullName = true };
        TestSocialManager.LoginHandlerSource = () => login;
        var manager = Create();
        EngineRuntime.Step(0.02f);
        manager.Login(_ => { });

        // The first call reads null and caches it as "". The second is served from the cache with
        // code 1, and the third reads again after the reset. That makes two reads; if the empty
        // name did not count as cached, there would be three.
        manager.GetLocalPlayerName(out _);
        Assert.Equal((1, ""), (manager.GetLocalPlayerName(out var cached), cached));
        manager.ResetCachedData();
        manager.GetLocalPlayerName(out _);

        Assert.Equal(2, login.NameReads);
    }

    [Fact]
    public void Store_operations_before_the_store_started_answer_3_with_neutral_values_and_call_no_handler()
    {
        var stats = new CountingStatsHandler();
        TestSocialManager.StatsHandlerSource = () => stats;
        var manager = Create();
        // The handlers exist after this frame, but Login has not been called. Existing handlers
        // are therefore not enough: the store must have started before anything is passed to them.
        EngineRuntime.Step(0.02f);

        Assert.False(manager.IsInitialized());
        Assert.Equal((3, ""), (manager.GetLocalPlayerID(out var id), id));
        Assert.Equal((3, ""), (manager.GetLocalPlayerName(out var name), name));
        Assert.Equal((3, 0), (manager.GetPlayerStats("ID_Stat1", out int whole, null), whole));
        Assert.Equal((3, 0f), (manager.GetPlayerStats("ID_Stat1", out float part, null), part));
        Assert.Equal(3, manager.SetPlayerStats("ID_Stat1", 1, null));
        Assert.Equal(3, manager.SetPlayerStats("ID_Stat1", 1f, null));

        Assert.Empty(stats.Calls);
        Assert.Empty(_state.Library.Calls);
    }

    [Fact]
    public void Store_operations_after_the_store_started_reach_the_handlers_and_the_name_is_read_once()
    {
        // With code 2 the two sources can be told apart: the first read returns the handler's 2
        // with "Player 1", the cached one returns 1 with the same name.
        var login = new CountingLoginHandler { NameResult = 2 };
        var stats = new CountingStatsHandler();
        TestSocialManager.LoginHandlerSource = () => login;
        TestSocialManager.StatsHandlerSource = () => stats;
        var manager = Create();
        EngineRuntime.Step(0.02f);
        manager.Login(_ => { });

        Assert.Equal((2, "Player 1"), (manager.GetLocalPlayerName(out var first), first));
        Assert.Equal((1, "Player 1"), (manager.GetLocalPlayerName(out var second), second));
        Assert.Equal(1, login.NameReads);
        // Another login drops the cached name, so the handler is read again and gives "Player 2".
        // A name kept across logins could belong to an earlier store user.
        manager.Login(_ => { });
        Assert.Equal((2, "Player 2"), (manager.GetLocalPlayerName(out var third), third));

        Assert.Equal((1, "player-id"), (manager.GetLocalPlayerID(out var id), id));
        // The type of the out variable picks the overload, and the handler's list shows that int
        // and float are not mixed up.
        Assert.Equal((1, 42), (manager.GetPlayerStats("a", out int whole, null), whole));
        Assert.Equal((1, 4.2f), (manager.GetPlayerStats("b", out float part, null), part));
        Assert.Equal(1, manager.SetPlayerStats("c", 1, null));
        Assert.Equal(1, manager.SetPlayerStats("d", 1f, null));
        Assert.Equal(["get int a", "get float b", "set int c", "set float d"], stats.Calls);
    }

    [Fact]
    public void The_real_store_handlers_start_over_the_fake_library_and_stop_when_the_manager_goes()
    {
        // No sources are set, so the manager uses its regular store handlers over the fake
        // library.
        var manager = Create();
        EngineRuntime.Step(0.02f);
        var started = new List<bool>();

        manager.Login(started.Add);
        // The library answers on its own thread, so its work has to settle before the result is
        // read.
        _state.Settle();
        Assert.Equal([true], started);
        Assert.True(manager.IsInitialized());
        Assert.Equal(1, manager.GetLocalPlayerName(out var name));
        Assert.Equal("Store Tester", name);

        SceneObject.Destroy(manager.SceneObject);
        // The destruction needs a frame to reach the handlers, and the shutdown it starts needs
        // another settle before the library's last call can be checked.
        EngineRuntime.Step(0.02f);
        _state.Settle();

        Assert.False(manager.IsInitialized());
        Assert.Equal("shutdown", _state.Library.StaticCallNames[^1]);
    }

    [Fact]
    public void Account_operations_are_forwarded_with_their_arguments_and_callbacks()
    {
        var account = new ScriptedAccountHandler();
        account.Script("SigninByMailAsync", 1, "profile").Script("GetPublicIdAsync", 1, "public-id")
            .Script("RefreshAccessTokenAsync", 1, "token").Script("SigninByBrellisUser", 2);
        TestSocialManager.AccountHandlerSource = () => account;
        var manager = Create();
        EngineRuntime.Step(0.02f);
        // Drops the entries made at start-up, so that the list compared at the end holds only the
        // calls below.
        account.Calls.Clear();
        var answers = new List<object?>();

        manager.SigninByMailAsync("user@example.test", "pw", r => answers.Add(r.GetResultObject()), true);
        manager.GetPublicIdAsync(r => answers.Add(r.GetResultObject()));
        manager.RefreshAccessTokenAsync(r => answers.Add(r.GetResultObject()));
        manager.SigninByBrellisUser(r => answers.Add(r.nResultCode));
        Assert.Equal("held-token", manager.GetAccessToken());
        manager.IsLastLoginExpired(out AccountProfile profile);
        // The overloads differ only in the number of out arguments; the handler records that
        // number after the slash, so the order 1, 2, 3 shows each one reached its counterpart.
        manager.IsLastLoginExpired(out _, out _);
        manager.IsLastLoginExpired(out _, out _, out _);
        manager.IsTokenExpired();
        manager.AccountSignOut();
        manager.GetUserOrgList();
        manager.GetUserAppList();
        EngineRuntime.Step(0.02f);

        Assert.Equal(("user@example.test", "pw", true), account.LastSignIn);
        Assert.Same(account.Profile, profile);
        // The first three entries are result objects; the last is the plain code 2 of the store
        // sign-in, whose failure has to pass through unchanged.
        Assert.Equal(["profile", "public-id", "token", 2], answers);
        Assert.Equal(["SigninByMailAsync", "GetPublicIdAsync", "RefreshAccessTokenAsync", "SigninByBrellisUser", "GetAccessToken",
            "IsLastLoginExpired/1", "IsLastLoginExpired/2", "IsLastLoginExpired/3", "IsTokenExpired", "SignOut", "GetUserOrgList", "GetUserAppList"],
            account.Calls);
    }

    [Fact]
    public void The_instance_is_the_active_manager_and_null_with_an_error_when_there_is_none()
    {
        Assert.Null(SocialManager.instance);
        Assert.True(_state.Log.Contains(EngineLogLevel.Error, "one active SocialManager"));

        var manager = Create();
        Assert.Same(manager, SocialManager.instance);

        // Destroyed immediately rather than at a later frame, because instance is read in the next
        // statement with no step between.
        SceneObject.DestroyImmediate(manager.SceneObject);
        Assert.Null(SocialManager.instance);
    }
}
