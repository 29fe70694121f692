/*
 * Drives the login scene from the sign-in form to the scene that follows, with local services
 * answering. A test starts the scene with StartAtLogin, then signs in through the form, through
 * SignedInAs or by raising the sign-in manager's callbacks itself, and steps frames until a modal
 * or another scene appears. After a sign-in the local avatar is compared with the account's remote
 * one, which leads to Chat, to Customization or to one of three modals. ModalsShown gives these in
 * a fixed order: overwrite question, skip-remote question, general error. Accounts, tokens and
 * uploads must be in place before the sign-in that is meant to find them.
 */
using CommonComponent;
using Engine;
using Morphic.Common;
using Tandry.AvatarCreator;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Login;

/// <summary>The login scene against the local services: sign-in results on the form, then the avatar check.</summary>
public sealed class LoginControllerTests(LoginServicesFixture services) : LoginTest(services)
{
    /// <summary>
    /// The callback is raised by hand while the real attempt is still pending, so each code is
    /// tested without the service having to produce it.
    /// </summary>
    [Theory]
    [InlineData(12, StringKeys.Login.Error_Email_Login_Failed)]
    [InlineData(13, StringKeys.Login.Error_Account_Suspend)]
    [InlineData(14, StringKeys.Login.Error_Invalid_Phone_Number)]
    public void A_refused_sign_in_shows_its_text_clears_the_password_and_keeps_the_local_avatar(int code, string key)
    {
        MakeLocalAvatar();
        StartAtLogin("http://127.0.0.1:9/"); // the attempt itself never gets an answer within the test
        Form.brellisId!.Text = "ana@example.test";
        Form.password!.Text = "typo";
        InFrame(Form.OnLoginButtonClicked);
        // While an attempt runs the loading sign takes the button's place; the answer has to swap
        // them back, or the user could not try again.
        Assert.False(Form.loginBtn!.SceneObject.ActiveSelf);
        Assert.True(Form.loadingBtn!.ActiveSelf);

        // The sign-in manager's answer for a refused sign-in (it has no retries for these codes).
        Manager.OnSignInCallback!(new AccountBaseResult { nResultCode = code, szMsg = "service text" }, true);

        Assert.Equal(Text(key), Form.errMsg!.Text);
        Assert.True(Form.loginBtn.SceneObject.ActiveSelf);
        Assert.False(Form.loadingBtn.ActiveSelf);
        Assert.Equal("", Form.password.Text);
        Assert.Equal("ana@example.test", Form.brellisId.Text);
        Assert.True(File.Exists(AvatarFile));
        var view = Form.GetComponent<Conclave.NoneVR.UICanvas.LoginCanvasView>()!;
        // Code 14 concerns the account field itself, so its underline turns to the error colour;
        // 12 and 13 leave it at the base colour.
        Assert.Equal(code == 14 ? view.errorColor : view.baseColor, view.accountUnderline!.Color);
        // The typed password must not turn up in any log message.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("typo", StringComparison.Ordinal));
    }

    [Fact]
    public void The_managers_answers_reach_the_form_and_a_failed_public_id_shows_the_codes_name()
    {
        StartAtLogin();
        // A kept mail of an expired sign-in fills the form.
        Manager.OnSavedUserLoginInfoCheckedCallback!("kept@example.test");
        Assert.Equal("kept@example.test", Form.brellisId!.Text);
        // Success needs nothing of the form: no error line, the password kept for the steps still running.
        Form.password!.Text = "secret";
        // The message of a successful result must not reach the error line.
        Manager.OnSignInCallback!(new AccountBaseResult { nResultCode = 1, szMsg = "signed in" }, true);
        Manager.OnGetPublicIdCallback!(new AccountBaseResult { nResultCode = 1 });
        Assert.Equal(("", "secret"), (Form.errMsg!.Text, Form.password.Text));

        Manager.OnSignInCallback!(new AccountBaseResult { nResultCode = 2, szMsg = "<b>Bad</b> request" }, true);
        // Compares the characters as laid out, not the Text property. Were the service's tags read
        // as markup, the line would show "Bad request" without them.
        Assert.Equal("<b>Bad</b> request", string.Concat(Form.errMsg!.TextInfo.Characters.Select(c => char.ConvertFromUtf32(c.Codepoint))));

        Manager.OnGetPublicIdCallback!(new AccountBaseResult { nResultCode = 2 });
        Assert.Equal("Fail", Form.errMsg.Text);
        // Code 2 is shown by its name, but 99 has none and appears as the number.
        Manager.OnGetPublicIdCallback!(new AccountBaseResult { nResultCode = 99 });
        Assert.Equal("99", Form.errMsg.Text);
    }

