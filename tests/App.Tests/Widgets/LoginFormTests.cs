/*
 * Launches the app into the login scene and drives the sign-in form through scripted clicks, keys
 * and typing, or by calling the form's handlers directly. Each test begins with StartAtLogin,
 * which installs the scripted window and the settings before launch; the window's width decides
 * which layout and label sizes apply. The form takes the input and reports events, while its view
 * holds the labels, the underline and the animations that the assertions read. Label animations
 * last a tenth of a second, so frames of 0.03 s are stepped to stop inside one or run past its
 * end.
 */
using System.Numerics;
using Conclave.NoneVR.UICanvas;
using Engine;
using Engine.UI.Events;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Widgets;

/// <summary>The sign-in form widget in the login scene (no services needed), driven by scripted input.</summary>
public sealed class LoginFormTests : AppTest
{
    private ScriptedInput _input = null!;

    private static LoginCanvasController Form => LoginCanvasController.Instance!;
    private static LoginCanvasView View => Form.GetComponent<LoginCanvasView>()!;

    private void StartAtLogin(int width = 405, int height = 720, bool serverSelect = false)
    {
        // Window, settings resource and stored settings all have to be in place before LaunchApp,
        // because the scenes read them as they start. With a language chosen and the policy
        // accepted, the app ends up at the login scene, which the last line checks.
        _input = ScreenLayout.Window(width, height);
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = serverSelect });
        ServiceHosts.Root = "http://127.0.0.1:9/";
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "en-US");
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        LaunchApp();
        Frames(3);
        Assert.Equal(nameof(Scene.Login), ActiveScene);
    }

    /// <summary>
    /// Rebuilds the layout first, so that the click lands on the widget's current place and not on
    /// one from before a text or visibility change.
    /// </summary>
    private void Click(Engine.UI.UIBehaviour widget)
    {
        Engine.UI.Layout.LayoutRebuilder.RebuildAll();
        _input.Click(widget.RectTransform.ScreenRect.Center);
        Frames(2, 1 / 60f);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the form gets a frame in which the key is
    /// down.
    /// </summary>
    private void Key(Key key)
    {
        _input.PressKey(key);
        Frames(1, 1 / 60f);
        _input.ReleaseKey(key);
        Frames(1, 1 / 60f);
    }

    [Fact]
    public void On_a_phone_a_focused_label_shrinks_in_a_tenth_of_a_second_and_an_empty_field_gives_it_back()
    {
        StartAtLogin();
        var label = View.title[1];
        Assert.Equal(18, label.FontSize);

        var field = Form.password!.RectTransform;
        Assert.InRange(Center(label).Y, field.ScreenRect.YMin, field.ScreenRect.YMax); // at rest: a hint inside its field

        Form.OnMobileSelectInputField(1);
        Frames(3, 0.03f);
        Assert.Equal(18 + (12 - 18) * 0.9f, label.FontSize, 0.05f); // linear: nine tenths of the way after 0.09 s
        Frames(1, 0.03f);
        Assert.Equal(12, label.FontSize);
        Assert.Equal(Color.White, label.Color);
        Assert.True(View.lastCoroutine!.IsDone);
        Assert.True(Center(label).Y < field.ScreenRect.YMin); // raised: above its field

        Form.OnMobileDeSelectInputField(1);
        Frames(2, 0.03f);
        // Two frames are 0.06 s, six tenths of the way from 12 back to 18, so about 15.6.
        Assert.Equal(12 + (18 - 12) * 0.6f, label.FontSize, 0.05f); // growing back, not at once
        Frames(3, 0.03f);
        Assert.Equal(18, label.FontSize);
        Assert.True(ColorUtility.TryParseHtmlString("#78BADE", out var rest));
        Assert.Equal(rest, label.Color);

        Form.OnMobileSelectInputField(1);
        Form.password!.Text = "x";
        Frames(5, 0.03f);
        Form.OnMobileDeSelectInputField(1);
        // Checked after each frame, since a label that grew and shrank again would pass a single
        // check at the end.
        for (var frame = 0; frame < 5; frame++)
        {
            Frames(1, 0.03f);
            Assert.Equal(12, label.FontSize); // a field with text keeps its small, white label all along
        }
        Assert.Equal(Color.White, label.Color);

        // Indices the form has no field for change nothing.
        foreach (var index in new[] { -1, 2 })
        {
            // The form's fields are 0 and 1, so -1 and 2 lie just outside on either side. The size
            // 30 is used nowhere else and would show up in the labels below.
            View.OnSelectInputField(index, 30);
            View.OnDeSelectInputField(index, 30);
        }
        Frames(5, 0.03f);
        Assert.Equal((18f, 12f), (View.title[0].FontSize, label.FontSize));
        Assert.DoesNotContain(Log.Entries, e => e.Level == EngineLogLevel.Exception);
    }

    private static Vector2 Center(Label label)
    {
        Engine.UI.Layout.LayoutRebuilder.RebuildAll();
        return label.RectTransform.ScreenRect.Center;
    }

    [Fact]
    public void A_label_too_long_for_its_field_rests_smaller_but_never_below_the_focus_size()
    {
        StartAtLogin();
        var label = View.title[0];
        Frames(1);
        Assert.Equal(18, View.RestSizeOf(label));
        var width = label.RectTransform.Size.X;
        label.Text = "Sähköposti";
        // Grows the text word by word at the rest size of 18 until it just overflows, so the size
        // that fits must be 17 or less whatever the font's metrics.
        while (label.PreferredWidth <= width)
            label.Text += " tai";
        var size = View.RestSizeOf(label);
        Assert.InRange(size, 12, 17);
        label.FontSize = size;
        Assert.True(label.PreferredWidth <= width);
        label.FontSize = size + 1;
        Assert.True(label.PreferredWidth > width); // the largest size that fits

        // Far too long even at 12, so the rest size stops at the focus size.
        label.Text = string.Concat(Enumerable.Repeat("Telefonnummer ", 8));
        Assert.Equal(12, View.RestSizeOf(label));
        // The size was set by hand above; these frames let the view apply its own rest size.
        Frames(2);
        Assert.Equal(12, label.FontSize);
        Assert.True(Center(label).Y < Form.brellisId!.RectTransform.ScreenRect.YMin); // at the focus size it sits above its field
        // Rest and focus size are both 12 here. A position worked out from the progress between
        // two equal sizes would divide by zero, which this check would catch.
        Assert.True(float.IsFinite(label.RectTransform.AnchoredPosition.Y));

        label.Text = "";
        Assert.Equal(18, View.RestSizeOf(label));
    }

    [Fact]
    public void A_new_language_relabels_the_form_and_keeps_a_filled_fields_label_raised()
    {
        StartAtLogin();
        // Only the user id is filled, so after the language change its label must stay raised
        // while the empty password field's label stays at rest.
        Form.brellisId!.Text = "ana@example.test";
        Frames(2);
        Assert.True(Engine.Localization.TextStore.SetLanguage("de-DE"));
        Assert.Equal(["Anmelden", "E-Mail-Adresse oder Telefonnummer", "Angemeldet bleiben", "Passwort", "Anmelden"],
            new[] { View.singInDescriptionText, View.accountTitleText, View.rememberDescriptionText, View.passwordTitleText, View.singInButtonText }.Select(l => l!.Text));
        Assert.Contains("Nutzungsbedingungen", View.legalDescription!.Label!.Text);
        Assert.Equal((12f, Color.White), (View.title[0].FontSize, View.title[0].Color));
        Assert.True(ColorUtility.TryParseHtmlString("#78BADE", out var rest));
        Assert.Equal(rest, View.title[1].Color);
        Assert.Equal(View.RestSizeOf(View.title[1]), View.title[1].FontSize);
        // The lower bound just above 12 tells a resting label from a raised one, even if the
        // German text had to shrink.
        Assert.InRange(View.title[1].FontSize, 12.01f, 18);
    }

    [Fact]
    public void One_live_form_which_reports_its_coming_and_going_and_shows_the_sign_in_button_when_disabled()
    {
        var (created, destroyed) = (new List<LoginCanvasController>(), new List<LoginCanvasController>());
        // Subscribed before the launch, because the live form is created, and announces itself,
        // while the login scene loads.
        LoginCanvasController.OnInstanceCreated += created.Add;
        LoginCanvasController.OnInstanceDestroyed += destroyed.Add;
        StartAtLogin();
        var form = Form;
        Assert.Equal([form], created);

        var second = new SceneObject("second form").AddComponent<LoginCanvasController>();
        Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(form, LoginCanvasController.Instance);
        Assert.Equal([form], created);
        Assert.Empty(destroyed); // the copy that went was never the live one

        // Puts the form into its loading state, so that disabling it has something to undo: the
        // sign-in button must come back and the loading one go.
        form.OnLoggedIn("ana@example.test");
        Assert.True(form.loadingBtn!.ActiveSelf);
        form.Enabled = false;
        Assert.True(form.loginBtn!.SceneObject.ActiveSelf);
        Assert.False(form.loadingBtn.ActiveSelf);

        SceneObject.Destroy(form.SceneObject);
        Frames(1);
        Assert.Equal([form], destroyed);
        Assert.Null(LoginCanvasController.Instance);
    }

    [Fact]
    public void A_finished_sign_in_hides_the_form_and_forgets_the_password()
    {
        StartAtLogin();
        Form.brellisId!.Text = "ana@example.test";
        Form.password!.Text = "pa55";
        // Leaves a message on the form for the sign-in to clear. An error also empties the
        // password, so it is typed again before OnLoggedIn; otherwise the empty field below would
        // prove nothing.
        Form.OnLoginError(12, "wrong");
        Form.password.Text = "pa55";
        Form.OnLoggedIn("ana@example.test");
        Assert.Equal("ana@example.test", Form.targetUserId);
        Assert.False(Form.UIRoot!.ActiveSelf);
        Assert.Equal(("", ""), (Form.password.Text, Form.errMsg!.Text));
        Assert.False(Form.loginBtn!.SceneObject.ActiveSelf);
        Assert.True(Form.loadingBtn!.ActiveSelf);
        Assert.True(Log.Contains("OnLoggedIn"));
    }

    /// <summary>
    /// Code 14 marks the user id whichever of the two error handlers receives it; 12 and 13 leave
    /// the underline as it was. The widths cover both layouts, whose rest sizes are 24 at 1280 and
    /// 18 at 405.
    /// </summary>
    [Theory]
    [InlineData(14, false, true, 1280)]  // invalid phone number: the user id is marked
    [InlineData(12, false, false, 405)]  // on a phone
    [InlineData(14, true, true, 405)]    // the public id could not be fetched
    [InlineData(13, true, false, 1280)]
    public void A_failed_sign_in_gives_the_form_back_with_its_message_and_marks_the_user_id_only_for_code_14(int code, bool publicId, bool marked, int width)
    {
        StartAtLogin(width, 720);
        var underline = View.accountUnderline!;
        var baseColor = underline.Color;
        Form.brellisId!.Text = "ana@example.test";
        Form.password!.Text = "pa55";
        Form.OnLoginButtonClicked();
        // Hidden by hand, so that the visible form further down can only be the error handler's
        // doing.
        Form.UIRoot!.SetActive(false);
        Frames(1);

        if (publicId)
            Form.OnGetPublicIdError(code, "not <b>found</b>");
        else
            Form.OnLoginError(code, "not <b>found</b>");
        Frames(5, 0.03f);

        Assert.True(Form.UIRoot.ActiveSelf);
        Assert.True(Form.loginBtn!.SceneObject.ActiveSelf);
        Assert.False(Form.loadingBtn!.ActiveSelf);
        // Compares the characters laid out, not the Text property: the tags in the message must
        // appear literally instead of turning the word bold.
        Assert.Equal("not <b>found</b>", string.Concat(Form.errMsg!.TextInfo.Characters.Select(c => char.ConvertFromUtf32(c.Codepoint))));
        Assert.Equal(marked ? AppUI.Error : baseColor, underline.Color);
        Assert.Equal("", Form.password.Text);
        Assert.Equal(width > 720 ? 24 : 18, View.title[1].FontSize); // the emptied password field's label is a hint again, at the layout's rest size
        Assert.True(Log.Contains(EngineLogLevel.Error, "LoginCanvasController " + (publicId ? "OnGetPublicIdError" : "OnLoginError") + ": not <b>found</b>"));

        Form.OnSelectInputField(1); // another field leaves the mark
        Assert.Equal(marked ? AppUI.Error : baseColor, underline.Color);
        Form.OnSelectInputField(0); // editing the user id clears it
        Assert.Equal(baseColor, underline.Color);
        if (marked)
        {
            // The mark was cleared just above, so it is set again to show that the phone handlers
            // follow the same rule: field 1 leaves it, field 0 clears it.
            Form.SetAccountUnderlineColor(true);
            Form.OnMobileSelectInputField(1);
            Assert.Equal(AppUI.Error, underline.Color);
            Form.OnMobileSelectInputField(0);
            Assert.Equal(baseColor, underline.Color);
        }

        Form.OnLoginButtonClicked(); // a new attempt clears the old message
        Assert.Equal("", Form.errMsg.Text);
    }

    [Fact]
    public void Focusing_another_field_within_a_tenth_stops_the_first_labels_animation()
    {
        StartAtLogin(1280, 720);
        Form.OnSelectInputField(0);
        // 0.03 s is less than the animation's tenth of a second, so the first label is still
        // shrinking when the focus moves.
        Frames(1, 0.03f);
        var first = View.lastCoroutine;
        Form.OnSelectInputField(1);
        Assert.True(first!.IsDone);
        Assert.NotSame(first, View.lastCoroutine);
        // A stopped animation jumps to its target, 14 in the wide layout, rather than leaving the
        // label at an in-between size.
        Assert.Equal(14, View.title[0].FontSize); // left at the size it was going to
    }

    [Fact]
    public void Tab_and_enter_work_as_the_form_says()
    {
        StartAtLogin(1280, 720);
        // The event system's own Tab navigation is off, so the focus change below comes from the
        // form.
        Assert.False(EventSystem.Current!.TabNavigation);
        var confirmed = new List<(string, string, bool)>();
        Form.OnLoginConfirmed += (id, pw, keep) => confirmed.Add((id, pw, keep));

        Click(Form.brellisId!);
        _input.Type("ana@example.test");
        Frames(1, 1 / 60f);
        Key(Engine.Key.Tab);
        Assert.True(Form.password!.IsFocused);
        Assert.False(Form.brellisId!.IsFocused);
        _input.Type("pa55");
        Frames(1, 1 / 60f);
        // The empty box is the one shown while the keep option is off; clicking it turns the
        // option on and brings up the ticked box.
        Click(Form.unCheckbox!);
        Assert.True(Form.isKeepAccount);
        Assert.True(Form.checkbox!.SceneObject.ActiveSelf);

        Key(Engine.Key.Return);
        Assert.Equal([("ana@example.test", "pa55", true)], confirmed);
        Assert.True(Form.loadingBtn!.ActiveSelf);
        Key(Engine.Key.KeypadEnter); // while the sign-in runs, Enter does nothing
        Assert.Single(confirmed);
    }

    [Fact]
    public void A_failure_without_a_known_user_turns_the_keep_box_off_and_a_kept_mail_fills_the_form()
    {
        StartAtLogin();
        // Marked beforehand, so that the check below shows the refresh removing the colour.
        View.SetAccountUnderlineColor(true);
        Form.RefreshLoginInfoByUserId("kept@example.test");
        Assert.True(Form.isKeepAccount);
        Assert.Equal("kept@example.test", Form.brellisId!.Text);
        Assert.NotEqual(AppUI.Error, View.accountUnderline!.Color); // filled for editing: the mark goes
        Frames(5, 0.03f);
        Assert.Equal(12, View.title[0].FontSize);

        // Without a target user id a failure also drops the keep option, which the refresh above
        // had turned on.
        Form.targetUserId = null;
        Form.OnLoginError(12, "no");
        Assert.False(Form.isKeepAccount);
        Assert.False(Form.checkbox!.SceneObject.ActiveSelf);
        Assert.True(Form.unCheckbox!.SceneObject.ActiveSelf);
        Assert.True(Log.Contains(EngineLogLevel.Error, "LoginCanvasController OnLoginError: no"));
    }

    [Fact]
    public void The_tenth_tap_shows_the_server_list_where_the_settings_allow_it_and_closing_resets_the_count()
    {
        StartAtLogin(serverSelect: true);
        var panel = View.serverSelectionPanel!;
        var (selected, closed) = (new List<int>(), 0);
        Form.OnServerSelectedCallback += selected.Add;
        Form.OnCloseServerSelectionCallback += () => closed++;

        // Nine taps must leave the list hidden and the tenth opens it. The eleventh, with the list
        // already open, leaves the count at 10.
        for (var i = 0; i < 9; i++)
            Form.OnSecretServerSelectionBtnClick();
        Assert.False(panel.ActiveSelf);
        Form.OnSecretServerSelectionBtnClick();
        Assert.True(panel.ActiveSelf);
        Form.OnSecretServerSelectionBtnClick();
        Assert.Equal(10, Form.serverListSelectCount);

        // Choosing a server reports its index, here 1, and stores its name in the settings.
        Click(SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Stage"));
        Assert.Equal([1], selected);
        Assert.Equal("Stage", SettingsStore.GetString(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER));
        Click(SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Close" && b.IsActiveAndEnabled));
        Assert.Equal(1, closed);
        Assert.Equal(0, Form.serverListSelectCount);
        Assert.False(panel.ActiveSelf);
        Assert.True(AppServices.QuitRequested);
    }

    [Fact]
    public void Without_the_settings_flag_there_is_no_server_list()
    {
        StartAtLogin();
        // Twelve taps go past the ten that would open the list. With the flag off the panel does
        // not exist and the taps are not even counted.
        for (var i = 0; i < 12; i++)
            Form.OnSecretServerSelectionBtnClick();
        Assert.Null(View.serverSelectionPanel);
        Assert.Equal(0, Form.serverListSelectCount);
    }

    [Fact]
    public void Legal_links_open_their_pages()
    {
        StartAtLogin(1280, 720);
        var legal = View.legalDescription!.Label!;
        var info = legal.TextInfo;
        var terms = info.Links.Single(l => l.Id == "terms");
        // Aims at the second character of the link, whose box lies inside the link's text, and not
        // at the label's centre, which may fall on plain words.
        _input.Click(info.Characters[terms.FirstCharacterIndex + 1].ScreenRect.Center);
        Frames(2, 1 / 60f);
        Assert.Equal(LoginScene.TermsUrl, AppServices.LastOpenedUrl);
    }
}
