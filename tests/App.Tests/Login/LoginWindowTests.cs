using Engine;
using Engine.UI.Rendering;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;
using static App.Tests.Shell.AppFlowWindowTests;
using Scene = Tandry.AvatarCreator.Scene;
using TestSupport;

namespace App.Tests.Login;

/// <summary>Windowed (needs a display): the login screen in a real window, driven by scripted input, with screenshots.</summary>
public sealed class LoginWindowTests(LoginServicesFixture services) : LoginTest(services)
{
    [WindowTheory]
    [InlineData(1280, 720, "en-US")]
    [InlineData(405, 720, "de-DE")]
    public void The_form_takes_input_and_shows_its_states(int width, int height, string language)
    {
        var mail = Services.FreshAccount();
        ServiceHosts.Root = Services.Server.BaseUrl;
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, language);
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        using var host = new WindowTestHost(width, height, "login");
        var tag = $"{language}-{width}x{height}";
        try
        {
            host.Invoke(() =>
            {
                UIRenderer.Install();
                SceneManager.LoadScene(AppScenes.LanguageScene);
            });
            WaitFor(host, () => ActiveScene == nameof(Scene.Login), "the login scene");
            host.StepFrames(5);
            Shot(host, $"login-{tag}");
            Assert.Empty(host.Invoke(ScreenLayout.Problems));

            Click(host, () => SceneObject.FindObjectsOfType<InputField>().Single(f => f.Name == "UserIdField"));
            host.Invoke(() => host.Input.Type(mail));
            host.StepFrames(12);
            host.Invoke(() => host.Input.PressKey(Key.Tab));
            host.StepFrames(1);
            host.Invoke(() => host.Input.ReleaseKey(Key.Tab));
            host.StepFrames(1);
            host.Invoke(() => host.Input.Type("wrong-password"));
            host.StepFrames(10);
            Shot(host, $"login-typed-{tag}");
            var form = host.Invoke(() => SceneObject.FindObjectOfType<Conclave.NoneVR.UICanvas.LoginCanvasController>()!);
            Assert.Equal((mail, "wrong-password", new string('*', 14)), host.Invoke(() => (form.brellisId!.Text, form.password!.Text, form.password.TextComponent!.Text)));
            Assert.Empty(host.Invoke(ScreenLayout.Problems));

            // Signed in against the local account service with a wrong password: refused with code 12.
            Click(host, () => form.loginBtn!);
            WaitFor(host, () => form.loginBtn!.SceneObject.ActiveSelf, "the refusal");
            Shot(host, $"login-error-{tag}");
            Assert.Equal(Text(StringKeys.Login.Error_Email_Login_Failed), host.Invoke(() => form.errMsg!.Text));
            Assert.Equal("", host.Invoke(() => form.password!.Text));
            Assert.Empty(host.Invoke(ScreenLayout.Problems));

            // Each modal over the form, then gone again.
            var controller = host.Invoke(() => SceneObject.FindObjectOfType<LoginController>()!);
            foreach (var (name, show) in new (string, Action<bool>)[]
            {
                ("overwrite", controller.SetCheckOverwriteModalEnabled),
                ("skip-remote", controller.SetCheckSkipRemoteAvatarDataModalEnabled),
                ("general-error", controller.SetAvatarDataGeneralErrorDataModalEnabled),
            })
            {
                host.Invoke(() => show(true));
                host.StepFrames(20);
                Shot(host, $"login-modal-{name}-{tag}");
                Assert.Empty(host.Invoke(ScreenLayout.Problems));
                var yes = host.Invoke(() => SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Yes" && b.IsActiveAndEnabled).RectTransform.ScreenRect);
                var pixel = host.ReadPixel((int)yes.X + 4, (int)yes.Center.Y);
                Assert.True(pixel.B > 150 && pixel.R < 120, $"{name}: yes button pixel {pixel}");
                host.Invoke(() => show(false));
                host.StepFrames(20);
                Assert.DoesNotContain(host.Invoke(() => SceneObject.FindObjectsOfType<Button>().Select(b => b.Name).ToArray()), n => n == "Yes");
            }

            // The right password: signed in, no avatar anywhere, so the chat-style creation comes next.
            Click(host, () => form.password!);
            host.Invoke(() => host.Input.Type(Services.Password));
            host.StepFrames(2);
            host.Invoke(() => host.Input.PressKey(Key.Return));
            host.StepFrames(1);
            host.Invoke(() => host.Input.ReleaseKey(Key.Return));
            WaitFor(host, () => ActiveScene != nameof(Scene.Login), "the next scene");
            Assert.Equal(nameof(Scene.Chat), host.Invoke(() => ActiveScene));
            host.StepFrames(5);
            Shot(host, $"after-sign-in-{tag}");
        }
        finally
        {
            host.Invoke(UIRenderer.Uninstall);
        }
    }
}
