using Engine;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Intro;

/// <summary>The language panel and the intro read well in every language, in a landscape window and on a portrait phone.</summary>
public sealed class IntroLayoutTests : AppTest
{
    public static TheoryData<string, int, int> Cases() => ScreenLayout.EveryLanguageAtBothShapes();

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_without_overlap(string code, int width, int height)
    {
        ScreenLayout.Window(width, height);
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, code);
        LaunchApp();
        Frames(2);
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        Assert.Empty(ScreenLayout.Problems());

        // The transfer's failure message and retry, and the language panel, each over the intro.
        SceneObject.FindObjectOfType<Tandry.AvatarCreator.IntroView>()!.transferFailed!.SetActive(true);
        Frames(1);
        Assert.Empty(ScreenLayout.Problems());
        SceneObject.FindObjectOfType<LanguageSelectionPanelButton>()!.OpenLanguageSelection();
        Frames(1);
        Assert.Empty(ScreenLayout.Problems());
    }
}
