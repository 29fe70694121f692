/*
 * Checks the store's player-stats handler through its return codes, the fake store library's
 * contents and the captured log. Each test opens its own StoreState, scripts the library, then
 * calls the handler. SetReturn changes the immediate answer to a request, while SetStatus changes
 * the code its later callback reports. Settle has to come between a request and any check on its
 * callback, because it waits for the library and then steps a frame. Readiness is read through
 * static members, even where a test also creates a handler instance.
 */
using Accounts.Tests.Support;
using CommonComponent;
using Engine;

namespace Accounts.Tests.StoreHandlers;

[Collection(AccountsCollection.Name)]
public sealed class BrellisPlayerStatsHandlerTests
{
    [Fact]
    public void Stats_before_they_were_downloaded_answer_zero_with_code_2_and_touch_nothing()
    {
        using var state = new StoreState();
        var handler = new BrellisPlayerStatsHandler();

        // The type of the out variable picks the overload, int here and float on the next line.
        // Init has not run, so both answer 2.
        Assert.Equal(2, handler.GetPlayerStats("ID_Stat1", out int whole, null));
        Assert.Equal(2, handler.GetPlayerStats("ID_Stat1", out float part, null));
        Assert.Equal(2, handler.SetPlayerStats("ID_Stat1", 5, null));
        Assert.Equal(2, handler.SetPlayerStats("ID_Stat1", 0.5f, null));

        Assert.Equal((0, 0f), (whole, part));
        // An empty call list shows that the four calls above were answered before reaching the
        // library.
        Assert.Empty(state.Library.Calls);
        // One line from each of the two forms.
        Assert.Equal(2, state.Log.Entries.Count(e => e.Level == EngineLogLevel.Warning && e.Message == "[PlayerStat:GetPlayerStats] stat is not ready... ID_Stat1 : 0"));
        Assert.False(BrellisPlayerStatsHandler.UpdateDataToServer());
        // The int setter logs under the float setter's tag too, so the two warnings differ only in
        // the value, 5 and 0.5.
        Assert.True(state.Log.Contains(EngineLogLevel.Warning, "[PlayerStat:SetPlayerFloatStats] Stat is not ready... ID_Stat1 : 5"));
        Assert.True(state.Log.Contains(EngineLogLevel.Warning, "[PlayerStat:SetPlayerFloatStats] Stat is not ready... ID_Stat1 : 0.5"));
    }

    [Fact]
    public void Downloaded_stats_are_read_written_and_uploaded()
    {
        using var state = new StoreState();
        // Seeded before Init, so the 80 read below has come through the handler's download.
        state.Library.SetIntStat("ID_Stat1", 80);
        var handler = new BrellisPlayerStatsHandler();

        handler.Init();
        // One Settle is enough for both start-up steps, the readiness request and the download.
        state.Settle();

        Assert.Equal(1, handler.GetPlayerStats("ID_Stat1", out int value, null));
        Assert.Equal(80, value);
        Assert.Equal(1, handler.SetPlayerStats("ID_Stat1", 81, null));
        state.Settle();
        // The whole sequence is compared, so an extra, missing or reordered library call fails
        // here. A single SetPlayerStats accounts for both setStats and uploadStats.
        Assert.Equal(["isReady", "downloadStats", "getStats", "setStats", "uploadStats"], state.Library.StaticCallNames);
        Assert.Equal(81, state.Library.IntStat("ID_Stat1"));
        Assert.True(state.Log.Contains("StatsDownload Callback is successful."));
        Assert.True(state.Log.Contains("OnStatsUploaded() is successful."));
        Assert.True(state.Log.Contains(EngineLogLevel.Info, "OnStatReady Callback is successful."));
    }

