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
    private static LanguageSelectionController Controller => SceneObject.FindObjectOfType<LanguageSelectionController>(includeInactive: true)!;

    private static LanguageButton Button(string code) =>
        SceneObject.FindObjectsOfType<LanguageButton>().Single(b => b.GetLanguageCode() == code);

    [Fact]
    public void A_first_start_asks_with_the_device_language_marked_then_stores_the_choice_and_goes_to_the_intro()
    {
        AppServices.SystemLanguage = SystemLanguage.Portuguese;
        LaunchApp();

        Assert.Equal(AppScenes.LanguageScene, ActiveScene);
        Assert.True(Controller.viewRootCanvas!.ActiveInHierarchy);
        Assert.Equal(17, SceneObject.FindObjectsOfType<LanguageButton>().Length);
        Assert.Equal(["en-US"], SceneObject.FindObjectsOfType<LanguageButton>().Where(b => b.IsSelected).Select(b => b.GetLanguageCode()));
        Assert.Equal("", TextStore.CurrentLanguage);

        Button("fi-FI").languageButton!.Click();
        Assert.Equal(["fi-FI"], SceneObject.FindObjectsOfType<LanguageButton>().Where(b => b.IsSelected).Select(b => b.GetLanguageCode()));
        Assert.Equal("Vahvista", Controller.view!.confirmLabel!.Text); // the panel speaks the language being picked
        Assert.Equal(AppScenes.LanguageScene, ActiveScene);

        Controller.view.confirmButton!.Click();
        Frames(2);

        Assert.Equal("fi-FI", SettingsStore.GetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE));
        Assert.Equal("fi-FI", TextStore.CurrentLanguage);
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        Assert.True(Log.Contains("LanguageSelectionController set language: fi-FI"));
        var appName = SceneObject.FindObjectOfType<IntroViewLocalizationController>()!.textAccept!;
        Assert.Equal("Hyväksy", appName.Text);
    }

    [Fact]
    public void A_stored_language_is_applied_at_every_start_without_the_panel()
    {
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "ja-JP");
        Restart();
        LaunchApp();

        Assert.Equal("ja-JP", TextStore.CurrentLanguage);
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        Assert.Equal("同意する", SceneObject.FindObjectOfType<IntroViewLocalizationController>()!.textAccept!.Text);
    }

    [Fact]
    public void A_stored_code_without_texts_falls_back_to_english_with_one_warning()
    {
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "pt-BR");
        Restart();
        LaunchApp();

        Assert.Equal("en-US", TextStore.CurrentLanguage);
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        Assert.Single(Log.Entries, e => e.Level == EngineLogLevel.Warning && e.Message.Contains("pt-BR", StringComparison.Ordinal));
    }

    [Fact]
    public void Confirming_the_selected_language_again_still_stores_it_and_relocalises_the_screen()
    {
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "de-DE");
        Restart();
        LaunchApp();
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        var texts = SceneObject.FindObjectOfType<IntroViewLocalizationController>()!;
        texts.textAccept!.Text = "stale";

        var panelButton = SceneObject.FindObjectOfType<LanguageSelectionPanelButton>()!;
        panelButton.OpenLanguageSelection();
        Frames(1);
        Assert.True(Controller.viewRootCanvas!.ActiveInHierarchy);
        Assert.True(Button("de-DE").IsSelected);
        SettingsStore.DeleteKey(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE);
        Controller.view!.confirmButton!.Click();
        Frames(1);

        Assert.Equal("de-DE", SettingsStore.GetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE));
        Assert.Equal("Akzeptieren", texts.textAccept.Text);
        Assert.False(Controller.viewRootCanvas!.ActiveInHierarchy); // the panel closes once the language is set
        Assert.Equal("Deutsch", SceneObject.FindObjectOfType<LanguageNameLabel>()!.label!.Text);
    }
}
