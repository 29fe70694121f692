/*
 * Checks the C# bridge to the store's Java library: which static Java methods Api, UserStats and
 * User call, with which arguments, and how results come back. Requests with a result pass a
 * callback proxy to Java, and Api counts it as pending until the result arrives. Results are
 * delivered on the library's own thread, so a test calls Settle before reading them and shares
 * variables through a lock, Interlocked or Volatile. Each test sets up its own StoreState around a
 * fake library, and the using declaration takes it down again.
 */
using Accounts.Tests.Support;
using Brellis;
using Engine;
using Engine.JavaBridge;
using Standins.StoreLibrary;

namespace Accounts.Tests.Store;

/// <summary>
/// The pending count and the kept classes are static in the bridge, so these tests must not run
/// beside others that use it.
/// </summary>
[Collection(AccountsCollection.Name)]
public sealed class StoreBridgeTests
{
    /// <summary>
    /// For tests that do not look at the result. It is not null, so the bridge's argument check
    /// lets the call through.
    /// </summary>
    private static readonly StatusCallback Ignore = _ => { };

    /// <summary>
    /// The calls are wrapped in functions so that they run inside the test, after its StoreState
    /// exists, and not while the rows are being built. The label is also used by the test to pick
    /// the expected message.
    /// </summary>
    public static TheoryData<string, Func<int>> CallsWithoutCallback => new()
    {
        { "Init without callback", () => Api.Init(null!, "app-id") },
        { "Init with an empty app id", () => Api.Init(Ignore, "") },
        { "Init with a null app id", () => Api.Init(Ignore, null!) },
        { "Shutdown", () => Api.Shutdown(null!) },
        { "IsReady", () => UserStats.IsReady(null!) },
        { "DownloadStats", () => UserStats.DownloadStats(null!) },
        { "UploadStats", () => UserStats.UploadStats(null!) },
        { "DownloadLeaderboardScores", () => UserStats.DownloadLeaderboardScores(null!, "board", UserStats.LeaderBoardRequestType.GlobalData, UserStats.LeaderBoardTimeRange.AllTime, 0, 10) },
        { "UploadLeaderboardScore", () => UserStats.UploadLeaderboardScore(null!, "board", 5) },
    };

    [Theory]
    [MemberData(nameof(CallsWithoutCallback))]
    public void Argument_faults_throw_before_any_Java_call(string label, Func<int> call)
    {
        using var state = new StoreState();

        var e = Assert.Throws<InvalidOperationException>(() => call());

        // Init checks the app id and the callback together, with one message naming both; the
        // other calls have exactly one text for a missing callback.
        Assert.True(label.StartsWith("Init", StringComparison.Ordinal) ? e.Message.Contains("appId") && e.Message.Contains("callback") : e.Message == "callback == null", e.Message);
        Assert.Empty(state.Library.Calls);
        // The check must come before the wrapper is registered, or a refused call would leave one
        // pending with no result ever to release it.
        Assert.Equal(0, Api.PendingCallbackCount);
    }

    [Fact]
    public void Init_passes_activity_proxy_and_app_id_and_reports_on_the_library_thread()
    {
        using var state = new StoreState();
        state.Library.SetStatus("init", 0);
        var results = new List<(int Code, int Thread)>();

        // The callback runs on the library thread, so adding to the list is locked; the thread id
        // is taken there to be compared below.
        var immediate = Api.Init(code => { lock (results) results.Add((code, Environment.CurrentManagedThreadId)); }, "app-id");
        state.Settle();

        // The returned 1 belongs to the request itself. The status, set to 0 above, comes only
        // through the callback.
        Assert.Equal(1, immediate);
        var init = state.Library.Calls.Single(c => c.Member == "init");
        Assert.Equal(FakeStoreLibrary.ApiClassName, init.ClassName);
        Assert.Collection(init.Arguments,
            a => Assert.Equal(FakeStoreLibrary.ActivityClassName, Assert.IsType<JavaObject>(a).ClassName),
            p => Assert.Equal(FakeStoreLibrary.StatusCallbackInterfaceName, Assert.IsType<JavaObject>(p).ClassName),
            id => Assert.Equal("app-id", id));
        var (code, thread) = Assert.Single(results);
        Assert.Equal(0, code);
        Assert.Equal(state.Library.LibraryThreadId, thread);
        Assert.NotEqual(EngineRuntime.MainThreadId, thread);
        Assert.True(state.Log.Contains("ENTER callback onSuccess: 0:ok"));
        // The wrapper went when its result came; only the two kept classes (store API, engine player) stay referenced.
        Assert.Equal(0, Api.PendingCallbackCount);
        Assert.Equal(2, state.Library.LiveReferenceCount);
        // The app id goes with each call; the layer's own id and key fields stay empty.
        Assert.Equal(("", ""), (Api._appId, Api._appKey));
    }

