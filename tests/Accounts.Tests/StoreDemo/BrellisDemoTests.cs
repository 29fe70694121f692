/*
 * Checks the store demo panel against a fake store library by comparing the calls that reach the
 * library, the lines written to the log and the panel's flags. A typical test builds a panel,
 * steps the engine one frame so that the panel starts the store by itself, and settles so that the
 * library's reports have arrived before anything is asserted. Tests that need a ready store go
 * through ReadyPanel, which adds the readiness request. Initialized, IsReady and ArcadeIsReady are
 * static on BrellisDemo, so they are shared between panels, and the static handlers that change
 * them can be called directly.
 */
using System.Numerics;
using Accounts.Tests.Support;
using Engine;
using Standins.StoreLibrary;

namespace Accounts.Tests.StoreDemo;

[Collection(AccountsCollection.Name)]
public sealed class BrellisDemoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own fake
    /// library and log, and Dispose releases them afterwards.
    /// </summary>
    private readonly StoreState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Never calls Init: the stepped frame makes the panel start the store. The step has to come
    /// before Settle, or there would be no start whose report could be waited for. A status meant
    /// for that start must therefore be set on the library before this method is called.
    /// </summary>
    private BrellisDemo StartPanel()
    {
        var panel = new SceneObject("Demo").AddComponent<BrellisDemo>();
        EngineRuntime.Step(0.02f);
        _state.Settle();
        return panel;
    }

    /// <summary>
    /// Asserts the flag itself, so a store that never became ready fails here and not later as a
    /// puzzling missing log line. Because it sends isReady, a test that wants a failing isReady
    /// press must set that status after this returns.
    /// </summary>
    private BrellisDemo ReadyPanel()
    {
        var panel = StartPanel();
        panel.StatIsReady();
        _state.Settle();
        Assert.True(BrellisDemo.IsReady);
        return panel;
    }

    /// <summary>
    /// Takes the entry count noted before an action and returns what was logged since, so start-up
    /// lines don't disturb exact comparisons.
    /// </summary>
    private List<string> LinesAfter(int count) => _state.Log.Entries.Skip(count).Select(e => e.Message).ToList();

    [Fact]
    public void The_first_frame_starts_the_store_with_the_demo_id_and_init_does_not_act_again()
    {
        var panel = StartPanel();

        panel.Init();
        _state.Settle();

        // A single "init" shows that the explicit Init call above sent nothing, since the first
        // frame had already started the store.
        Assert.Equal(["init"], _state.Library.StaticCallNames);
        Assert.Equal(BrellisDemo.APP_ID, _state.Library.Calls.Single(c => c.Member == "init").Arguments[2]);
        Assert.True(_state.Log.Contains("InitStatusHandler is successful"));
        // White marks a button that can be pressed. Once the store is started, Shutdown is white
        // and Init is not.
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

        // Two presses give two identical lines, and the call list still holds just the start, so
        // the check for readiness happens before the library is touched.
        Assert.Equal(["Please make sure init & isReady are successful.", "Please make sure init & isReady are successful."], LinesAfter(before));
        Assert.Equal(["init"], _state.Library.StaticCallNames);
    }

    [Fact]
    public void Ready_buttons_read_and_write_through_the_library_and_log_each_outcome()
    {
        _state.Library.LeaderboardRows.Add(new FakeStoreEntry("ana", 1, 1200));
        var panel = ReadyPanel();
        var before = _state.Log.Entries.Count;

        // The order matters: SetStat writes the field's default of 80 before GetStat reads it
        // back, and SetAchieve unlocks the achievement before GetAchieve reports True. Settle
        // follows because the upload's outcome arrives through a handler.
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
        // The first two arguments are left out of the comparison. The score must arrive as the
        // number 1000, although the panel holds it as text.
        Assert.Equal(["ID_Leaderboard1", 1000], _state.Library.Calls.Single(c => c.Member == "setLeaderboard").Arguments.Skip(2));
    }

    /// <summary>
    /// The cases cover words, a fraction and empty text. All must be turned down before a call is
    /// made, without an exception or a log line.
    /// </summary>
    [Theory]
    [InlineData("eighty")]
    [InlineData("8.5")]
    [InlineData("")]
    public void A_value_that_is_no_whole_number_sends_nothing(string value)
    {
        var panel = ReadyPanel();
        panel.StatsCount = value;
        panel.leaderboardScore = value;
        // Both counts are taken after the panel is ready, so the start and the readiness request
        // are not mistaken for something the two presses sent.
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

        // The exact comparison proves that no row line follows a count of 0. No Settle is needed,
        // as the scores are read and logged within the press itself.
        Assert.Equal(["GetLeaderboardScoreCount => 0"], LinesAfter(before));
    }

    [Fact]
    public void A_failed_start_greys_all_but_init_and_init_tries_again()
    {
        // Must be set before StartPanel, because the first frame already sends init.
        _state.Library.SetStatus("init", 5);
        var panel = StartPanel();
        // Gives the panel a further frame after the failure was reported, before its button
        // colours are read.
        EngineRuntime.Step(0.02f);

        Assert.False(BrellisDemo.Initialized);
        Assert.True(_state.Log.Contains("InitStatusHandler error : 5"));
        Assert.Equal(Color.White, panel.Buttons["Init"].TargetGraphic!.Color);
        Assert.All(panel.Buttons.Where(b => b.Key != "Init"), b => Assert.NotEqual(Color.White, b.Value.TargetGraphic!.Color));

        _state.Library.SetStatus("init", 0);
        panel.Buttons["Init"].Click();
        _state.Settle();

        // The second "init" comes from the click: after a failed start the button sends the call
        // again, whereas after a good start it sends nothing.
        Assert.Equal(["init", "init"], _state.Library.StaticCallNames);
        Assert.True(BrellisDemo.Initialized);
    }

    [Fact]
    public void Without_the_store_library_the_start_fails_in_the_log_and_init_stays_pressable()
    {
        // Removes the library before the panel exists, so the class lookup fails during the first
        // frame. The panel is built by hand because StartPanel would also settle, and here no
        // library is left to report.
        _state.Library.Dispose();
        Engine.JavaBridge.JavaRuntime.Reset();
        var panel = new SceneObject("Demo").AddComponent<BrellisDemo>();
        EngineRuntime.Step(0.02f);

        Assert.True(_state.Log.Contains("Init failed: java.lang.ClassNotFoundException"));
        Assert.False(BrellisDemo.Initialized);
        // With the store not started, a press on Version must leave no version line in the log.
        panel.Version();
        Assert.DoesNotContain(_state.Log.Entries, e => e.Message.StartsWith("Version", StringComparison.Ordinal));
    }

    [Fact]
    public void Shutdown_clears_both_flags()
    {
        var panel = ReadyPanel();

        panel.Shutdown();
        _state.Settle();

        // The flags are read after Settle, once the shutdown's report has been handled.
        Assert.False(BrellisDemo.Initialized);
        Assert.False(BrellisDemo.IsReady);
        Assert.True(_state.Log.Contains("ShutdownHandler is successful"));
    }

    // The layout as stated: W 150, H 100, X 10, Y 35.
    [Theory]
    [InlineData("Init", 10, 35)]
    [InlineData("Shutdown", 170, 35)]
    [InlineData("Version", 330, 35)]
    [InlineData("StatIsReady", 650, 35)]
    [InlineData("UserProfile", 1130, 35)]
    [InlineData("DownloadStat", 10, 195)]
    [InlineData("UploadStat", 170, 195)]
    [InlineData("GetStat", 330, 195)]
    [InlineData("SetStat", 490, 195)]
    [InlineData("GetAchieve", 10, 345)]
    [InlineData("SetAchieve", 170, 345)]
    [InlineData("ClearAchieve", 330, 345)]
    [InlineData("Achieve&Time", 490, 345)]
    [InlineData("DL Around", 10, 505)]
    [InlineData("DL not Around", 170, 505)]
    [InlineData("Upload LB", 330, 505)]
    [InlineData("Get LB count", 490, 505)]
    [InlineData("Get LB Score", 650, 505)]
    [InlineData("Get Sort Method", 810, 505)]
    [InlineData("Get Disp Type", 970, 505)]
    public void Each_button_sits_at_its_place_in_the_layout(string label, float x, float y)
    {
        var panel = StartPanel();

        var rect = panel.Buttons[label].RectTransform;

        // The table gives y as a distance down from the top, while anchored positions grow upward,
        // so Init at 10, 35 is expected at (10, -35). Columns are 160 apart, the width of 150 plus
        // a gap of 10, and some slots in the first row stay empty. The count of 20 matches the
        // rows above, so adding a button fails all cases until it is updated.
        Assert.Equal((new Vector2(x, -y), new Vector2(150, 100)), (rect.AnchoredPosition, rect.SizeDelta));
        Assert.Equal(20, panel.Buttons.Count);
    }

    [Fact]
    public void The_fields_sit_in_the_layout_and_edit_the_panels_values()
    {
        var panel = StartPanel();

        // Each tuple is x, y, width, character limit and starting text. Paired fields touch: the
        // first starts at 10 and is 120 wide, so its neighbour starts at 130. The leaderboard name
        // alone allows 150 characters instead of 50.
        Assert.Equal(
            [(10f, -160f, 120f, 50, "ID_Stat1"), (130f, -160f, 220f, 50, "80"), (10f, -315f, 120f, 50, "ID_Achievement1"),
             (10f, -470f, 160f, 150, "ID_Leaderboard1"), (170f, -470f, 160f, 50, "1000")],
            panel.Fields.Select(f => (f.RectTransform.AnchoredPosition.X, f.RectTransform.AnchoredPosition.Y, f.RectTransform.SizeDelta.X, f.CharacterLimit, f.Text)));
        Assert.All(panel.Fields, f => Assert.Equal(20, f.RectTransform.SizeDelta.Y));

        // Follows the order of panel.Fields, as Zip pairs by position. A field added or moved in
        // the panel needs the same change here and in the list of values below.
        string[] typed = ["ID_Stat2", "12", "ID_Achievement2", "ID_Leaderboard2", "7"];
        foreach (var (field, text) in panel.Fields.Zip(typed))
            field.Text = text;

        Assert.Equal(typed, new[] { panel.stringToEdit, panel.StatsCount, panel.achivToEdit, panel.leaderboardToEdit, panel.leaderboardScore });
    }

    /// <summary>
    /// Each row holds the button label, the library member it must reach, the status the library
    /// will report for that member, and the exact lines expected. Status 0 leads to the success
    /// line and 7 to the error line carrying the code. Members whose value is read directly have no
    /// callback line.
    /// </summary>
    public static TheoryData<string, string, int, string[]> Presses => new()
    {
        { "Version", "version", 0, ["Version: SDK layer: 1.7.1.10036, library: fake-store-2.0"] },
        { "StatIsReady", "isReady", 0, ["ENTER callback onSuccess: 0:ok", "IsReadyHandler is successful"] },
        { "StatIsReady", "isReady", 7, ["ENTER callback onSuccess: 7:failed", "IsReadyHandler error: 7"] },
        { "Shutdown", "shutdown", 7, ["ENTER callback onSuccess: 7:failed", "ShutdownHandler error: 7"] },
        { "UserProfile", "getUserAvatar", 0, ["UserId: store-user-0001", "userName: Store Tester", "userAvatarUrl: https://store.invalid/avatars/store-user-0001.png"] },
        { "DownloadStat", "downloadStats", 0, ["ENTER callback onSuccess: 0:ok", "DownloadStatsHandler is successful "] },
        { "DownloadStat", "downloadStats", 7, ["ENTER callback onSuccess: 7:failed", "DownloadStatsHandler error: 7"] },
        { "UploadStat", "uploadStats", 0, ["ENTER callback onSuccess: 0:ok", "UploadStatsHandler is successful"] },
        { "UploadStat", "uploadStats", 7, ["ENTER callback onSuccess: 7:failed", "UploadStatsHandler error: 7"] },
        { "SetAchieve", "setAchievement", 0, ["Set achievement => ID_Achievement1"] },
        { "ClearAchieve", "clearAchievement", 0, ["Clear achievement => ID_Achievement1"] },
        { "Achieve&Time", "getAchievementUnlockTime", 0, ["The achievement's unlock time is =>1700000000"] },
        { "DL Around", "getLeaderboard", 0, ["DownloadLeaderboardScores", "ENTER callback onSuccess: 0:ok", "DownloadLeaderboardHandler is successful"] },
        { "DL not Around", "getLeaderboard", 7, ["DownloadLeaderboardScores", "ENTER callback onSuccess: 7:failed", "DownloadLeaderboardHandler error: 7"] },
        { "Upload LB", "setLeaderboard", 7, ["UploadLeaderboardScore", "ENTER callback onSuccess: 7:failed", "UploadLeaderboardScoreHandler error : 7"] },
        { "Get LB count", "getLeaderboardScoreCount", 0, ["GetLeaderboardScoreCount=> 2"] },
        { "Get Disp Type", "getLeaderboardDisplayType", 0, ["GetLeaderboardDisplayType=> 3"] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_button_reaches_the_library_and_logs_its_lines(string label, string member, int status, string[] lines)
    {
        // Supplies the data that the rows expect: the unlock time 1700000000, two entries for the
        // count of 2, and display type 3.
        _state.Library.UnlockAchievement("ID_Achievement1", 1_700_000_000);
        _state.Library.LeaderboardRows.Add(new FakeStoreEntry("ana", 1, 1200));
        _state.Library.LeaderboardRows.Add(new FakeStoreEntry("ben", 2, 900));
        _state.Library.LeaderboardDisplayType = 3;
        var panel = ReadyPanel();
        // Comes after ReadyPanel, which needs isReady to succeed. Set earlier, the row with
        // isReady and 7 would already fail in the setup.
        _state.Library.SetStatus(member, status);
        var before = _state.Log.Entries.Count;
        var calls = _state.Library.Calls.Count;

        panel.Buttons[label].Click();
        _state.Settle();

        // Lines that start with a bracket are dropped. The remaining ones must match in number,
        // text and order.
        Assert.Equal(lines, LinesAfter(before).Where(l => !l.StartsWith('[')));
        Assert.Contains(_state.Library.Calls.Skip(calls), c => c.Member == member);
        // A failed isReady is the one case that takes the ready flag away. For Shutdown with 7 the
        // right side of the condition is true, so IsReady is expected to stay set, and Initialized
        // stays set too.
        Assert.Equal(status == 0 || label != "StatIsReady", BrellisDemo.IsReady);
        Assert.True(BrellisDemo.Initialized);
    }

    [Theory]
    [InlineData("DL Around", 1, 0, -5, 5)]
    [InlineData("DL not Around", 0, 0, 0, 10)]
    public void The_leaderboard_downloads_ask_for_their_range(string label, int request, int range, int start, int end)
    {
        var panel = ReadyPanel();

        panel.Buttons[label].Click();
        _state.Settle();

        // Both buttons use the same library member and differ in the request, start and end they
        // pass. Single also fails the test if one click sends two downloads.
        Assert.Equal(["ID_Leaderboard1", request, range, start, end], _state.Library.Calls.Single(c => c.Member == "getLeaderboard").Arguments.Skip(2));
    }

    [Fact]
    public void A_new_start_after_a_failed_one_asks_for_ready_again()
    {
        ReadyPanel();
        _state.Library.SetStatus("init", 5);
        new SceneObject("Second").AddComponent<BrellisDemo>();
        EngineRuntime.Step(0.02f);
        _state.Settle();
        // The flags are static, so the second panel's failed start clears Initialized for the
        // first one as well. IsReady keeps its old value at this point.
        Assert.False(BrellisDemo.Initialized);
        Assert.True(BrellisDemo.IsReady);

        _state.Library.SetStatus("init", 0);
        // Calls the handler directly, as the library would on a good report. Success sets
        // Initialized and drops the stale IsReady, so readiness has to be asked for again.
        BrellisDemo.InitStatusHandler(0);

        Assert.True(BrellisDemo.Initialized);
        Assert.False(BrellisDemo.IsReady);
    }

    [Theory]
    [InlineData(0, true, "IsArcadeLeaderboardReadyHandler is successful")]
    [InlineData(4, false, "IsArcadeLeaderboardReadyHandler error: 4")]
    public void The_arcade_handler_sets_its_flag_and_clears_ready_on_success(int code, bool arcade, string line)
    {
        ReadyPanel();
        var before = _state.Log.Entries.Count;

        BrellisDemo.IsArcadeLeaderboardReadyHandler(code);

        // On code 0 the arcade flag replaces the ready flag. On code 4 the arcade flag is false
        // and the earlier IsReady survives, hence the negated second value.
        Assert.Equal((arcade, !arcade), (BrellisDemo.ArcadeIsReady, BrellisDemo.IsReady));
        Assert.Equal([line], LinesAfter(before));

        // A successful start and a successful IsReadyHandler each have to clear the arcade flag,
        // so it is raised again between the two checks. With code 4 it was never set, so the case
        // with code 0 carries the proof.
        BrellisDemo.InitStatusHandler(0);
        Assert.False(BrellisDemo.ArcadeIsReady);
        BrellisDemo.IsArcadeLeaderboardReadyHandler(code);
        BrellisDemo.IsReadyHandler(0);
        Assert.False(BrellisDemo.ArcadeIsReady);
    }

    [Fact]
    public void The_panel_takes_its_canvas_with_it()
    {
        var panel = StartPanel();
        // The canvas is reached through a button's parent, and has to be fetched while the panel
        // is still alive. The frame after Destroy lets the removal take effect.
        var canvas = panel.Buttons["Init"].RectTransform.Parent!.SceneObject;

        SceneObject.Destroy(panel.SceneObject);
        EngineRuntime.Step(0.02f);

        Assert.True(canvas.IsDestroyed);
    }

    /// <summary>
    /// The success line joins the result and the mode without a separator, so 0 and 2 give
    /// "successful0Running mode is 2". The error line carries the code and leaves the mode out.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "QueryRunTimeHandler is successful0Running mode is 2")]
    [InlineData(9, 2, "QueryRunTimeHandler error: 9")]
    public void The_run_time_handler_logs_its_line(int result, int mode, string line)
    {
        var before = _state.Log.Entries.Count;

        BrellisDemo.QueryRunTimeHandler(result, mode);

        Assert.Equal([line], LinesAfter(before));
    }
}
