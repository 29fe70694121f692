/*
 * Drives the login screen in a real window. Each test writes its settings with PrepareLogin,
 * creates a WindowTestHost, and lets OpenLogin load the language scene and wait until the app has
 * moved on to login. From then on, input and reads of the scene go through host.Invoke, and
 * StepFrames lets the app react before anything is asserted. The finally block uninstalls the
 * renderer while the host still exists, because the using declaration disposes the host only when
 * the method ends. The fixture's server is shared by the tests, so request counts are compared
 * with a count taken earlier.
 */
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
        // The account must be unused: the last step expects the chat scene, which is where a user
        // without an avatar goes.
        var mail = Services.FreshAccount();
        PrepareLogin(language);
        using var host = new WindowTestHost(width, height, "login");
        var tag = $"{language}-{width}x{height}";
        try
        {
            OpenLogin(host);
            host.StepFrames(5);
            Shot(host, $"login-{tag}");
            Assert.Empty(host.Invoke(ScreenLayout.Problems));

            // Single makes the test fail if the name fits no field or more than one.
            Click(host, () => SceneObject.FindObjectsOfType<InputField>().Single(f => f.Name == "UserIdField"));
            host.Invoke(() => host.Input.Type(mail));
            host.StepFrames(12);
            // The key is pressed and released in separate frames, so one frame runs with it down.
            // Tab must move the focus to the password field, or the next text would be added to
            // the address.
            host.Invoke(() => host.Input.PressKey(Key.Tab));
            host.StepFrames(1);
            host.Invoke(() => host.Input.ReleaseKey(Key.Tab));
            host.StepFrames(1);
            host.Invoke(() => host.Input.Type("wrong-password"));
            host.StepFrames(10);
            Shot(host, $"login-typed-{tag}");
            var form = host.Invoke(() => SceneObject.FindObjectOfType<Conclave.NoneVR.UICanvas.LoginCanvasController>()!);
            // The field's Text keeps the real password while its label shows only the mask:
            // "wrong-password" has 14 characters, hence 14 asterisks.
            Assert.Equal((mail, "wrong-password", new string('*', 14)), host.Invoke(() => (form.brellisId!.Text, form.password!.Text, form.password.TextComponent!.Text)));
            Assert.Empty(host.Invoke(ScreenLayout.Problems));

            // Signed in against the local account service with a wrong password: refused with code 12.
            Click(host, () => form.loginBtn!);
            // The login button being active again is taken as the end of the request, so the error
            // text and the emptied password are read only after it.
            WaitFor(host, () => form.loginBtn!.SceneObject.ActiveSelf, "the refusal");
            Shot(host, $"login-error-{tag}");
            Assert.Equal(Text(StringKeys.Login.Error_Email_Login_Failed), host.Invoke(() => form.errMsg!.Text));
            Assert.Equal("", host.Invoke(() => form.password!.Text));
            Assert.Empty(host.Invoke(ScreenLayout.Problems));

            // Each modal over the form, then gone again.
            var controller = host.Invoke(() => SceneObject.FindObjectOfType<LoginController>()!);
            // The modals are switched directly on the controller, since the sign-in above was
            // refused and gives no reason for one to open.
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
                // The filter leaves only the open modal's button; Single throws if there is none
                // or if a second modal is still up.
                var yes = host.Invoke(() => SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Yes" && b.IsActiveAndEnabled).RectTransform.ScreenRect);
                // The sample lies four pixels in from the left edge at mid height. Strong blue
                // with little red shows that the button was really drawn, which its presence in
                // the scene alone would not prove.
                var pixel = host.ReadPixel((int)yes.X + 4, (int)yes.Center.Y);
                Assert.True(pixel.B > 150 && pixel.R < 120, $"{name}: yes button pixel {pixel}");
                host.Invoke(() => show(false));
                host.StepFrames(20);
                // There is no active filter here, unlike in the search above: once the modal is
                // hidden, the search must return no button named Yes at all.
                Assert.DoesNotContain(host.Invoke(() => SceneObject.FindObjectsOfType<Button>().Select(b => b.Name).ToArray()), n => n == "Yes");
            }

            // The right password: signed in, no avatar anywhere, so the chat-style creation comes next.
            Click(host, () => form.password!);
            // Only the password is typed again; the address is still in the form from the first
            // attempt.
            host.Invoke(() => host.Input.Type(Services.Password));
            host.StepFrames(2);
            host.Invoke(() => host.Input.PressKey(Key.Return));
            host.StepFrames(1);
            host.Invoke(() => host.Input.ReleaseKey(Key.Return));
            // Waits for any scene other than login, so a wrong destination fails in the assertion
            // below, which names the scene, and not as a timeout.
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

    /// <summary>
    /// The cases are an empty address, one with no at sign, one with a space inside and one whose
    /// domain has no dot.
    /// </summary>
    [SkippableTheory]
    [InlineData("", "de-DE")]
    [InlineData("mira.holt", "ja-JP")]
    [InlineData("mira holt@example.test", "en-US")]
    [InlineData("mira@example", "en-US")]
    public void An_empty_or_malformed_address_is_refused_in_the_form_without_a_request(string address, string language)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        PrepareLogin(language);
        using var host = new WindowTestHost(1280, 720, "login");
        try
        {
            OpenLogin(host);
            host.StepFrames(5);
            var form = host.Invoke(() => SceneObject.FindObjectOfType<Conclave.NoneVR.UICanvas.LoginCanvasController>()!);
            Click(host, () => form.brellisId!);
            host.Invoke(() => host.Input.Type(address));
            host.StepFrames(2);
            Click(host, () => form.password!);
            host.Invoke(() => host.Input.Type(Services.Password));
            host.StepFrames(2);
            // Proves that both fields hold exactly what was typed, so the refusal below comes from
            // the address and not from lost input.
            Assert.Equal((address, Services.Password), host.Invoke(() => (form.brellisId!.Text, form.password!.Text)));
            // The server's log may already hold sign-ins of other tests, so the count before the
            // click is kept and compared, not expected to be zero.
            var before = Services.Server.RequestLog.Entries.Count(e => e.Path.Contains("signin_with_email", StringComparison.Ordinal));

            Click(host, () => form.loginBtn!);
            // There is no event to wait for when nothing should be sent, so thirty frames give a
            // wrongly sent request time to reach the log.
            host.StepFrames(30);
            Shot(host, $"login-invalid-address-{language}-{address.Length}");

            Assert.Equal(Text(StringKeys.Login.Error_Invalid_Email), host.Invoke(() => form.errMsg!.Text));
            // The button must still be there, so the person can correct the address and try again.
            Assert.True(host.Invoke(() => form.loginBtn!.SceneObject.ActiveSelf));
            var view = host.Invoke(() => form.GetComponent<Conclave.NoneVR.UICanvas.LoginCanvasView>()!);
            Assert.Equal(view.errorColor, host.Invoke(() => view.accountUnderline!.Color));
            Assert.Equal(before, Services.Server.RequestLog.Entries.Count(e => e.Path.Contains("signin_with_email", StringComparison.Ordinal)));
            Assert.Equal(nameof(Scene.Login), host.Invoke(() => ActiveScene));
            Assert.Equal(address, host.Invoke(() => form.brellisId!.Text)); // kept for mending
        }
        finally
        {
            host.Invoke(UIRenderer.Uninstall);
        }
    }

    [SkippableTheory]
    [InlineData(1280, 720, "en-US")]
    [InlineData(405, 720, "ja-JP")]
    [InlineData(1280, 720, "de-DE")]
    public void A_label_is_raised_only_over_the_field_that_takes_the_typing_and_rests_inside_its_field(int width, int height, string language)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        PrepareLogin(language);
        using var host = new WindowTestHost(width, height, "login");
        var tag = $"{language}-{width}x{height}";
        try
        {
            OpenLogin(host);
            host.StepFrames(10);
            Shot(host, $"login-labels-{tag}");
            var form = host.Invoke(() => SceneObject.FindObjectOfType<Conclave.NoneVR.UICanvas.LoginCanvasController>()!);
            var view = host.Invoke(() => form.GetComponent<Conclave.NoneVR.UICanvas.LoginCanvasView>()!);
            var fields = new[] { form.brellisId!, form.password! };

            // Each label: raised over a focused (or filled) field, else resting centred inside its field.
            void Check(string when)
            {
                for (var i = 0; i < 2; i++)
                {
                    var index = i;
                    // The values are read in one call, so focus, text, size and position belong to
                    // the same moment.
                    var (focused, filled, size, rest, labelCentre, fieldRect) = host.Invoke(() =>
                    {
                        var label = view.title[index];
                        return (fields[index].IsFocused, fields[index].Text.Length > 0, label.FontSize, view.RestSizeOf(label),
                            label.RectTransform.ScreenRect.Center.Y, fields[index].RectTransform.ScreenRect);
                    });
                    // Raised is measured by font size: a raised label is smaller than its rest
                    // size. A filled field counts too, since a label resting inside it would cover
                    // the text.
                    if (focused || filled)
                        Assert.True(size < rest, $"{when}: label {index} is not raised over its focused field");
                    else
                    {
                        // At rest the size may differ by less than 0.01 and the vertical centre by
                        // less than two pixels, which leaves room for rounding.
                        Assert.True(Math.Abs(size - rest) < 0.01f, $"{when}: label {index} at size {size} over an empty field that is not focused (rest {rest})");
                        Assert.True(Math.Abs(labelCentre - fieldRect.Center.Y) < 2, $"{when}: label {index} centred at {labelCentre}, its field at {fieldRect.Center.Y}");
                    }
                }
            }
            Check("at the start");

            // Typing before any click goes into the field that looks focused, or into none.
            host.Invoke(() => host.Input.Type("typed"));
            // The label is given twelve frames to reach its place before it is measured.
            host.StepFrames(12);
            Shot(host, $"login-labels-typed-{tag}");
            var texts = host.Invoke(() => (fields[0].Text, fields[1].Text));
            // Two outcomes pass: both fields are still empty, or one of them has the focus. Texts
            // of ("typed", "") with neither field focused would fail.
            Assert.True(texts == ("", "") || host.Invoke(() => fields[0].IsFocused || fields[1].IsFocused), $"typing went to {texts} without a focused field");
            Check("after typing");

            // Now the second label must be raised, while the first must be back at rest if its
            // field is empty and has lost the focus.
            Click(host, () => form.password!);
            host.StepFrames(12);
            Check("with the password focused");
        }
        finally
        {
            host.Invoke(UIRenderer.Uninstall);
        }
    }

    [SkippableTheory]
    [InlineData("en-US")]
    [InlineData("ja-JP")]
    public void A_link_with_no_browser_to_open_it_shows_its_address(string language)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        // The opener is static and outlives this test, so it is kept here and put back in the
        // finally block; otherwise later tests would get the one that throws.
        var opener = AppServices.UrlOpener;
        // Win32Exception is what starting a process throws when the system finds no program for
        // it.
        AppServices.UrlOpener = _ => throw new System.ComponentModel.Win32Exception("no opener");
        PrepareLogin(language);
        using var host = new WindowTestHost(1280, 720, "login");
        try
        {
            OpenLogin(host);
            host.StepFrames(5);
            var form = host.Invoke(() => SceneObject.FindObjectOfType<Conclave.NoneVR.UICanvas.LoginCanvasController>()!);
            host.Invoke(() => form.OnUrlClicked(LoginScene.TermsUrl)); // what a click on the terms link does
            host.StepFrames(5);
            Shot(host, $"login-link-notice-{language}");
            // The labels are gathered from the whole notice, so the checks do not depend on which
            // label holds the address and which the hint.
            var shown = host.Invoke(() => SceneObject.Find(Conclave.NoneVR.UICanvas.LinkNotice.Name)!.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray());
            Assert.Contains(LoginScene.TermsUrl, shown);
            Assert.Contains(Text(StringKeys.Common.Open_In_Browser), shown);

            // Single also requires that the notice has exactly one button; clicking it must remove
            // the notice, so the search by name then finds nothing.
            Click(host, () => SceneObject.Find(Conclave.NoneVR.UICanvas.LinkNotice.Name)!.GetComponentsInChildren<Button>().Single());
            host.StepFrames(3);
            Assert.Null(host.Invoke(() => SceneObject.Find(Conclave.NoneVR.UICanvas.LinkNotice.Name)));
        }
        finally
        {
            AppServices.UrlOpener = opener;
            host.Invoke(UIRenderer.Uninstall);
        }
    }

    // The user chose the language and accepted the policy earlier; the services answer on loopback.
    private void PrepareLogin(string language)
    {
        // Must run before OpenLogin: with the language and the acceptance stored, the language
        // scene goes on to login without a click.
        ServiceHosts.Root = Services.Server.BaseUrl;
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, language);
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
    }

    // A start that goes on from the language screen to the login screen.
    private static void OpenLogin(WindowTestHost host)
    {
        host.Invoke(() =>
        {
            // The renderer is installed before the scene loads, within the same call, so no frame
            // of the scene runs without it.
            UIRenderer.Install();
            SceneManager.LoadScene(AppScenes.LanguageScene);
        });
        WaitFor(host, () => ActiveScene == nameof(Scene.Login), "the login scene");
    }
}
