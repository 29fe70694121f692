using Accounts.Tests.Support;
using Engine;
using Standins.StoreLibrary;

namespace Accounts.Tests.StoreDemo;

[Collection(AccountsCollection.Name)]
public sealed class BrellisDemoTests : IDisposable
{
    private readonly StoreState _state = new();

    public void Dispose() => _state.Dispose();

    private BrellisDemo StartPanel()
    {
        var panel = new SceneObject("Demo").AddComponent<BrellisDemo>();
        EngineRuntime.Step(0.02f);
        _state.Settle();
        return panel;
    }

    private BrellisDemo ReadyPanel()
    {
        var panel = StartPanel();
        panel.StatIsReady();
        _state.Settle();
        Assert.True(BrellisDemo.IsReady);
        return panel;
    }

    private List<string> LinesAfter(int count) => _state.Log.Entries.Skip(count).Select(e => e.Message).ToList();

    [Fact]
    public void The_first_frame_starts_the_store_with_the_demo_id_and_init_does_not_act_again()
    {
        var panel = StartPanel();

        panel.Init();
        _state.Settle();

        Assert.Equal(["init"], _state.Library.StaticCallNames);
        Assert.Equal(BrellisDemo.APP_ID, _state.Library.Calls.Single(c => c.Member == "init").Arguments[2]);
        Assert.True(_state.Log.Contains("InitStatusHandler is successful"));
        Assert.Equal(Color.White, panel.Buttons["Shutdown"].TargetGraphic!.Color);
        Assert.NotEqual(Color.White, panel.Buttons["Init"].TargetGraphic!.Color);
    }

    [Fact]
    public void Ready_buttons_before_StatIsReady_only_ask_for_it()
    {
        var panel = StartPanel();
        var before = _state.Log.Entries.Count;

        panel.UserProfile();
        panel.GetLeaderboardScores();

        Assert.Equal(["Please make sure init & isReady are successful.", "Please make sure init & isReady are successful."], LinesAfter(before));
        Assert.Equal(["init"], _state.Library.StaticCallNames);
    }

    [Fact]
    public void Ready_buttons_read_and_write_through_the_library_and_log_each_outcome()
    {
        _state.Library.LeaderboardRows.Add(new FakeStoreEntry("ana", 1, 1200));
        var panel = ReadyPanel();
        var before = _state.Log.Entries.Count;

        panel.UserProfile();
        panel.SetStat();
        panel.GetStat();
        panel.SetAchieve();
        panel.GetAchieve();
        panel.GetLeaderboardScores();
        panel.GetSortMethod();
        panel.UploadLeaderboard();
        _state.Settle();

        var lines = LinesAfter(before);
        Assert.Contains("UserId: store-user-0001", lines);
        Assert.Contains("userName: Store Tester", lines);
        Assert.Contains("MaxStep is => 80", lines);
        Assert.Contains("SetID_Stat1 stat name as =>80", lines);
        Assert.Contains("Get ID_Stat1 stat name as => 80", lines);
        Assert.Contains("Get achievement => ID_Achievement1 , and value is => True", lines);
        Assert.Contains("GetLeaderboardScoreCount => 1", lines);
        Assert.Contains("UserName = ana, Score = 1200, Rank = 1", lines);
        Assert.Contains("GetLeaderboardSortMethod=> 2", lines);
        Assert.Contains("UploadLeaderboardScoreHandler is successful.", lines);
        Assert.Equal(["ID_Leaderboard1", 1000], _state.Library.Calls.Single(c => c.Member == "setLeaderboard").Arguments.Skip(2));
    }

    [Theory]
    [InlineData("eighty")]
    [InlineData("8.5")]
    [InlineData("")]
    public void A_value_that_is_no_whole_number_sends_nothing(string value)
    {
        var panel = ReadyPanel();
        panel.StatsCount = value;
        panel.leaderboardScore = value;
        var calls = _state.Library.Calls.Count;
        var before = _state.Log.Entries.Count;

        panel.SetStat();
        panel.UploadLeaderboard();

        Assert.Equal(calls, _state.Library.Calls.Count);
        Assert.Empty(LinesAfter(before));
    }

    [Fact]
    public void An_empty_leaderboard_logs_only_its_count()
    {
        var panel = ReadyPanel();
        var before = _state.Log.Entries.Count;

        panel.GetLeaderboardScores();

        Assert.Equal(["GetLeaderboardScoreCount => 0"], LinesAfter(before));
    }

    [Fact]
    public void A_failed_start_greys_all_but_init_and_init_tries_again()
    {
        _state.Library.SetStatus("init", 5);
        var panel = StartPanel();
        EngineRuntime.Step(0.02f);

        Assert.False(BrellisDemo.Initialized);
        Assert.True(_state.Log.Contains("InitStatusHandler error : 5"));
        Assert.Equal(Color.White, panel.Buttons["Init"].TargetGraphic!.Color);
        Assert.All(panel.Buttons.Where(b => b.Key != "Init"), b => Assert.NotEqual(Color.White, b.Value.TargetGraphic!.Color));

        _state.Library.SetStatus("init", 0);
        panel.Buttons["Init"].Click();
        _state.Settle();

        Assert.Equal(["init", "init"], _state.Library.StaticCallNames);
        Assert.True(BrellisDemo.Initialized);
    }

    [Fact]
    public void Without_the_store_library_the_start_fails_in_the_log_and_init_stays_pressable()
    {
        _state.Library.Dispose();
        Engine.JavaBridge.JavaRuntime.Reset();
        var panel = new SceneObject("Demo").AddComponent<BrellisDemo>();
        EngineRuntime.Step(0.02f);

        Assert.True(_state.Log.Contains("Init failed: java.lang.ClassNotFoundException"));
        Assert.False(BrellisDemo.Initialized);
        panel.Version();
        Assert.DoesNotContain(_state.Log.Entries, e => e.Message.StartsWith("Version", StringComparison.Ordinal));
    }

    [Fact]
    public void Shutdown_clears_both_flags()
    {
        var panel = ReadyPanel();

        panel.Shutdown();
        _state.Settle();

        Assert.False(BrellisDemo.Initialized);
        Assert.False(BrellisDemo.IsReady);
        Assert.True(_state.Log.Contains("ShutdownHandler is successful"));
    }
}