    [Fact]
    public void Two_ready_requests_carry_two_proxies_and_each_result_reaches_its_own_callback()
    {
        using var state = new StoreState();
        // Holding the results keeps both requests open together; otherwise the first could finish
        // before the pending count is read.
        state.Library.HoldResults = true;
        int first = 0, second = 0;

        UserStats.IsReady(_ => Interlocked.Increment(ref first));
        UserStats.IsReady(_ => Interlocked.Increment(ref second));
        Assert.Equal(2, Api.PendingCallbackCount);
        Assert.Equal(2, state.Library.ReleaseHeldResults());
        state.Settle();

        // The proxy is the second argument, after the activity. Proxies are compared by reference,
        // since two separate objects are what counts. Counts of 1 and 1 rule out both results
        // landing in one callback.
        var proxies = state.Library.Calls.Where(c => c.Member == "isReady").Select(c => c.Arguments[1]).ToList();
        Assert.Equal(2, proxies.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal((1, 1), (first, second));
        Assert.All(state.Library.Results, r => Assert.NotEqual(EngineRuntime.MainThreadId, r.ThreadId));
        Assert.Equal(0, Api.PendingCallbackCount);
    }

    [Fact]
    public void A_non_zero_status_reaches_the_callback_unchanged()
    {
        using var state = new StoreState();
        state.Library.SetStatus("uploadStats", 1007);
        // Starts at -1, so a callback that never ran cannot pass for a status.
        var got = -1;

        UserStats.UploadStats(code => Volatile.Write(ref got, code));
        state.Settle();

        Assert.Equal(1007, Volatile.Read(ref got));
    }

    [Fact]
    public void A_leaderboard_entry_is_read_with_three_calls_name_rank_score()
    {
        using var state = new StoreState();
        state.Library.LeaderboardRows.Add(new FakeStoreEntry("first", 1, 900));
        state.Library.LeaderboardRows.Add(new FakeStoreEntry("second", 2, 850));

        // The index counts from zero, so 1 selects the second row: "second", rank 2, score 850.
        // Each of the three reads has to carry that same index, or the entry would mix rows.
        var entry = UserStats.GetLeaderboardScore(1);

        Assert.Equal(["getLeaderboardNameData", "getLeaderboardRankData", "getLeaderboardScoreData"], state.Library.StaticCallNames);
        Assert.All(state.Library.Calls.Where(c => c.Kind == "CallStatic"), c => Assert.Equal([1], c.Arguments));
        Assert.Equal(("second", 2, 850), (entry.UserName, entry.Rank, entry.Score));
    }

    [Fact]
    public void Requests_with_values_send_them_after_activity_and_proxy_as_integers()
    {
        using var state = new StoreState();

        UserStats.DownloadLeaderboardScores(Ignore, "ID_Leaderboard1", UserStats.LeaderBoardRequestType.GlobalDataAroundUser, UserStats.LeaderBoardTimeRange.Weekly, -5, 5);
        UserStats.UploadLeaderboardScore(Ignore, "ID_Leaderboard1", 1000);
        state.Settle();

        var calls = state.Library.Calls.Where(c => c.Kind == "CallStatic").ToList();
        // Skipping two arguments leaves out the activity and the proxy. The enum values cross as
        // plain integers, GlobalDataAroundUser as 1 and Weekly as 2, and the negative start of the
        // range is kept.
        Assert.Equal(["ID_Leaderboard1", 1, 2, -5, 5], calls[0].Arguments.Skip(2));
        Assert.Equal(["ID_Leaderboard1", 1000], calls[1].Arguments.Skip(2));
        Assert.Equal(2, state.Library.Results.Count);
    }

    [Fact]
    public void Synchronous_reads_and_writes_reach_the_library_by_name()
    {
        using var state = new StoreState();
        state.Library.UnlockAchievement("ID_Achievement1", 1_700_000_000);
        state.Library.LeaderboardSortType = 1;
        // A value unlike the 1 that ClearAchievement returns below, to show that the library's own
        // return value is passed back.
        state.Library.SetReturn("setAchievement", 5);

        UserStats.SetStat("ID_Stat1", 80);
        UserStats.SetStat("ID_Time", 1.5f);

        Assert.Equal(80, UserStats.GetStat("ID_Stat1", 0));
        Assert.Equal(1.5f, UserStats.GetStat("ID_Time", 0f));
        // This stat was never set, so the caller's default 3 comes back.
        Assert.Equal(3, UserStats.GetStat("ID_Other", 3));
        Assert.True(UserStats.GetAchievement("ID_Achievement1"));
        Assert.Equal(1_700_000_000, UserStats.GetAchievementUnlockTime("ID_Achievement1"));
        Assert.Equal(5, UserStats.SetAchievement("ID_Achievement2"));
        Assert.Equal(1, UserStats.ClearAchievement("ID_Achievement1"));
        Assert.False(UserStats.GetAchievement("ID_Achievement1"));
        Assert.Equal(UserStats.LeaderBoardSortMethod.Ascending, UserStats.GetLeaderboardSortMethod());
        Assert.Equal("Description of ID_Achievement1", UserStats.GetAchievementDisplayAttribute("ID_Achievement1", UserStats.AchievementDisplayAttribute.Desc, Locale.JP));
        // Single throws if there is more than one match, so this check has to stand before the
        // second read of a display attribute further down; that one uses Last instead.
        Assert.Equal([1, 2], state.Library.Calls.Single(c => c.Member == "getAchievementDisplayAttribute").Arguments.Skip(1));
        Assert.Equal("https://store.invalid/achievements/ID_Achievement1.png", UserStats.GetAchievementIcon("ID_Achievement1"));
        Assert.Equal("ID_Achievement1 (0)", UserStats.GetAchievementDisplayAttribute("ID_Achievement1", UserStats.AchievementDisplayAttribute.Name));
        // Without a locale only the id and the attribute number are sent; no third argument is
        // filled in.
        Assert.Equal(["ID_Achievement1", 0], state.Library.Calls.Last(c => c.Member == "getAchievementDisplayAttribute").Arguments);
        Assert.Equal(("store-user-0001", "Store Tester"), (User.GetUserId(), User.GetUserName()));
        Assert.Equal(FakeStoreLibrary.ActivityClassName, ((JavaObject)state.Library.Calls.Single(c => c.Member == "getUserID").Arguments[0]!).ClassName);
    }

    [Fact]
    public void Version_answers_before_init_with_both_versions()
    {
        using var state = new StoreState();

        var text = Api.Version();

        Assert.Contains(Api.VERSION, text);
        Assert.Contains("fake-store-2.0", text);
        Assert.DoesNotContain(state.Library.Calls, c => c.Member == "init");
    }

    [Fact]
    public void Without_the_store_library_calls_fail_as_a_missing_class_and_keep_no_wrapper()
    {
        using var state = new StoreState(installLibrary: false);

        // Init is the only one of these calls that takes a callback. When its Java call fails no
        // result will come, so the wrapper has to be released on the way out for the count below
        // to be 0.
        Assert.Throws<JavaException>(() => Api.Init(Ignore, "app-id"));
        Assert.Throws<JavaException>(() => UserStats.GetStat("ID_Stat1", 0));
        Assert.Throws<JavaException>(() => User.GetUserId());

        Assert.Equal(0, Api.PendingCallbackCount);
    }

    /// <summary>
    /// One argument is enough and leaves the message empty, and arguments after the second are
    /// ignored. No argument at all, or another method name with fitting arguments, is refused as a
    /// missing method before the callback or the log is reached.
    /// </summary>
    [Theory]
    [InlineData("onResult", new object[] { 3 }, 3, "ENTER callback onSuccess: 3:")]
    [InlineData("onResult", new object[] { 0, "ok", "extra" }, 0, "ENTER callback onSuccess: 0:ok")]
    [InlineData("onResult", new object[0], null, null)]
    [InlineData("onSuccess", new object[] { 0, "ok" }, null, null)]
    public void The_status_proxy_answers_only_its_result_method(string method, object[] arguments, int? reached, string? logged)
    {
        using var state = new StoreState();
        int? got = null;
        // The proxy is invoked directly on the test's own thread, so a plain variable will do and
        // nothing has to settle.
        var proxy = new Brellis.Internal.AndroidPluginCallback(code => got = code);

        if (reached == null)
            Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => proxy.Invoke(method, arguments)).JavaClassName);
        else
            proxy.Invoke(method, arguments);

        Assert.Equal(reached, got);
        Assert.Equal(logged != null, state.Log.Contains("ENTER callback"));
        if (logged != null)
            Assert.Equal(logged, state.Log.Entries.Single(e => e.Message.StartsWith("ENTER", StringComparison.Ordinal)).Message);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_does_not_unwind_into_the_library()
    {
        using var state = new StoreState();
        var proxy = new Brellis.Internal.AndroidPluginCallback(_ => throw new InvalidOperationException("handler broke"));

        // Returns normally although the callback throws: the exception ends in the log, because
        // the caller of a proxy is the library's thread, which has no use for a C# exception.
        proxy.Invoke("onResult", [2, "x"]);

        Assert.True(state.Log.Contains(EngineLogLevel.Exception, "handler broke"));
    }
}
