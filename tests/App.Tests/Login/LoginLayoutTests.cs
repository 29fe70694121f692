/*
 * Starts the app at the login scene once for each language and window shape and asks ScreenLayout
 * for problems after each change of state: the untouched form, a long address with an error line,
 * three modals in turn and the loading panel. The window size and settings are written before
 * LaunchApp, so the first frames already have them.
 */
using Engine;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Login;

/// <summary>The login form, its error line and its modals read well in every language at both window shapes.</summary>
public sealed class LoginLayoutTests : AppTest
{
    public static TheoryData<string, int, int> Cases() => ScreenLayout.EveryLanguageAtBothShapes();

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_without_overlap(string code, int width, int height)
    {
        ScreenLayout.Window(width, height);
        ServiceHosts.Root = "http://127.0.0.1:9/";
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, code);
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        LaunchApp();
        Frames(3);
        Assert.Equal(nameof(Scene.Login), ActiveScene);
        Assert.Empty(ScreenLayout.Problems());

        var form = Conclave.NoneVR.UICanvas.LoginCanvasController.Instance!;
        form.brellisId!.Text = "someone.with.a.rather.long.address@example.test";
        // The text is looked up after the launch, so it is in the language of the case.
        form.OnLoginError(12, Engine.Localization.TextStore.GetText(StringKeys.Login.Error_Network_Exception)!);
        Frames(1);
        Assert.Empty(ScreenLayout.Problems());

        var controller = SceneObject.FindObjectOfType<LoginController>()!;
        foreach (var show in new Action<bool>[] { controller.SetCheckOverwriteModalEnabled, controller.SetCheckSkipRemoteAvatarDataModalEnabled, controller.SetAvatarDataGeneralErrorDataModalEnabled })
        {
            show(true);
            // Judged only after ten frames, and hidden for ten more, so one modal has gone before
            // the next is measured.
            Frames(10);
            Assert.Empty(ScreenLayout.Problems());
            show(false);
            Frames(10);
        }
        controller.avatarLoadingPanel!.SetActive(true);
        Frames(2);
        Assert.Empty(ScreenLayout.Problems());
    }
}
