/*
 * Drives the manager of a SignInScene through the platform user's sign-in, which takes two
 * answers: first a profile, then a public id. Script sets an answer before the request is made,
 * Answer completes a request that is already pending, and Run lets the scene's time pass so that
 * the 2 s retry and 1800 s refresh waits can come due. The tests then compare the calls the
 * account received, the events raised and the record's values. Several tests run well past a wait
 * on purpose, because a missing call proves something only once that call would have been due.
 */
using Accounts.Tests.Support;
using CommonComponent;
using Engine;

namespace Accounts.Tests.SignIn;

/// <summary>The sign-in manager's session as the platform client's user, and its pause, destroy, change-account and quit operations.</summary>
[Collection(AccountsCollection.Name)]
public sealed class PlatformUserSessionTests : IDisposable
{
    private readonly StoreState _state = new();
    private readonly SignInScene _scene;

    /// <summary>
    /// Field initializers run before the constructor body, so _state already exists when the scene
    /// is built.
    /// </summary>
    public PlatformUserSessionTests() => _scene = new SignInScene();

    public void Dispose()
    {
        // xUnit creates and disposes one instance of this class per test case. ResetSources is
        // static, so what it resets would otherwise outlive this instance and reach the next test.
        TestSocialManager.ResetSources();
        _state.Dispose();
    }

    /// <summary>
    /// The name ends in a parenthesised part on purpose: the record must receive "Desk User ", cut
    /// before the "(" with its trailing space kept, while currentAccountProfile stays this very
    /// object.
    /// </summary>
    private static AccountProfile PlatformProfile() => new()
    {
        AccessToken = "platform-token",
        Mail = "p@example.test",
        PublicName = "Desk User (Ops)",
        Location = "Porto",
        PublicId = "p1",
    };

    private int SignInsAsPlatformUser => _scene.Account.Calls.Count(c => c == "SigninByBrellisUser");

    [Theory]
    [InlineData(false, false, false, true)]  // the same user as last time: signed in without asking
    [InlineData(true, false, false, false)]  // another user, or none saved
    [InlineData(false, true, true, false)]   // debugAccount always asks
    public void The_platform_user_is_signed_in_only_when_unchanged_and_debugAccount_is_off(bool changed, bool debugAccount, bool expired, bool signsIn)
    {
        _scene.Account.PlatformUserChanged = changed;
        _scene.Account.LastLoginExpired = expired;
        _scene.Manager.debugAccount = debugAccount;

        _scene.Manager.LoginBrellisUserIfNotChanged();

        // The check counts as done in all three cases, whether or not a sign-in follows.
        Assert.True(_scene.Manager.IsCheckLogin);
        Assert.Contains("IsLastLoginExpired/3", _scene.Account.Calls);
        Assert.Equal(signsIn ? 1 : 0, SignInsAsPlatformUser);
        Assert.True(_state.Log.Contains($"[ConclaveWaitLoginState::LoginBrellisUserIfNotChanged] LoginExpired:{expired} debugAccount:{debugAccount}"));
    }

    [Fact]
    public void Without_a_social_manager_nothing_is_checked()
    {
        // With no social manager the method must leave IsCheckLogin false, and while it is false
        // OnPause does nothing.
        SceneObject.DestroyImmediate(_scene.Social);

        _scene.Manager.LoginBrellisUserIfNotChanged();

        Assert.False(_scene.Manager.IsCheckLogin);
        Assert.DoesNotContain("IsLastLoginExpired/3", _scene.Account.Calls);
    }

