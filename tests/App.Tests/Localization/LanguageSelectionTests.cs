/*
 * Runs the language choice from the start scene to the localised intro, and the same panel when it
 * is reopened from the intro. Three things are kept apart: the selected button, which only changes
 * the panel's own words; the code in SettingsStore, written on confirming; and
 * TextStore.CurrentLanguage, which the screens speak. Tests store a code before LaunchApp to skip
 * the question, or leave it out to be asked. Some press the real buttons, others call the
 * controller directly to look at one step alone.
 */
using Engine;
using Engine.Localization;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Localization;

/// <summary>The language scene: asked once, stored, restored at every start, applied to the screens.</summary>
public sealed class LanguageSelectionTests : AppTest
{
    /// <summary>
    /// Includes inactive objects, because the controller must also be found while its panel is
    /// hidden. It is looked up on each use, since restarts and scene changes replace objects.
    /// </summary>
    private static LanguageSelectionController Controller => SceneObject.FindObjectOfType<LanguageSelectionController>(includeInactive: true)!;

    /// <summary>
    /// Only active buttons are searched, so the panel has to be open; exactly one button must carry
    /// the code.
    /// </summary>
    private static LanguageButton Button(string code) =>
        SceneObject.FindObjectsOfType<LanguageButton>().Single(b => b.GetLanguageCode() == code);

    [Fact]
    public void A_first_start_asks_with_the_device_language_marked_then_stores_the_choice_and_goes_to_the_intro()
    {
        // Portuguese is not among the 17 languages offered, so the mark is expected to fall on
        // en-US instead.
        AppServices.SystemLanguage = SystemLanguage.Portuguese;
        LaunchApp();

        Assert.Equal(AppScenes.LanguageScene, ActiveScene);
        Assert.True(Controller.viewRootCanvas!.ActiveInHierarchy);
        Assert.Equal(17, SceneObject.FindObjectsOfType<LanguageButton>().Length);
        Assert.Equal(["en-US"], SceneObject.FindObjectsOfType<LanguageButton>().Where(b => b.IsSelected).Select(b => b.GetLanguageCode()));
        Assert.Equal("", TextStore.CurrentLanguage);

        AssertMarked("en-US");
        Assert.Equal(("Tandry Avatar Creator", "Confirm"), (Controller.view!.titleLabel!.Text, Controller.view.confirmLabel!.Text));

        // Picking a language moves the mark and changes the panel's words, but the scene stays
        // until the choice is confirmed.
        Button("fi-FI").languageButton!.Click();
        Assert.Equal(["fi-FI"], SceneObject.FindObjectsOfType<LanguageButton>().Where(b => b.IsSelected).Select(b => b.GetLanguageCode()));
        AssertMarked("fi-FI");
        Assert.Equal("Vahvista", Controller.view!.confirmLabel!.Text); // the panel speaks the language being picked
        Assert.Equal(AppScenes.LanguageScene, ActiveScene);

        Controller.view.confirmButton!.Click();
        Frames(2);

        // Confirming must reach both places: the setting, which the next start reads, and the text
        // store, which the current screens use.
        Assert.Equal("fi-FI", SettingsStore.GetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE));
        Assert.Equal("fi-FI", TextStore.CurrentLanguage);
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        Assert.True(Log.Contains("LanguageSelectionController set language: fi-FI"));
        Assert.True(Log.Contains("LanguageSelectionController UpdateLocalizationByCurrentLanguage set language: fi-FI"));
        var appName = SceneObject.FindObjectOfType<IntroViewLocalizationController>()!.textAccept!;
        Assert.Equal("Hyväksy", appName.Text);

