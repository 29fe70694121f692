using Engine;
using Engine.Localization;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Chat;

/// <summary>Every worded label of the chat scene comes from the loaded language.</summary>
public sealed class ChatTextsTests : AppTest
{
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    public void NoLabelOfTheChatReadsInAnotherLanguage(string code)
    {
        ServiceHosts.Root = "http://127.0.0.1:9/";
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, code);
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        LaunchApp();
        Utils.SwitchScene(Scene.Chat);
        Frames(3);
        Assert.Equal(nameof(Scene.Chat), ActiveScene);

        var texts = TextStore.Table(code)!.Values.ToHashSet();
        var worded = SceneObject.FindObjectsOfType<Label>(includeInactive: true)
            .Where(l => l.Text.Any(char.IsLetter) && !texts.Contains(l.Text))
            .Select(l => $"{l.Name} \"{l.Text}\"");
        Assert.Empty(worded);
    }
}
