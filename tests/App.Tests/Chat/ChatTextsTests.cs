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

        // Every step at once (the camera and the file picker aside), with the failed photo check's question: each label
        // gets its text when first shown.
        var view = SceneObject.FindObjectOfType<Tandry.AvatarCreator.Chat.ChatPageView>()!;
        foreach (var step in view.currentPanel!.Transform.Parent!.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true)
                     .Where(t => t.Parent?.SceneObject.Name == "Steps" && t.SceneObject.Name is not ("CameraPanel" or "GalleryPanel")))
            step.SceneObject.SetActive(true);
        view.photoCheckFailedUI!.SetActive(true);
        Frames(2);

        var texts = TextStore.Table(code)!.Values.ToHashSet();
        var worded = SceneObject.FindObjectsOfType<Label>()
            .Where(l => l.Text.Any(char.IsLetter) && !texts.Contains(l.Text))
            .Select(l => $"{l.Name} \"{l.Text}\"");
        Assert.Empty(worded);

        // A button without a word or a sign on it leaves the user guessing (the photo retry's "no" once did).
        var blank = SceneObject.FindObjectsOfType<Button>()
            .Where(b => b.SceneObject.GetComponentInChildren<Label>() is not { Text.Length: > 0 })
            .Select(b => b.SceneObject.Transform.Parent?.SceneObject.Name + "/" + b.Name);
        Assert.Empty(blank);
    }

    public static TheoryData<string> Codes() => new(ILocalizationController.LanguageCode.All);

    [Theory]
    [MemberData(nameof(Codes))]
    public void EveryStepReadsWellInEveryLanguage(string code)
    {
        ScreenLayout.Window(1280, 720);
        ServiceHosts.Root = "http://127.0.0.1:9/";
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, code);
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        LaunchApp();
        Utils.SwitchScene(Scene.Chat);
        Frames(3);

        var view = SceneObject.FindObjectOfType<Tandry.AvatarCreator.Chat.ChatPageView>()!;
        var steps = view.currentPanel!.Transform.Parent!;
        var problems = new List<string>();
        for (var i = 0; i < steps.ChildCount; i++)
        {
            var step = steps.GetChild(i).SceneObject;
            if (step.Name is "CameraPanel" or "GalleryPanel")
                continue;
            view.SwitchPanel(step);
            // What a step shows later (the answer, the result, the failed check); one gender's sign at a time.
            foreach (var inner in step.GetComponentsInChildren<Transform>(includeInactive: true)
                         .Where(t => t.Parent == step.Transform && t.SceneObject.Name != "FemaleImages"))
                inner.SceneObject.SetActive(true);
            Frames(2);
            problems.AddRange(ScreenLayout.Problems().Select(p => step.Name + ": " + p));
        }
        Assert.Empty(problems);
    }
}
