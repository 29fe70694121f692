/*
 * Checks the sign-in handler for the store against a fake library: which calls Login makes, what
 * it answers, and on which thread. Login sends init, then isReady once the start is reported as
 * good, and passes one true or false to the callback. The tests set the library's return values or
 * reported statuses before Login, then settle or step a frame so that the posted answer is
 * delivered. InitApiPassed and LocalEnvironment are static on the handler, so they belong to the
 * process and not to one handler object.
 */
using Accounts.Tests.Support;
using CommonComponent;
using Engine;

namespace Accounts.Tests.StoreHandlers;

[Collection(AccountsCollection.Name)]
public sealed class BrellisLoginHandlerTests
{
    /// <summary>
    /// Keeps each answer with the thread it arrived on, so a test can catch both a repeated answer
    /// and one raised off the main thread.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<(bool Result, int Thread)> Got = [];

        public void Record(bool result) => Got.Add((result, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void Login_starts_the_store_then_waits_for_ready_and_answers_true_on_the_main_thread()
    {
        using var state = new StoreState();
        var answers = new Answers();

        new BrellisLoginHandler().Login(answers.Record);
        state.Settle();

        Assert.Equal([(true, EngineRuntime.MainThreadId)], answers.Got);
        Assert.True(ILoginHandler.IsInitialized());
        // The order is part of the check: readiness is asked for after the start, and the version
        // and user id are read after that.
        Assert.Equal(["init", "isReady", "version", "getUserID"], state.Library.StaticCallNames);
        var init = state.Library.Calls.First(c => c.Member == "init");
        Assert.Equal(BrellisAppSettings.App_ID_Mobile, init.Arguments[2]);
        Assert.Equal("c4e56a3f-652b-7ef5-b235-1b7624dac14e", BrellisAppSettings.App_ID);
        Assert.True(state.Log.Contains("[BrellisManager:InitBrellis] API Init return: 1"));
        Assert.True(state.Log.Contains("[BrellisManager:InitCallbackHandler] API init success: True !"));
        Assert.True(state.Log.Contains("OnStatReady Callback is successful."));
        Assert.True(state.Log.Contains("Brellis User ID: store-user-0001"));
        Assert.True(state.Log.Contains("Brellis SDK version: " + Brellis.Api.Version()));
        Assert.Contains(state.Log.Entries, e => e.Message.StartsWith("Brellis SDK version: ", StringComparison.Ordinal) && e.Message.EndsWith("library: fake-store-2.0", StringComparison.Ordinal));
        Assert.Equal(216, BrellisAppSettings.App_Key.Length);
        // The store key must not show up in any log line, so keep it out of new messages about the
        // start.
        Assert.DoesNotContain(state.Log.Entries, e => e.Message.Contains(BrellisAppSettings.App_Key, StringComparison.Ordinal));
    }

    /// <summary>
    /// China_Lumo and Enterprise_Lumo expect the same id, so an id alone does not tell the edition.
    /// </summary>
    [Theory]
    [InlineData(nameof(BrellisAppSettings.App_ID_Mobile), "c4e56a3f-652b-7ef5-b235-1b7624dac14e")]
    [InlineData(nameof(BrellisAppSettings.App_ID_Global), "6d5babb8-edc8-0976-1bb0-c4726debf6bb")]
    [InlineData(nameof(BrellisAppSettings.App_ID_China_Lumo), "7c25500b-eb12-7ea8-116e-d5d4b7d983f7")]
    [InlineData(nameof(BrellisAppSettings.App_ID_China_Mobile), "d8195b1f-de13-62bf-fcf8-c689421ae9c3")]
    [InlineData(nameof(BrellisAppSettings.App_ID_Enterprise_Lumo), "7c25500b-eb12-7ea8-116e-d5d4b7d983f7")]
    [InlineData(nameof(BrellisAppSettings.App_ID_Enterprise_Mobile), "1b4e83bc-c578-2db6-09a4-99c678230f7a")]
    [InlineData(nameof(BrellisAppSettings.App_ID_Stage), "f469afa8-00ef-6747-dce4-92cbfd7b3aa7")]
    public void Each_editions_store_id_is_its_own_and_its_key_a_216_character_text(string field, string id)
    {
        var value = (string)typeof(BrellisAppSettings).GetProperty(field)!.GetValue(null)!;
        // The key's property name is derived from the id's, for example App_ID_Stage gives
        // App_Key_Stage. A new edition must keep this pairing, or the lookup returns null and the
        // case fails.
        var key = (string)typeof(BrellisAppSettings).GetProperty(field.Replace("App_ID_", "App_Key_"))!.GetValue(null)!;

        Assert.Equal(id, value);
        Assert.Equal(216, key.Length);
        // Base64 turns 4 characters into 3 bytes, less one per padding sign: 216 / 4 * 3 is 162,
        // or 160 with two "=" signs. Text that is not valid Base64 throws and fails the case as
        // well.
        Assert.Equal(key.Length / 4 * 3 - key.Count(c => c == '='), Convert.FromBase64String(key).Length);
    }

    [Fact]
    public void A_refused_start_logs_the_failure_and_answers_false()
    {
        using var state = new StoreState();
        state.Library.SetStatus("init", 31);
        var answers = new Answers();

        new BrellisLoginHandler().Login(answers.Record);
        state.Settle();

        Assert.Equal([(false, EngineRuntime.MainThreadId)], answers.Got);
        Assert.True(state.Log.Contains("[BrellisManager:InitCallbackHandler] API init failed: 31 !"));
        // A start that failed must end the sign-in there, without going on to ask for readiness.
        Assert.DoesNotContain("isReady", state.Library.StaticCallNames);
        Assert.False(ILoginHandler.IsInitialized());
        Assert.False(BrellisLoginHandler.InitApiPassed);
    }

    /// <summary>
    /// Rows hold the method whose immediate return is 0, the status it reports later (null for no
    /// report), and the answers expected. An empty array means that the sign-in stays unanswered.
    /// </summary>
    public static TheoryData<string, int?, bool[]> ImmediateAnswers() => new()
    {
        // The start's immediate value means what the library says; only its report answers the sign-in.
        { "init", 0, [true] },
        { "init", null, [] },
        // Readiness not accepted never reports: the sign-in answers false once.
        { "isReady", null, [false] },
    };

    [Theory]
    [MemberData(nameof(ImmediateAnswers))]
    public void An_immediate_answer_other_than_1_leaves_the_sign_in_to_what_the_library_reports(string method, int? reported, bool[] expected)
    {
        using var state = new StoreState();
        state.Library.SetReturn(method, 0);
        if (reported != null)
            state.Library.SetStatus(method, reported);
        var answers = new Answers();

        new BrellisLoginHandler().Login(answers.Record);
        state.Settle();
        // One more frame, so that a late or second answer would still be caught by the comparison.
        EngineRuntime.Step(0.02f);

        Assert.Equal(expected, answers.Got.Select(a => a.Result));
        Assert.All(answers.Got, a => Assert.Equal(EngineRuntime.MainThreadId, a.Thread));
        // The pattern matches just an array holding a single true, so the session counts as
        // initialized in the first row and not for an empty or false result.
        Assert.Equal(expected is [true], ILoginHandler.IsInitialized());
    }

    [Fact]
    public void Readiness_reported_after_it_was_refused_does_not_answer_the_sign_in_again()
    {
        using var state = new StoreState();
        // Readiness is refused at once with 0 and yet reported as successful afterwards. The
        // refusal has already answered false, so the later report may be logged but must not call
        // back again.
        state.Library.SetReturn("isReady", 0).SetStatus("isReady", 0);
        var answers = new Answers();

        new BrellisLoginHandler().Login(answers.Record);
        state.Settle();
        EngineRuntime.Step(0.02f);

        Assert.Equal([false], answers.Got.Select(a => a.Result));
        Assert.True(state.Log.Contains("OnStatReady Callback is successful."));
    }

    [Fact]
    public void A_start_without_the_store_library_answers_false()
    {
        using var state = new StoreState(installLibrary: false);
        var answers = new Answers();

        new BrellisLoginHandler().Login(answers.Record);
        Assert.Empty(answers.Got); // posted, not raised inside Login
        // The answer waits for the next frame, so a caller can finish its own work after Login
        // before the callback runs, even when the start fails immediately.
        EngineRuntime.Step(0.02f);

        Assert.Equal([(false, EngineRuntime.MainThreadId)], answers.Got);
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "[BrellisManager:InitBrellis] API Init throw error.."));
    }

