/*
 * Plays the sign-in session of the scene's login manager against a scripted account handler and
 * simulated time. A test triggers the manager, then either answers a request still open with
 * Answer or queues answers beforehand with Script, and moves the clock with Run. What happened is
 * read back from the event list, the values of the record, the calls the handler saw and the times
 * of the refresh requests. Result code 1 stands for success and 2 for failure throughout. xUnit
 * builds a new instance for each test, so no scene carries over to the next one.
 */
using Accounts.Tests.Support;
using Engine;

namespace Accounts.Tests.SignIn;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because the handler
/// sources and the manager instance are static.
/// </summary>
[Collection(AccountsCollection.Name)]
public sealed class SignInSessionTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this state exists by the time the
    /// scene is built; Dispose takes it down last.
    /// </summary>
    private readonly StoreState _state = new();
    private readonly SignInScene _scene;

    public SignInSessionTests() => _scene = new SignInScene();

    public void Dispose()
    {
        TestSocialManager.ResetSources();
        _state.Dispose();
    }

    [Fact]
    public void A_sign_in_fills_the_record_then_confirms_with_the_public_id_and_refreshes_every_1800_s()
    {
        // The public id stays null until its own answer comes, and only that second answer brings
        // the "confirmed" event. The trailing space of "Team Lead " must survive the copy into the
        // record.
        var profile = _scene.SignedInProfile();
        _scene.Manager.DoLogin("member@example.test", "pw-secret", true);
        _scene.Account.Answer("SigninByMailAsync", 1, profile);

        Assert.Equal((null, "token-1", "Team Lead ", "Lisbon"), _scene.RecordValues);
        Assert.Equal(["signin 1 True"], _scene.Events);
        _scene.Account.Answer("GetPublicIdAsync", 1, "pid-0001");
        Assert.Equal(("pid-0001", "token-1", "Team Lead ", "Lisbon"), _scene.RecordValues);
        Assert.Equal(["signin 1 True", "publicid 1", "confirmed member@example.test"], _scene.Events);

        // Two answers are queued because the second run crosses two due times: 1799 s pass without
        // a request, and 1802 more make 3601, past both 1800 and 3600.
        _scene.Account.Script("RefreshAccessTokenAsync", 1, "token-2").Script("RefreshAccessTokenAsync", 1, "token-3");
        _scene.Run(1799);
        Assert.Empty(_scene.TimesOf("RefreshAccessTokenAsync"));
        _scene.Run(1802);

        var refreshes = _scene.TimesOf("RefreshAccessTokenAsync");
        Assert.Equal(2, refreshes.Count);
        Assert.InRange(refreshes[1] - refreshes[0], 1800f, 1800.5f);
        Assert.Equal("token-3", _scene.Record.BrellisToken);
        // The common prefix catches all three tokens, whichever message they might appear in.
        Assert.DoesNotContain(_state.Log.Entries, e => e.Message.Contains("token-"));
    }

    [Fact]
    public void A_public_id_failure_signs_the_user_out_again_and_tells_the_screen()
    {
        _scene.Manager.DoLogin("member@example.test", "pw-secret", true);
        _scene.Account.Answer("SigninByMailAsync", 1, _scene.SignedInProfile());
        // The sign-in itself has already been announced as successful, so the failure must undo a
        // filled record. The run of 1900 s goes past the first due time to show that no refresh
        // was left waiting.
        _scene.Account.Answer("GetPublicIdAsync", 2);
        _scene.Run(1900);

        Assert.Equal(["signin 1 True", "publicid 2"], _scene.Events);
        Assert.Equal((null, null, null, null), _scene.RecordValues);
        Assert.Null(_scene.Manager.currentAccountProfile);
        Assert.Contains("SignOut", _scene.Account.Calls);
        Assert.Empty(_scene.TimesOf("RefreshAccessTokenAsync"));
    }

    [Fact]
    public void A_saved_sign_in_is_confirmed_before_its_immediate_refresh_answers_and_the_next_comes_1800_s_later()
    {
        // The public id is already known from the saved profile, so confirmation needs no answer
        // and the refresh is still open when it comes.
        _scene.SignedInProfile("saved-token");
        _scene.Manager.LoginUserIfExpired();

        Assert.True(_scene.Manager.IsCheckLogin);
        Assert.Equal(["confirmed member@example.test"], _scene.Events);
        Assert.Equal(["RefreshAccessTokenAsync"], _scene.Account.Pending);
        Assert.Equal(("pid-0001", "saved-token", "Team Lead ", "Lisbon"), _scene.RecordValues);

        // The next wait counts from the answer, not from the request. Answered at 10 s, the
        // refresh is due again at 1810: at 1805 there is still one request, at 1815 there are two.
        _scene.Run(10);
        _scene.Account.Answer("RefreshAccessTokenAsync", 1, "fresh-token");
        Assert.Equal("fresh-token", _scene.Record.BrellisToken);
        _scene.Run(1795);
        Assert.Single(_scene.TimesOf("RefreshAccessTokenAsync"));
        _scene.Run(10);

        var refreshes = _scene.TimesOf("RefreshAccessTokenAsync");
        Assert.Equal(2, refreshes.Count);
        Assert.InRange(refreshes[1] - refreshes[0], 1810f, 1810.5f);
    }

    /// <summary>
    /// Either flag alone leads to the question for credentials; keep only decides whether the mail
    /// is handed along or null. No refresh token is set here, so no request goes out.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, "ask member@example.test")]
    [InlineData(true, false, false, "ask null")]
    [InlineData(false, true, true, "ask member@example.test")]
    [InlineData(false, true, false, "ask null")]
    public void An_expired_saved_sign_in_asks_for_credentials_with_the_kept_mail(bool expired, bool debugAccount, bool keep, string expected)
    {
        _scene.SignedInProfile().KeepInfo = keep;
        _scene.Account.LastLoginExpired = expired;
        _scene.Manager.debugAccount = debugAccount;

        _scene.Manager.LoginUserIfExpired();
        _scene.Run(1);

        Assert.Equal([expected], _scene.Events);
        Assert.Empty(_scene.Account.Requests);
        // Since expected is non-null in each row, the first value equals expired. The spelling
        // AccoutKeepInfo belongs to the logged text and has to match it.
        Assert.True(_state.Log.Contains($"LoginExpired:{expected != null && expired} debugAccount:{debugAccount} AccoutKeepInfo:{keep}"));
    }

    /// <summary>
    /// A resume needs both code 1 and a non-empty token. The last row has a token but a refusing
    /// code, so the token must be ignored.
    /// </summary>
    [Theory]
    [InlineData(1, "token-2", "confirmed member@example.test")]  // the kept refresh token is taken: signed in without the password
    [InlineData(2, "", "ask member@example.test")]               // refused: the password, with the kept mail
    [InlineData(1, "", "ask member@example.test")]               // a success without a token is no token
    [InlineData(2, "token-2", "ask member@example.test")]
    public void An_expired_kept_sign_in_with_a_refresh_token_is_resumed_through_it(int refreshCode, string token, string expected)
    {
        _scene.SignedInProfile().KeepInfo = true;
        _scene.Account.LastLoginExpired = true;
        _scene.Account.m_CurrentRereshToken = "refresh-1";
        _scene.Account.Script("RefreshAccessTokenAsync", refreshCode, token);

        _scene.Manager.LoginUserIfExpired();
        _scene.Run(1);

        Assert.Equal([expected], _scene.Events);
        // One attempt decides: a refusal leads straight to the question, without a second request
        // or a mail sign-in.
        Assert.Single(_scene.TimesOf("RefreshAccessTokenAsync"));
        Assert.DoesNotContain("SigninByMailAsync", _scene.Account.Calls);
        if (expected.StartsWith("confirmed", StringComparison.Ordinal))
            Assert.Equal("token-2", _scene.RecordValues.Item2);
        else
            Assert.Null(_scene.RecordValues.Item2);
    }

    /// <summary>
    /// Each row takes away one of the three conditions and leaves the other two in place. The check
    /// comes before the handler is asked, so no request is recorded.
    /// </summary>
    [Theory]
    [InlineData(false, "pid-0001", "refresh-1", "ask null")]               // not kept: nothing to resume
    [InlineData(true, "", "refresh-1", "ask member@example.test")]         // no public id
    [InlineData(true, "pid-0001", "", "ask member@example.test")]          // no refresh token
    public void An_expired_sign_in_is_resumed_only_when_kept_with_public_id_and_refresh_token(bool keep, string publicId, string refresh, string expected)
    {
        var profile = _scene.SignedInProfile();
        (profile.KeepInfo, profile.PublicId) = (keep, publicId);
        _scene.Account.LastLoginExpired = true;
        _scene.Account.m_CurrentRereshToken = refresh;

        _scene.Manager.LoginUserIfExpired();
        _scene.Run(1);

        Assert.Equal([expected], _scene.Events);
        Assert.Empty(_scene.Account.Requests);
    }

    [Theory]
    [InlineData(true)]   // signed in by hand meanwhile
    [InlineData(false)]  // signed out meanwhile
    public void A_resume_answered_after_the_user_acted_is_dropped(bool signInByHand)
    {
        _scene.SignedInProfile().KeepInfo = true;
        _scene.Account.LastLoginExpired = true;
        _scene.Account.m_CurrentRereshToken = "refresh-1";
        _scene.Manager.LoginUserIfExpired();
        if (signInByHand)
            _scene.Manager.DoLogin("member@example.test", "pw-secret", false);
        else
            _scene.Manager.LogoutUser();

        // The sign-in by hand is left unanswered, so the record holds no token in either case, and
        // one found there could only have come from this late resume.
        _scene.Account.Answer("RefreshAccessTokenAsync", 1, "token-2");
        _scene.Run(1);

        Assert.DoesNotContain(_scene.Events, e => e.StartsWith("confirmed", StringComparison.Ordinal) || e.StartsWith("ask", StringComparison.Ordinal));
        Assert.Null(_scene.Record.BrellisToken);
    }

    [Fact]
    public void Without_a_social_manager_the_saved_sign_in_asks_for_credentials()
    {
        // Removed after the scene is built, so the manager loses the handler it would ask about
        // the saved sign-in. It then has no mail to offer, yet still marks the check as done.
        SceneObject.DestroyImmediate(_scene.Social);

        _scene.Manager.LoginUserIfExpired();

        Assert.True(_scene.Manager.IsCheckLogin);
        Assert.Equal(["ask null"], _scene.Events);
    }

    [Fact]
    public void Signing_out_during_the_wait_clears_the_record_and_no_refresh_follows()
    {
        _scene.SignIn();
        // The sign-out falls in the middle of the 1800 s wait; the 2000 s after it would reach the
        // due time if the wait were still running.
        _scene.Run(900);

        _scene.Manager.LogoutUser();
        _scene.Run(2000);

        Assert.Equal("logout member@example.test", _scene.Events[^1]);
        Assert.Equal((null, null, null, null), _scene.RecordValues);
        Assert.Contains("SignOut", _scene.Account.Calls);
        Assert.Empty(_scene.TimesOf("RefreshAccessTokenAsync"));
        Assert.False(_scene.Manager.ScheduleRefreshToken);
    }

    [Fact]
    public void A_refresh_of_an_earlier_session_is_dropped_after_signing_in_again()
    {
        _scene.SignIn();
        // This request stays open across the sign-out and the new sign-in. Its success must not
        // replace the token of the second session, even though somebody is signed in when it
        // arrives.
        _scene.Manager.RefreshToken();
        _scene.Manager.LogoutUser();
        _scene.SignIn();

        _scene.Account.Answer("RefreshAccessTokenAsync", 1, "late-token");

        Assert.Equal("token-1", _scene.Record.BrellisToken);
    }

    [Fact]
    public void A_failed_refresh_without_a_social_manager_counts_as_expired()
    {
        _scene.SignIn();
        _scene.Manager.RefreshToken();
        // A failed refresh normally leads to asking whether the held token has expired. With the
        // social manager gone nobody can answer that, so the session ends. The scene still holds
        // the account handler and can deliver the answer.
        SceneObject.DestroyImmediate(_scene.Social);

        _scene.Account.Answer("RefreshAccessTokenAsync", 2);

        Assert.Equal(["logout member@example.test", "signin 2 False"], _scene.Events[^2..]);
        Assert.Null(_scene.Manager.currentAccountProfile);
    }

    [Fact]
    public void A_refresh_that_answers_after_the_sign_out_writes_nothing()
    {
        _scene.SignIn();
        _scene.Manager.RefreshToken();

        _scene.Manager.LogoutUser();
        // A success after the sign-out must neither write its token nor schedule another refresh.
        _scene.Account.Answer("RefreshAccessTokenAsync", 1, "late-token");

        Assert.Null(_scene.Record.BrellisToken);
        Assert.False(_scene.Manager.ScheduleRefreshToken);
    }

    [Fact]
    public void A_failed_refresh_keeps_the_held_token_and_tries_again_until_the_token_expires()
    {
        _scene.SignIn();
        // The three answers meet the requests at about 1800, 3600 and 5400 s: a failure, a success
        // with an empty token, and a failure with the held token expired. The extra second in the
        // first run keeps each later run just past one due time.
        _scene.Account.Script("RefreshAccessTokenAsync", 2).Script("RefreshAccessTokenAsync", 1, "").Script("RefreshAccessTokenAsync", 2);

        _scene.Run(1801);
        Assert.Equal("token-1", _scene.Record.BrellisToken);
        _scene.Run(1800);
        Assert.Equal("token-1", _scene.Record.BrellisToken); // an empty new token is no token
        _scene.Account.TokenExpired = true;
        _scene.Run(1800);

        Assert.Equal(3, _scene.TimesOf("RefreshAccessTokenAsync").Count);
        Assert.Equal(["logout member@example.test", "signin 2 False"], _scene.Events[^2..]);
        Assert.Equal((null, null, null, null), _scene.RecordValues);
        // Two more intervals pass, so a wait that survived the logout would show up as a fourth
        // request.
        _scene.Run(3600);
        Assert.Equal(3, _scene.TimesOf("RefreshAccessTokenAsync").Count);
        Assert.True(_state.Log.Contains("[ConclaveWaitLoginState::OnRefreshToken] SocialManager Get token failed:2"));
    }

    [Fact]
    public void With_debugToken_a_good_refresh_is_logged_as_failed_and_ends_the_refreshes()
    {
        // The flag turns the success into a failure: code 1 is logged as failed, token-2 is not
        // stored, and 5000 s bring no second request although 3600 s would have been due.
        _scene.Manager.debugToken = true;
        _scene.SignIn();
        _scene.Account.Script("RefreshAccessTokenAsync", 1, "token-2");

        _scene.Run(5000);

        Assert.Single(_scene.TimesOf("RefreshAccessTokenAsync"));
        Assert.Equal("token-1", _scene.Record.BrellisToken);
        Assert.True(_state.Log.Contains("[ConclaveWaitLoginState::OnRefreshToken] SocialManager Get token failed:1"));
    }

    [Fact]
    public void Signing_out_with_nobody_signed_in_announces_null()
    {
        _scene.Manager.LogoutUser();

        Assert.Equal(["logout null"], _scene.Events);
    }

    [Fact]
    public void The_instance_is_the_scene_manager_and_its_destruction_stops_the_waits()
    {
        Assert.False(_scene.Manager.IsCheckLogin);
        Assert.Same(_scene.Manager, Conclave.ConclaveUserLoginManager.instance);
        Assert.Same(_scene.Manager, Conclave.ConclaveUserLoginManager.instance);
        _scene.SignIn();
        Assert.False(_state.Log.Contains(EngineLogLevel.Error, "There needs to be one active ConclaveUserLoginManager"));

        SceneObject.Destroy(_scene.Manager.SceneObject);
        // Time is run past 1800 s after the destruction, so a wait that outlived its manager would
        // give itself away by a refresh.
        _scene.Run(2000);

        Assert.Empty(_scene.TimesOf("RefreshAccessTokenAsync"));
        // With no manager left, reading instance gives null rather than throwing; the error is
        // looked for only after this read.
        Assert.Null(Conclave.ConclaveUserLoginManager.instance);
        Assert.True(_state.Log.Contains(EngineLogLevel.Error, "There needs to be one active ConclaveUserLoginManager"));
    }
}