        StartProcess(); // killed, not quit: the choice was written when it was made
        LaunchApp();
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        Assert.Equal("Hyväksy", SceneObject.FindObjectOfType<IntroViewLocalizationController>()!.textAccept!.Text);
    }

    // The marked button shows white on the primary colour, every other one dark text on the background.
    private static void AssertMarked(string code)
    {
        // Goes through all the active buttons and not just the marked one, so a button that keeps
        // its highlight after another is picked fails here.
        foreach (var button in SceneObject.FindObjectsOfType<LanguageButton>())
        {
            var marked = button.GetLanguageCode() == code;
            Assert.Equal(marked ? Color.White : AppUI.TextColor, button.languageText!.Color);
            Assert.Equal(marked ? AppUI.Primary : AppUI.Background, button.languageButton!.TargetGraphic!.Color);
        }
    }

    [Fact]
    public void The_panel_lists_the_languages_in_order_each_in_its_own_words_centred_in_its_card()
    {
        // No language is stored, so the launch stops at the language scene with the panel open.
        LaunchApp();
        var buttons = Controller.view!.languageButtonRoot!.SceneObject.GetComponentsInChildren<LanguageButton>();
        Assert.Equal(
            [
                ("en-US", "English"), ("cs-CZ", "Čeština"), ("da-DK", "Dansk"), ("nl-NL", "Nederlands"), ("fi-FI", "Suomi"),
                ("fr-FR", "Français"), ("de-DE", "Deutsch"), ("it-IT", "Italiano"), ("ja-JP", "日本語"), ("ko-KR", "한국어"),
                ("no", "Norsk"), ("pl-PL", "Polski"), ("ru-RU", "Русский"), ("es-ES", "Español"), ("sv-SE", "Svenska"),
                ("zh-CN", "简体中文"), ("zh-TW", "繁體中文"),
            ],
            buttons.Select(b => (b.GetLanguageCode(), b.languageText!.Text)));

        // The rectangles read below are only valid after a layout pass.
        Engine.UI.Layout.LayoutRebuilder.RebuildAll();
        var card = Controller.view.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        // The outermost edges of all the buttons are compared with the card. With a card from 100
        // to 700 and buttons from 140 to 660, both margins are 40 and their difference is 0; one
        // pixel either way is allowed. The left margin must also be at least 1 and at most a
        // quarter of the card, so the buttons neither touch the edge nor huddle in the middle.
        var left = buttons.Min(b => b.languageButton!.RectTransform.ScreenRect.X);
        var right = buttons.Max(b => b.languageButton!.RectTransform.ScreenRect.XMax);
        Assert.InRange(left - card.X, 1, card.Width / 4);
        Assert.InRange(card.XMax - right - (left - card.X), -1, 1);
    }

    [Fact]
    public void A_stored_language_is_applied_at_every_start_without_the_panel()
    {
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "ja-JP");
        // The restart between storing and launching makes the code come from the settings as a
        // later start would find them.
        Restart();
        LaunchApp();

        Assert.Equal("ja-JP", TextStore.CurrentLanguage);
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        var texts = SceneObject.FindObjectOfType<IntroViewLocalizationController>()!;
        Assert.Equal(["Tandry Avatar Creator", "同意する", "読み込み中…", "閉じる"], new[] { texts.textAppName!, texts.textAccept!, texts.textLoading!, texts.textClose! }.Select(l => l.Text)); // the Japanese file's texts
    }

    [Fact]
    public void A_stored_code_without_texts_falls_back_to_english_with_one_warning()
    {
        // This code is not one of the languages the panel lists, and the start must still get
        // through to the intro.
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "pt-BR");
        Restart();
        LaunchApp();

        Assert.Equal("en-US", TextStore.CurrentLanguage);
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        Assert.Single(Log.Entries, e => e.Level == EngineLogLevel.Warning && e.Message.Contains("pt-BR", StringComparison.Ordinal));

        // The panel opened for that code marks no button and speaks English.
        SceneObject.FindObjectOfType<LanguageSelectionPanelButton>()!.OpenLanguageSelection();
        // The texts run in en-US by now, yet the English button is not marked: falling back to a
        // language does not count as having chosen it.
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<LanguageButton>(), b => b.IsSelected);
        Assert.Equal("Confirm", Controller.view!.confirmLabel!.Text);
    }

    [Fact]
    public void With_a_stored_language_the_start_scene_never_shows_the_panel()
    {
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "ja-JP");
        // Loads the start scene directly, so that the frames after it can be checked one at a
        // time; a panel flashing up for a single frame would otherwise go unnoticed.
        SceneManager.LoadScene(AppScenes.LanguageScene);
        for (var frame = 0; frame < 3; frame++)
        {
            Frames(1);
            // A missing controller or panel root counts as hidden, because the scene may already
            // have changed by that frame.
            Assert.False(SceneObject.FindObjectOfType<LanguageSelectionController>(includeInactive: true)?.viewRootCanvas?.ActiveInHierarchy ?? false, $"the panel shows in frame {frame}");
        }
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
    }

    [Fact]
    public void The_panel_button_closes_the_panel_once_and_then_lets_the_language_controller_be()
    {
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "de-DE");
        LaunchApp();
        var panelButton = SceneObject.FindObjectOfType<LanguageSelectionPanelButton>()!;
        panelButton.OpenLanguageSelection();
        panelButton.OpenLanguageSelection(); // opened twice, listening once
        Assert.Equal("Bestätigen", Controller.view!.confirmLabel!.Text); // opened in the stored language
        // Calls the controller's confirmation directly, without the panel's own button, so what
        // closes the panel is the listener that OpenLanguageSelection added.
        Controller.OnLanguageConfirmed("fr-FR");
        Assert.False(Controller.viewRootCanvas!.ActiveSelf);

        // Opened by other means, the panel is no longer this button's to close.
        Controller.SetViewOpen(true);
        // The panel button stopped listening after the first confirmation, so this second one must
        // leave the panel open.
        Controller.OnLanguageConfirmed("de-DE");
        Assert.True(Controller.viewRootCanvas.ActiveSelf);

        // A button told to leave the panel open does.
        Controller.SetViewOpen(false);
        // The panel was closed just before, so being open at the end can only come from this
        // opening and from the flag that keeps it so.
        panelButton.closePanelWhenLanguageSet = false;
        panelButton.OpenLanguageSelection();
        Controller.OnLanguageConfirmed("it-IT");
        Assert.True(Controller.viewRootCanvas.ActiveSelf);
        // The flag affects only the panel; the language itself is stored all the same.
        Assert.Equal("it-IT", SettingsStore.GetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE));
    }

    [Fact]
    public void One_controller_at_a_time_and_a_missing_or_empty_template_is_an_error_that_names_it()
    {
        LaunchApp();
        // The first controller is kept for the identity check: when a second is created, the
        // newcomer must be destroyed and the first must remain the instance.
        var live = Controller;
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>(LanguageSelectionController.TemplateResource)!);
        Frames(1);
        Assert.True(copy.IsDestroyed);
        Assert.Same(live, LanguageSelectionController.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<LanguageSelectionController>(includeInactive: true));

        // With the live controller gone, the next use of Instance has to load the template again,
        // which the two cases below rely on. The frame lets the destruction take effect.
        SceneObject.Destroy(live.Transform.Root.SceneObject);
        Frames(1);
        // A string in place of a scene object counts as no template at all. The second case has
        // the right type but no controller on it, and must give a different message.
        Resources.Register(LanguageSelectionController.TemplateResource, "not a panel");
        var missing = Assert.Throws<InvalidOperationException>(() => LanguageSelectionController.Instance);
        Assert.Contains("\"Localization/LanguageSelection\" is not packaged", missing.Message);

        Resources.Register(LanguageSelectionController.TemplateResource, SceneObject.CreateTemplate("empty"));
        var empty = Assert.Throws<InvalidOperationException>(() => LanguageSelectionController.Instance);
        Assert.Contains("\"Localization/LanguageSelection\" has no LanguageSelectionController", empty.Message);
    }

    [Fact]
    public void Confirming_the_selected_language_again_still_stores_it_and_relocalises_the_screen()
    {
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "de-DE");
        Restart();
        LaunchApp();
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        var texts = SceneObject.FindObjectOfType<IntroViewLocalizationController>()!;
        // The language does not change in this test, so only a planted wrong text can show that
        // confirming really writes the texts again.
        texts.textAccept!.Text = "stale";

        var panelButton = SceneObject.FindObjectOfType<LanguageSelectionPanelButton>()!;
        panelButton.OpenLanguageSelection();
        Frames(1);
        Assert.True(Controller.viewRootCanvas!.ActiveInHierarchy);
        Assert.True(Button("de-DE").IsSelected);
        Assert.Equal("Bestätigen", Controller.view!.confirmLabel!.Text);
        // The key is deleted after the panel has opened with German marked. Finding it again
        // afterwards proves that confirming wrote it, even though the selection never changed.
        SettingsStore.DeleteKey(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE);
        Controller.view!.confirmButton!.Click();
        Frames(1);

        Assert.Equal("de-DE", SettingsStore.GetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE));
        Assert.Equal("Akzeptieren", texts.textAccept.Text);
        Assert.False(Controller.viewRootCanvas!.ActiveInHierarchy); // the panel closes once the language is set
        Assert.Equal("Deutsch", SceneObject.FindObjectOfType<LanguageNameLabel>()!.label!.Text);
    }
}