    [Fact]
    public void A_failed_readiness_answers_false_after_a_good_start()
    {
        using var state = new StoreState();
        state.Library.SetStatus("isReady", 4);
        var answers = new Answers();

        new BrellisLoginHandler().Login(answers.Record);
        state.Settle();

        Assert.Equal([(false, EngineRuntime.MainThreadId)], answers.Got);
        // InitApiPassed follows the start alone, while IsInitialized also needs readiness. After
        // this failure they differ.
        Assert.True(BrellisLoginHandler.InitApiPassed);
        Assert.False(ILoginHandler.IsInitialized());
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "OnStatReady Callback result: 4"));
    }

    [Fact]
    public void Shutdown_stops_the_store_only_when_it_was_started()
    {
        using var state = new StoreState();
        var handler = new BrellisLoginHandler();

        handler.Shutdown();
        // Without an earlier Login, Shutdown must not reach the library at all.
        Assert.Empty(state.Library.Calls);

        handler.Login(_ => { });
        state.Settle();
        handler.Shutdown();
        state.Settle();

        Assert.Equal("shutdown", state.Library.StaticCallNames[^1]);
        Assert.True(state.Log.Contains("Brellis Shutdown successful"));
        Assert.False(ILoginHandler.IsInitialized());
    }

    [Fact]
    public void A_shutdown_the_library_reports_as_failed_is_logged_with_its_code()
    {
        using var state = new StoreState();
        state.Library.SetStatus("shutdown", 5);
        var handler = new BrellisLoginHandler();
        handler.Login(_ => { });
        state.Settle();

        handler.Shutdown();
        state.Settle();

        Assert.True(state.Log.Contains("Brellis Shutdown(): 5"));
        // The session ends even though the library reported 5; the code is just logged.
        Assert.False(ILoginHandler.IsInitialized());
    }

    [Fact]
    public void A_shutdown_that_cannot_reach_the_library_is_logged_and_still_ends_the_session()
    {
        using var state = new StoreState();
        var handler = new BrellisLoginHandler();
        handler.Login(_ => { });
        state.Settle();
        // Takes the Java side away after a good sign-in, so the shutdown call itself fails. The
        // error is logged inside Shutdown and not thrown to the caller, which is why no Settle
        // follows.
        Engine.JavaBridge.JavaRuntime.Reset();

        handler.Shutdown();

        Assert.True(state.Log.Contains(EngineLogLevel.Error, "Brellis Shutdown() failed: "));
        Assert.False(ILoginHandler.IsInitialized());
    }

    [Fact]
    public void A_second_sign_in_answers_again()
    {
        using var state = new StoreState();
        var handler = new BrellisLoginHandler();
        var answers = new Answers();
        handler.Login(answers.Record);
        state.Settle();
        handler.Shutdown();
        state.Settle();

        handler.Login(answers.Record);
        state.Settle();

        // The same handler serves both rounds, so Shutdown has to leave it able to answer a new
        // Login exactly once.
        Assert.Equal([true, true], answers.Got.Select(a => a.Result));
    }

    [Fact]
    public void The_offline_flag_is_kept_until_the_process_state_is_reset()
    {
        using var state = new StoreState();
        var handler = new BrellisLoginHandler();

        handler.AsLocalEnvironment(true);
        Assert.True(BrellisLoginHandler.LocalEnvironment);
        // The flag is static and would otherwise carry over to later handlers; the engine's reset
        // is what clears it.
        EngineRuntime.Reset();

        Assert.False(BrellisLoginHandler.LocalEnvironment);
    }

    [Fact]
    public void The_local_player_is_read_from_the_store_user()
    {
        using var state = new StoreState();
        var handler = new BrellisLoginHandler();

        // No Login comes first, so reading the id and name does not depend on a completed sign-in.
        // Both methods return 1 here and hand the text back through the out parameter.
        Assert.Equal(1, handler.GetLocalPlayerID(out var id));
        Assert.Equal(1, handler.GetLocalPlayerName(out var name));

        Assert.Equal(("store-user-0001", "Store Tester"), (id, name));
    }
}
