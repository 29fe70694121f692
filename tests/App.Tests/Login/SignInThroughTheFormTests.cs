/*
 * Fills in the login form's own fields, fires its button handler inside a frame and reads the
 * outcome from the active scene, the error line and the server's request log. StartAtLogin has to
 * come first, since the form exists only once the login scene is up. Apart from the suspended
 * user, each test takes a fresh account, so no avatar or sign-in of another test affects where it
 * ends up.
 */
using LocalServices.Accounts;
using Tandry.AvatarCreator;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Login;

/// <summary>
/// The whole sign-in road: typed into the form, through the sign-in manager, the social manager and the account
/// handler to the local account service. Skipped while the social manager of this build creates no account handler.
/// </summary>
public sealed class SignInThroughTheFormTests(LoginServicesFixture services) : LoginTest(services)
{
    private void SignInWith(string mail, string password)
    {
        StartAtLogin();
        // Checked after the start because the message is looked for in the log of the running app.
        Skip.If(Log.Contains("The account handler is not part of this build yet."), "the social manager of this build creates no account handler");
        Form.brellisId!.Text = mail;
        Form.password!.Text = password;
        InFrame(Form.OnLoginButtonClicked);
    }

    [SkippableFact]
    public void A_new_user_signs_in_and_goes_to_the_chat()
    {
        SignInWith(Services.FreshAccount(), Services.Password);
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");
        Assert.Equal(nameof(Scene.Chat), ActiveScene);
        Assert.False(string.IsNullOrEmpty(Conclave.ConclaveDataManager.instance!.UsersData.Me.Profile.BrellisToken));
    }

    [SkippableFact]
    public void A_user_with_an_avatar_in_step_signs_in_and_goes_to_customisation()
    {
        var mail = Services.FreshAccount();
        StartAtLogin();
        // The token is set by hand so the upload is made as this user before the form has been
        // used.
        Conclave.ConclaveDataManager.instance!.UsersData.Me.Profile.BrellisToken = Services.TokenOf(mail);
        // The avatar must be made first, since the upload reads it from the live save data. Local
        // and remote copies then match, so no modal holds up the way to customisation.
        MakeLocalAvatar();
        UploadLocalAvatar();
        // Cleared again, so the sign-in below starts from a user without a token.
        Conclave.ConclaveDataManager.instance!.UsersData.Me.Profile.BrellisToken = null;

        Form.brellisId!.Text = mail;
        Form.password!.Text = Services.Password;
        InFrame(Form.OnLoginButtonClicked);
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");
        Assert.Equal(nameof(Scene.Customization), ActiveScene);
        Assert.True(File.Exists(AvatarFile));
    }

    [SkippableTheory]
    [InlineData(false, StringKeys.Login.Error_Email_Login_Failed)]
    [InlineData(true, StringKeys.Login.Error_Account_Suspend)]
    public void A_refusal_from_the_service_shows_its_text_and_keeps_the_local_avatar(bool suspended, string key)
    {
        // Saved before the app starts, so the file already exists when the refusal comes and its
        // survival can be checked.
        MakeLocalAvatar();
        if (suspended)
            SignInWith(SeedAccounts.Suspended.Email, SeedAccounts.Suspended.Password);
        else
            SignInWith(Services.FreshAccount(), "wrong-password");
        StepUntil(() => Form.loginBtn!.SceneObject.ActiveSelf, "the refusal");
        Assert.Equal(Text(key), Form.errMsg!.Text);
        Assert.Equal("", Form.password!.Text);
        Assert.True(File.Exists(AvatarFile));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kept_sign_in_comes_back_at_the_next_start_through_its_refresh_token(bool keep)
    {
        var mail = Services.FreshAccount();
        StartAtLogin();
        Skip.If(Log.Contains("The account handler is not part of this build yet."), "the social manager of this build creates no account handler");
        Form.brellisId!.Text = mail;
        Form.password!.Text = Services.Password;
        // The choice is made before the click, so it is in place when the sign-in runs.
        Form.OnKeepAccount(keep);
        InFrame(Form.OnLoginButtonClicked);
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");
        Frames(5); // the account file is written just after the sign-in

        Restart();
        // Both are functions, not numbers, so each call counts the log afresh.
        var refreshes = () => Services.Server.RequestLog.Entries.Count(e => e.Path.EndsWith("refresh-token", StringComparison.Ordinal));
        var signIns = () => Services.Server.RequestLog.Entries.Count(e => e.Path.Contains("signin_with_email", StringComparison.Ordinal));
        // Taken after the first run and before the second start, so only requests of the second
        // start make a difference.
        var (refreshesBefore, signInsBefore) = (refreshes(), signIns());
        StartAtLogin();
        if (keep)
        {
            StepUntil(() => ActiveScene != nameof(Scene.Login), "the kept sign-in");
            Assert.Equal(nameof(Scene.Chat), ActiveScene);
            Assert.False(string.IsNullOrEmpty(Conclave.ConclaveDataManager.instance!.UsersData.Me.Profile.BrellisToken));
            Assert.True(refreshes() > refreshesBefore);
        }
        else
        {
            // Nothing should happen in this case, so there is no change to wait for; thirty frames
            // give an unwanted sign-in time to show itself.
            Frames(30);
            Assert.Equal(nameof(Scene.Login), ActiveScene);
            Assert.True(Form.UIRoot!.ActiveSelf);
            Assert.Equal(refreshesBefore, refreshes());
        }
        Assert.Equal(signInsBefore, signIns()); // never the password again
    }
}