    [Fact]
    public void Reports_of_failed_readiness_and_upload_are_logged_with_their_codes()
    {
        using var state = new StoreState();
        // These codes reach only the callbacks. The requests themselves are still accepted, which
        // is why the calls below answer true and 1.
        state.Library.SetStatus("isReady", 4).SetStatus("uploadStats", 7);
        var handler = new BrellisPlayerStatsHandler();

        Assert.True(BrellisPlayerStatsHandler.CheckIsPlayerStatAvailable());
        state.Settle();
        // Answers 1 although readiness reported 4: the download still succeeded, and the readiness
        // code shows up only as a logged error.
        Assert.Equal(1, handler.SetPlayerStats("ID_Stat1", 3, null));
        state.Settle();

        Assert.True(state.Log.Contains(EngineLogLevel.Error, "OnStatReady Callback result: 4"));
        Assert.False(state.Log.Contains("OnStatReady Callback is successful."));
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "[PlayerStat:OnStatsUploaded] result:7"));
    }

    [Fact]
    public void Without_the_store_library_the_stats_stay_unavailable()
    {
        using var state = new StoreState(installLibrary: false);

        Assert.False(BrellisPlayerStatsHandler.CheckIsPlayerStatAvailable());

        Assert.True(state.Log.Contains(EngineLogLevel.Error, "error CheckIsPlayerStatAvailable! "));
        Assert.False(BrellisPlayerStatsHandler.IsStatReady);
    }

    [Fact]
    public void A_downloaded_float_stat_reads_back_as_set()
    {
        using var state = new StoreState();
        var handler = new BrellisPlayerStatsHandler();
        handler.Init();
        state.Settle();

        Assert.Equal(1, handler.SetPlayerStats("ID_Time", 2.5f, null));
        Assert.Equal(1, handler.GetPlayerStats("ID_Time", out float value, null));

        Assert.Equal(2.5f, value);
        Assert.Equal(2.5f, state.Library.FloatStat("ID_Time"));
    }

    [Fact]
    public void A_refused_upload_keeps_the_stat_set_locally_and_answers_2()
    {
        using var state = new StoreState();
        // A return of 0 refuses the upload request itself, so SetPlayerStats knows of the failure
        // at once and no Settle is needed before the checks.
        state.Library.SetReturn("uploadStats", 0);
        var handler = new BrellisPlayerStatsHandler();
        handler.Init();
        state.Settle();

        Assert.Equal(2, handler.SetPlayerStats("ID_Time", 2.5f, null));

        // The value is written before the upload is tried, so an answer of 2 does not mean that
        // the stat kept its old value.
        Assert.Equal(2.5f, state.Library.FloatStat("ID_Time"));
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "error UpdateDataToServer!"));
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "update stat to Brellis failed!"));
    }

    [Theory]
    [InlineData("isReady", "error CheckIsPlayerStatAvailable! [IsReady]")]
    [InlineData("downloadStats", "error CheckIsPlayerStatAvailable! [DownloadStats]")]
    public void A_request_the_library_does_not_accept_leaves_the_stats_unavailable(string refused, string line)
    {
        using var state = new StoreState();
        state.Library.SetReturn(refused, 0);

        Assert.False(BrellisPlayerStatsHandler.CheckIsPlayerStatAvailable());
        // Settles even after a false answer, so a callback still on its way would arrive before
        // IsStatReady is read.
        state.Settle();

        Assert.True(state.Log.Contains(EngineLogLevel.Error, line));
        Assert.False(BrellisPlayerStatsHandler.IsStatReady);
    }

    [Fact]
    public void A_failed_download_after_a_good_one_makes_the_stats_unavailable_again()
    {
        using var state = new StoreState();
        var handler = new BrellisPlayerStatsHandler();
        handler.Init();
        state.Settle();
        Assert.True(BrellisPlayerStatsHandler.IsStatReady);

        // Changed only after the first download succeeded, so the second Init is the one that
        // receives 9 and has to clear a flag that was already true.
        state.Library.SetStatus("downloadStats", 9);
        handler.Init();
        state.Settle();

        Assert.False(BrellisPlayerStatsHandler.IsStatReady);
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "StatsDownload Callback result: 9"));
    }
}