    [Fact]
    public void With_the_server_down_the_form_shows_the_network_text_after_the_retries()
    {
        StartAtLogin("http://127.0.0.1:9/");
        Form.brellisId!.Text = Services.FreshAccount();
        Form.password!.Text = Services.Password;
        InFrame(Form.OnLoginButtonClicked);
        // The click hides the button, so its return marks the end of the last retry.
        StepUntil(() => Form.loginBtn!.SceneObject.ActiveSelf, "the sign-in to give up");

        Assert.Equal(Text(StringKeys.Login.Error_Network_Exception), Form.errMsg!.Text);
        Assert.True(Log.Contains("Failed, retryCount:3")); // gave up after its three retries
        Assert.Equal(nameof(Scene.Login), ActiveScene);
    }

    [Fact]
    public void A_request_the_service_refuses_is_reported_at_once_with_its_text_not_as_a_network_failure()
    {
        StartAtLogin();
        // Counts from the log the services keep, which may already hold earlier requests; hence
        // the difference from a count taken before.
        var signIns = () => Services.Server.RequestLog.Entries.Count(e => e.Path.Contains("signin_with_email", StringComparison.Ordinal));
        var before = signIns();
        // Past the form's own check: the service answers 400, request incomplete.
        InFrame(() => Manager.DoLogin("", Services.Password, false));
        StepUntil(() => Form.errMsg!.Text.Length > 0, "the refusal");

        // One request and no first retry line: an answer from the service, even a refusal, ends
        // the attempt. Retries are for a server that cannot be reached, as in the test above.
        Assert.Equal(1, signIns() - before);
        Assert.Equal("The sign-in request is incomplete: authTicket, clientId and emailAddress are needed.", Form.errMsg!.Text);
        Assert.NotEqual(Text(StringKeys.Login.Error_Network_Exception), Form.errMsg.Text);
        Assert.False(Log.Contains("Failed, retryCount:1"));
    }

    [Fact]
    public void An_address_the_form_refuses_shows_the_invalid_address_text_and_sends_nothing()
    {
        StartAtLogin();
        var signIns = () => Services.Server.RequestLog.Entries.Count(e => e.Path.Contains("signin_with_email", StringComparison.Ordinal));
        var before = signIns();
        // Refused because the part after the @ has no dot.
        Form.brellisId!.Text = "mira@example";
        Form.password!.Text = Services.Password;
        InFrame(Form.OnLoginButtonClicked);
        // Half a second of frames gives a wrongly sent request time to show up in the count.
        Frames(5, 0.1f);

        Assert.Equal(Text(StringKeys.Login.Error_Invalid_Email), Form.errMsg!.Text);
        var view = Form.GetComponent<Conclave.NoneVR.UICanvas.LoginCanvasView>()!;
        Assert.Equal(view.errorColor, view.accountUnderline!.Color);
        Assert.True(Form.loginBtn!.SceneObject.ActiveSelf);
        Assert.Equal(before, signIns());
    }