    [Fact]
    public void A_platform_sign_in_fills_the_record_confirms_with_the_public_id_and_schedules_the_refresh()
    {
        var profile = PlatformProfile();
        _scene.Manager.ExternalBrellisLoginUser();
        _scene.Account.Answer("SigninByBrellisUser", 1, profile);

        // The id is still null here: the profile fills token, name and location, and only the
        // GetPublicIdAsync answer supplies the id and raises the confirmation.
        Assert.Equal((null, "platform-token", "Desk User ", "Porto"), _scene.RecordValues);
        Assert.Same(profile, _scene.Manager.currentAccountProfile);
        Assert.Equal(["GetPublicIdAsync"], _scene.Account.Pending);
        _scene.Account.Answer("GetPublicIdAsync", 1, "p1");

        Assert.Equal(("p1", "platform-token", "Desk User ", "Porto"), _scene.RecordValues);
        // No sign-in or public-id callback: those belong to the mail sign-in the screen started.
        Assert.Equal(["confirmed p@example.test"], _scene.Events);
        Assert.True(_state.Log.Contains("[ConclaveUserLoginManager::AfterBrellisSignIn] ImmediatelyRefreshToken: False"));
        Assert.True(_state.Log.Contains("[ConclaveUserLoginManager::OnBrellisSignin] Success"));
        // The refresh is due 1800 s after the confirmation, so 1799 s shows no call and 1801 s
        // shows exactly one.
        _scene.Run(1799);
        Assert.Empty(_scene.TimesOf("RefreshAccessTokenAsync"));
        _scene.Run(2);
        Assert.Single(_scene.TimesOf("RefreshAccessTokenAsync"));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, true)]
    [InlineData(1, false)] // success without a profile
    public void A_failed_platform_sign_in_ends_silently_without_retry(int code, bool withProfile)
    {
        // The last case answers code 1 but carries the string "p1" instead of an AccountProfile,
        // so the success code alone must not sign anyone in.
        _scene.Account.Script("SigninByBrellisUser", code, withProfile ? PlatformProfile() : "p1");

        _scene.Manager.ExternalBrellisLoginUser();
        // Ten seconds is far beyond the 2 s after which a failed mail sign-in is tried again, so a
        // retry here would show up as a second call.
        _scene.Run(10);

        Assert.Equal(1, SignInsAsPlatformUser);
        Assert.DoesNotContain("GetPublicIdAsync", _scene.Account.Calls);
        Assert.Empty(_scene.Events);
        Assert.Equal((null, null, null, null), _scene.RecordValues);
        Assert.Null(_scene.Manager.currentAccountProfile);
    }

    [Fact]
    public void A_platform_public_id_failure_signs_out_again_without_a_logout_callback()
    {
        _scene.Account.Script("SigninByBrellisUser", 1, PlatformProfile()).Script("GetPublicIdAsync", 2);

        _scene.Manager.ExternalBrellisLoginUser();
        // Running past 1800 s makes the empty refresh list below meaningful: a refresh left
        // scheduled by the first answer would have fired by now.
        _scene.Run(1900);

        Assert.Empty(_scene.Events);
        Assert.Equal((null, null, null, null), _scene.RecordValues);
        Assert.Null(_scene.Manager.currentAccountProfile);
        Assert.Contains("SignOut", _scene.Account.Calls);
        Assert.Empty(_scene.TimesOf("RefreshAccessTokenAsync"));
    }

    [Fact]
    public void A_platform_public_id_that_answers_after_the_sign_out_completes_nothing()
    {
        _scene.Manager.ExternalBrellisLoginUser();
        _scene.Account.Answer("SigninByBrellisUser", 1, PlatformProfile());
        // The logout falls between the two answers. The profile is already known, so the callback
        // can name its mail, but the public id is still pending and its late answer must not
        // refill the record.
        _scene.Manager.LogoutUser();

        _scene.Account.Answer("GetPublicIdAsync", 1, "p1");
        _scene.Run(1900);

        Assert.Equal(["logout p@example.test"], _scene.Events);
        Assert.Equal((null, null, null, null), _scene.RecordValues);
        Assert.Empty(_scene.TimesOf("RefreshAccessTokenAsync"));
    }

    [Fact]
    public void A_pause_also_stops_a_pending_retry()
    {
        // OnPause returns early until the saved sign-in has been checked, so without this call the
        // pause would never reach the waiting retry.
        _scene.Manager.LoginUserIfExpired(); // the saved sign-in was looked at
        FailMailSignInOnce();

        _scene.Manager.OnPause(true);
        // The retry would be due about 2 s after the failure, so 5 s is enough to expose one that
        // survived.
        _scene.Run(5);

        Assert.Single(_scene.TimesOf("SigninByMailAsync"));
    }

    [Fact]
    public void A_platform_sign_in_drops_a_pending_mail_retry()
    {
        FailMailSignInOnce();

        // The platform request is left unanswered, which shows that starting it is enough to
        // cancel the mail retry.
        _scene.Manager.ExternalBrellisLoginUser();
        _scene.Run(5);

        Assert.False(_scene.Manager.ScheduleRetryLogin);
        Assert.Single(_scene.TimesOf("SigninByMailAsync"));
    }

    /// <summary>A mail sign-in answered with code 2, which the session tries again later: a retry is waiting.</summary>
    private void FailMailSignInOnce()
    {
        _scene.Account.Script("SigninByMailAsync", 2);
        _scene.Manager.DoLogin("member@example.test", "pw-secret", false);
        // Half a second delivers the failure but stays short of the 2 s retry delay, so callers
        // get the session while the retry is still waiting.
        _scene.Run(0.5);
        Assert.True(_scene.Manager.ScheduleRetryLogin);
    }

    /// <summary>A saved sign-in resumed at start, its immediate refresh answered: the next refresh waits its 1800 s.</summary>
    private void ResumeSavedSignIn()
    {
        _scene.SignedInProfile("saved-token");
        _scene.Manager.LoginUserIfExpired();
        // The next refresh is scheduled only once this one is answered; callers therefore start
        // with one RefreshAccessTokenAsync call already counted.
        _scene.Account.Answer("RefreshAccessTokenAsync", 1, "fresh-token");
        Assert.True(_scene.Manager.ScheduleRefreshToken);
    }

    [Fact]
    public void Before_the_saved_sign_in_was_checked_a_pause_or_resume_does_nothing()
    {
        _scene.Manager.OnPause(false);
        _scene.Manager.OnPause(true);

        // Neither the resume (false) nor the pause (true) may send a request while IsCheckLogin is
        // unset.
        Assert.Empty(_scene.Account.Requests);
        Assert.True(_state.Log.Contains("[ConclaveUserLoginManager::OnPause] Doesn't login, skip refresh token"));
    }

    [Fact]
    public void A_pause_stops_the_waiting_refresh_and_a_resume_refreshes_twice_at_once()
    {
        ResumeSavedSignIn();
        _scene.Manager.OnPause(true);
        _scene.Run(2000);
        // The single call is the one answered during the resume of the saved sign-in; 2000 s would
        // have brought a second had the wait kept running.
        Assert.Single(_scene.TimesOf("RefreshAccessTokenAsync"));
        Assert.True(_scene.Manager.ScheduleRefreshToken); // the flag stays; only the wait stopped

        _scene.Manager.OnPause(false);

        // Both requests are sent within the one OnPause(false) call, with no time passing, and
        // both stay pending because nothing answers them.
        Assert.Equal(["RefreshAccessTokenAsync", "RefreshAccessTokenAsync"], _scene.Account.Pending);
        Assert.True(_state.Log.Contains("[ConclaveUserLoginManager::OnPause] Resume"));
    }

    [Fact]
    public void Destroying_ends_both_waits()
    {
        ResumeSavedSignIn();
        // The failed mail sign-in comes second, so the 1800 s refresh and the 2 s retry are both
        // waiting when the manager is destroyed. The single calls asserted below were made before
        // that.
        FailMailSignInOnce();

        _scene.Manager.OnDestory();
        _scene.Run(2000);

        Assert.True(_scene.Manager.IsDestroy);
        Assert.Single(_scene.TimesOf("SigninByMailAsync"));
        Assert.Single(_scene.TimesOf("RefreshAccessTokenAsync"));
    }

    [Fact]
    public void Changing_the_account_clears_the_check_and_tells_the_listeners()
    {
        var changes = 0;
        _scene.Manager.ChangeLoginAccountCallback += () => changes++;
        // Sets the flag first, so that finding it false afterwards can only come from the account
        // change.
        _scene.Manager.LoginUserIfExpired();
        Assert.True(_scene.Manager.IsCheckLogin);

        _scene.Manager.OnChangeLoginAccountClicked();

        Assert.False(_scene.Manager.IsCheckLogin);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Returning_to_the_platform_login_quits_the_app()
    {
        // QuitRequested is static, so checking it beforehand ties the later true to this call.
        Assert.False(AppServices.QuitRequested);

        _scene.Manager.GoToReturnBrellisLoginState();

        Assert.True(AppServices.QuitRequested);
        Assert.True(_state.Log.Contains(EngineLogLevel.Warning, "[ConclaveUserLoginManager:GoToReturnBrellisLoginState] Application Quit!"));
    }
}
