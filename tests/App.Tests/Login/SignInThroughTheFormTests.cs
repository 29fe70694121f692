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
        Skip.If(Log.Contains("The account handler is not part of this build yet."), "the social manager of this build creates no account handler");
        Form.brellisId!.Text = mail;
        Form.password!.Text = password;
        InFrame(Form.OnLoginButtonClicked);
    }

    [SkippableFact]
    public void ANewUserSignsInAndGoesToTheChat()
    {
        SignInWith(Services.FreshAccount(), Services.Password);
        StepUntil(() => ActiveScene != nameof(Scene.Login), "the next scene");
        Assert.Equal(nameof(Scene.Chat), ActiveScene);
        Assert.False(string.IsNullOrEmpty(Conclave.ConclaveDataManager.instance!.UsersData.Me.Profile.BrellisToken));
    }

    [SkippableFact]
    public void AUserWithAnAvatarInStepSignsInAndGoesToCustomisation()
    {
        var mail = Services.FreshAccount();
        StartAtLogin();
        Conclave.ConclaveDataManager.instance!.UsersData.Me.Profile.BrellisToken = Services.TokenOf(mail);
        MakeLocalAvatar();
        UploadLocalAvatar();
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
    public void ARefusalFromTheServiceShowsItsTextAndKeepsTheLocalAvatar(bool suspended, string key)
    {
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
}