    [Fact]
    public void The_hidden_server_list_reaches_the_environment_and_a_disabled_controller_hears_nothing()
    {
        // Registered before the scene starts, so the login scene finds the server list enabled.
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = true });
        StartAtLogin();
        var controller = Controller;
        Form.OnServerSelected(2);
        Assert.Equal("Dev", SettingsStore.GetString(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER));

        // Each action below would leave a trace if it were heard: another server name, a quit
        // request or the invalid address text.
        controller.SceneObject.SetActive(false);
        Form.OnServerSelected(1);
        Form.OnCloseServerSelection();
        Form.brellisId!.Text = "mira@example";
        InFrame(Form.OnLoginButtonClicked);
        Assert.Equal("Dev", SettingsStore.GetString(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER));
        Assert.False(AppServices.QuitRequested);
        Assert.Equal("", Form.errMsg!.Text);

        // Enabling the controller connects it again. The quit request comes last because it proves
        // that the silence before was due to the disabled controller.
        controller.SceneObject.SetActive(true);
        Form.OnCloseServerSelection();
        Assert.True(AppServices.QuitRequested);
    }

    /// <summary>
    /// Blanks around the id are tolerated, blanks inside are not. An address needs one @, something
    /// before it, and a domain with a dot and no empty part, so "mira@example." and
    /// "mira@exa..mple.test" fail. A phone number may start with a plus.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("mira.holt@example.test", true)]
    [InlineData("  mira.holt@example.test ", true)]
    [InlineData("0912345678", true)]
    [InlineData("+886912345678", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("mira.holt", false)]
    [InlineData("@example.test", false)]
    [InlineData("mira@", false)]
    [InlineData("mira@example", false)]
    [InlineData("mira@example.", false)]
    [InlineData("mira@@example.test", false)]
    [InlineData("mira holt@example.test", false)]
    [InlineData("mira@exa..mple.test", false)]
    public void The_form_takes_an_address_or_a_phone_number(string? id, bool taken) =>
        Assert.Equal(taken, LoginController.IsAccountId(id));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_the_sign_in_to_the_next_scene_the_screen_is_never_blank(bool differing)
    {
        var mail = Services.FreshAccount();
        StartAtLogin();
        ConclaveDataManagerToken(mail);
        MakeLocalAvatar(hairColor: "AA2020");
        // Uploads the first avatar; a second one made afterwards exists on the device alone, which
        // is what makes the two differ.
        UploadLocalAvatar();
        if (differing)
            MakeLocalAvatar(hairColor: "20AA20");

        SignedInAs(mail);
        // Counts the steps at which neither the form, the waiting panel nor a modal is visible.
        var blank = 0;
        StepUntil(() =>
        {
            // Asked first, because the form and the controller belong to the login scene and must
            // not be read once it has been left.
            if (ActiveScene != nameof(Scene.Login))
                return true;
            // The overwrite question is answered from inside the wait, so the steps after the
            // answer are checked for blanks as well.
            if (ModalsShown() is (true, _, _))
                Controller.ConfirmOverwriteLocalAvatar();
            else if (!Form.UIRoot!.ActiveSelf && !Controller.avatarLoadingPanel!.ActiveSelf && ModalsShown() == (false, false, false))
                blank++;
            return false;
        }, "the next scene");
        Assert.Equal(nameof(Scene.Customization), ActiveScene);
        Assert.Equal(0, blank);
    }

    [Fact]
    public void A_new_user_without_an_avatar_goes_to_the_chat()
    {
        // With neither a local nor a remote avatar there is nothing to compare or ask, so the
        // chat, where an avatar is made, comes next.
        StartAtLogin();
        SignedInAs(Services.FreshAccount());
        Assert.False(Form.UIRoot!.ActiveSelf);
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");
        Assert.Equal(nameof(Scene.Chat), ActiveScene);
    }

    [Fact]
    public void A_user_whose_avatar_matches_goes_straight_to_customisation()
    {
        var mail = Services.FreshAccount();
        StartAtLogin();
        ConclaveDataManagerToken(mail);
        MakeLocalAvatar();
        UploadLocalAvatar();

        SignedInAs(mail);
        // No modal is answered here, so a question about two equal avatars would hold the scene at
        // Login and the wait would not be met.
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");
        Assert.Equal(nameof(Scene.Customization), ActiveScene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_differing_remote_avatar_is_offered_and_the_choice_decides_which_avatar_stays(bool overwrite)
    {
        var mail = Services.FreshAccount();
        StartAtLogin();
        ConclaveDataManagerToken(mail);
        MakeLocalAvatar(hairColor: "AA2020");
        UploadLocalAvatar();
        MakeLocalAvatar(hairColor: "20AA20"); // changed on the device since

        SignedInAs(mail);
        StepUntil(() => ModalsShown().Item1, "the overwrite question");
        Assert.Equal((true, false, false), ModalsShown());
        Assert.False(Controller.avatarLoadingPanel!.ActiveSelf); // the question replaces the wait
        if (overwrite)
            Controller.ConfirmOverwriteLocalAvatar();
        else
            Controller.CancelOverwriteLocalAvatar();
        Assert.Equal((false, false, false), ModalsShown());
        Assert.True(Controller.avatarLoadingPanel!.ActiveSelf);
        // Five frames of 0.1 s make half a second, less than the delay, so the scene must still be
        // Login.
        Frames(5, 0.1f); // the next scene waits a second
        Assert.Equal(nameof(Scene.Login), ActiveScene);
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");

        Assert.Equal(nameof(Scene.Customization), ActiveScene);
        // Loads the save file again, so the colour compared is the one on disk and not one left in
        // memory.
        Assert.True(SaveFile.Load());
        Assert.Equal(overwrite ? "AA2020" : "20AA20", SaveFile.currentData.hairColorRGB);
    }

    [Fact]
    public void A_failed_binary_download_offers_the_local_avatar_and_cancel_signs_out()
    {
        var mail = Services.FreshAccount();
        StartAtLogin();
        ConclaveDataManagerToken(mail);
        MakeLocalAvatar();
        UploadLocalAvatar();
        // Where the record's binary lives; then the record cache is emptied so the sign-in downloads it again.
        bool? loaded = null;
        // The list has to be loaded first, because the address of the binary is known only from
        // the record it brings.
        Avatars.LoadAvatarData((ok, _, _) => loaded = ok);
        StepUntil(() => loaded != null, "the avatar list");
        // The fault rule matches on a path, so the host and port are cut off.
        var binary = new Uri(Meeting.ConclaveAvatarDataManagerSelf()!.BinaryDataUrl).AbsolutePath;
        Avatars.ClearAvatarData();
        // Made again after the clearing, so that there is a local avatar to offer once the
        // download fails.
        MakeLocalAvatar();
        Services.Server.Faults.Set(new LocalServices.Faults.FaultRule { Path = binary, Status = 500 });

        SignedInAs(mail);
        StepUntil(() => ModalsShown().Item2, "the skip-remote question");
        Assert.Equal((false, true, false), ModalsShown());
        Assert.True(Form.UIRoot!.ActiveSelf); // the form is back, with the failure's text
        Assert.False(Controller.avatarLoadingPanel!.ActiveSelf);

        // Declining the local avatar leaves nothing to go on with, so the user is signed out and
        // back at the form.
        Controller.CancelSkipRemoteAvatarData();
        Frames(2);
        Assert.Equal(nameof(Scene.Login), ActiveScene);
        Assert.False(File.Exists(AvatarFile)); // signing out clears the avatar data
        Assert.True(Form.UIRoot!.ActiveSelf);
    }

    [Fact]
    public void A_failed_avatar_list_shows_the_general_error_and_continue_goes_on_a_second_later()
    {
        StartAtLogin();
        // The fault is on the list itself, so whether a remote avatar exists stays unknown; that
        // is the general error and not the skip-remote question.
        Services.Server.Faults.Set(new LocalServices.Faults.FaultRule { Path = "/meeting/api/meetingareaselector/v1/newgenavatar/getavatarlist", Status = 500 });
        SignedInAs(Services.FreshAccount());
        StepUntil(() => ModalsShown() != (false, false, false), "a modal");

        Assert.Equal((false, false, true), ModalsShown());
        Assert.True(Form.UIRoot!.ActiveSelf);
        Assert.NotEqual("", Form.errMsg!.Text);
        Assert.False(Controller.avatarLoadingPanel!.ActiveSelf);
        // Three seconds, well past the one-second delay that follows a choice.
        Frames(30, 0.1f); // the failure moves on to no scene by itself
        Assert.Equal(nameof(Scene.Login), ActiveScene);

        Controller.ContinueForAvatarDataGeneralError();
        Assert.Equal((false, false, false), ModalsShown());
        Assert.True(Controller.avatarLoadingPanel.ActiveSelf);
        Frames(5, 0.1f);
        Assert.Equal(nameof(Scene.Login), ActiveScene);
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");
        // Chat, because this account has no avatar on the device to go on with.
        Assert.Equal(nameof(Scene.Chat), ActiveScene);
    }

    [Theory]
    [InlineData("no local avatar")] // the remote record would be taken and fails its check
    [InlineData("differing")] // the overwrite is confirmed and fails
    [InlineData("manager gone")] // the overwrite finds no manager
    public void A_remote_record_that_cannot_be_taken_keeps_the_local_avatar_and_asks(string kind)
    {
        var mail = Services.FreshAccount();
        StartAtLogin();
        ConclaveDataManagerToken(mail);
        MakeLocalAvatar(hairColor: "AA2020");
        if (kind != "manager gone")
            SaveFile.currentData.gender = (Gender)7; // a record this app cannot take
        // The upload carries the gender set in memory just above, so the account ends up with a
        // record that fails when it is taken back.
        UploadLocalAvatar();
        // Without a local avatar there is nothing to ask about, and the record is taken at once;
        // with a different one the overwrite question comes first.
        if (kind == "no local avatar")
            SaveFile.Clean(true);
        else
            MakeLocalAvatar(hairColor: "20AA20");

        SignedInAs(mail);
        StepUntil(() => ModalsShown() != (false, false, false), "a modal");
        if (kind != "no local avatar")
        {
            Assert.Equal((true, false, false), ModalsShown());
            if (kind == "manager gone")
                SceneObject.DestroyImmediate(Avatars);
            // In the "manager gone" case the manager was destroyed after the question appeared, so
            // the failure falls in the answer and not in the check.
            Controller.ConfirmOverwriteLocalAvatar();
            StepUntil(() => ModalsShown() != (false, false, false), "the answer to the overwrite");
        }

        // A failed overwrite offers the local avatar; any other failure is the general error.
        Assert.Equal(kind == "differing" ? (false, true, false) : (false, false, true), ModalsShown());
        Assert.False(Controller.avatarLoadingPanel!.ActiveSelf);
        Assert.Equal(nameof(Scene.Login), ActiveScene);
        Assert.Equal(kind == "manager gone", Log.Contains(EngineLogLevel.Exception, "The AvatarDataManager is gone."));
        // A failed overwrite must leave the save file readable. In the remaining case there was
        // none, and the refused record must not have created one.
        Assert.Equal(kind != "no local avatar", SaveFile.Load());
        if (kind != "differing")
            return;
        Assert.Equal("20AA20", SaveFile.currentData.hairColorRGB);
        // Going on without the remote data: the local avatar, a second later.
        Controller.ConfirmSkipRemoteAvatarData();
        Assert.Equal((false, false, false), ModalsShown());
        Frames(5, 0.1f);
        Assert.Equal(nameof(Scene.Login), ActiveScene);
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");
        Assert.Equal(nameof(Scene.Customization), ActiveScene);
    }

    [Fact]
    public void The_local_avatar_goes_only_when_another_account_signs_in()
    {
        var first = Services.FreshAccount();
        StartAtLogin();
        MakeLocalAvatar();
        // The avatar was made before anyone signed in, so it has no other owner and passes to this
        // account.
        SignedInAs(first);
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");
        Assert.True(File.Exists(AvatarFile));

        // Ended without quitting each time: whose avatar it is was on disk already.
        StartProcess(); // the same account again: the avatar stays
        StartAtLogin();
        SignedInAs(first);
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");
        Assert.True(File.Exists(AvatarFile));

        StartProcess();
        StartAtLogin();
        SignedInAs(Services.FreshAccount());
        // Checked before any further step: the other account's avatar must be gone as soon as the
        // sign-in is through, before the avatar check could compare or offer it.
        Assert.False(File.Exists(AvatarFile));
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");
        Assert.Equal(nameof(Scene.Chat), ActiveScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unexpected_failure_of_the_avatar_check_leaves_a_way_on_and_back(bool goneDuringTheLoad)
    {
        StartAtLogin();
        if (!goneDuringTheLoad)
            SceneObject.DestroyImmediate(Avatars); // the check has nothing to start with
        // The two cases differ in when the manager disappears: before the sign-in the check cannot
        // start, after it the load is already under way. The user sees the same modal, and the log
        // tells the cases apart.
        SignedInAs(Services.FreshAccount());
        if (goneDuringTheLoad)
            SceneObject.DestroyImmediate(Avatars); // the load's answer finds no manager: the catch-all's branch
        StepUntil(() => ModalsShown() != (false, false, false), "the general error");
        Assert.Equal((false, false, true), ModalsShown());
        Assert.False(Controller.avatarLoadingPanel!.ActiveSelf);
        Assert.Equal(goneDuringTheLoad, Log.Contains(EngineLogLevel.Exception, "The AvatarDataManager is gone."));
        Assert.Equal(!goneDuringTheLoad, Log.Contains(EngineLogLevel.Error, "there is no AvatarDataManager"));

        Controller.ContinueForAvatarDataGeneralError();
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");
        Assert.Equal(nameof(Scene.Chat), ActiveScene);
    }

    [Fact]
    public void Logging_out_returns_to_the_form()
    {
        StartAtLogin();
        // Kept to show later that the logout loaded the scene anew instead of showing the old form
        // again.
        var first = Controller;
        SignedInAs(Services.FreshAccount());
        Assert.False(Form.UIRoot!.ActiveSelf);
        Controller.DoLogout();
        Frames(2);
        Assert.Equal(nameof(Scene.Login), ActiveScene);
        Assert.NotSame(first, Controller); // the scene was loaded again
        // Without a recorded owner the next sign-in is not taken for a change of account.
        Assert.False(SettingsStore.HasKey(LoginController.PLAYER_PREF_KEY_AVATAR_OWNER));
        // The scene's old controller left the manager: each answer reaches the new one only.
        Assert.Equal([1, 1, 1, 1], new Delegate?[] { Manager.OnSignInCallback, Manager.OnGetPublicIdCallback,
            Manager.ConfirmedLoginCallback, Manager.OnSavedUserLoginInfoCheckedCallback }.Select(d => d?.GetInvocationList().Length ?? 0));
        Frames(2);
        Assert.True(Form.UIRoot!.ActiveSelf);
        Assert.True(Form.loginBtn!.SceneObject.ActiveSelf);
        // The token must go as well, or the profile would still carry the account that was logged
        // out.
        Assert.Null(Conclave.ConclaveDataManager.instance!.UsersData.Me.Profile.BrellisToken);
    }

    /// <summary>
    /// Short way to the signed-in user's own avatar record; null when there is no manager instance
    /// or no record.
    /// </summary>
    private static class Meeting
    {
        public static Conclave.Data.ConclaveAvatarData? ConclaveAvatarDataManagerSelf() =>
            Conclave.ConclaveAvatarDataManager.instance?.SelfAvatarProfile.customizedAvatarData;
    }

    /// <summary>
    /// Puts an account's token in the profile ahead of the real sign-in, so that a test can upload
    /// an avatar as that account. The manager instance must exist, so call it after StartAtLogin.
    /// </summary>
    private void ConclaveDataManagerToken(string mail) =>
        Conclave.ConclaveDataManager.instance!.UsersData.Me.Profile.BrellisToken = Services.TokenOf(mail);
}
