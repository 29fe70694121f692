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
    // The app started in the language, its policy accepted and no service reachable, on the chat.
    private void OpenChatIn(string code)
    {
        ServiceHosts.Root = "http://127.0.0.1:9/";
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, code);
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        LaunchApp();
        Utils.SwitchScene(Scene.Chat);
        Frames(3);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    public void No_label_of_the_chat_reads_in_another_language(string code)
    {
        OpenChatIn(code);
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

    // Which label of which step shows which text, as the scene's text controller is to set them.
    private static readonly (string Storage, int Index, string Key)[] StepTexts =
    [
        ("tsWelcomPanel", 0, "STRING_AC_Chat_Welcome"), ("tsWelcomPanel", 1, "STRING_AC_Chat_Guide"),
        ("tsWelcomPanel", 2, "STRING_AC_Chat_Start"), ("tsGenderSelection", 0, "STRING_AC_Chat_Select_Gender"),
        ("tsGenderSelection", 1, "STRING_AC_Chat_Gender_Selected"), ("tsHeightPanel", 0, "STRING_AC_Chat_Set_Height"),
        ("tsSelfieInstruction", 0, "STRING_AC_Chat_Get_Selfie"), ("tpsSelfieInstruction", 0, "STRING_AC_Chat_Selfie_Instruction"),
        ("tsSelfieInstruction", 1, "STRING_AC_Chat_For_Example"), ("tsPhotoCheck", 0, "STRING_AC_Chat_Analyzing_Photo"),
        ("tpsPhotoCheck", 0, "STRING_AC_Chat_Photo_Analysis_Failed_Instruction"),
        ("tsHairStylePanel", 0, "STRING_AC_Chat_Select_Hair_Style"), ("tsHairColorPanel", 0, "STRING_AC_Chat_Select_Hair_Color"),
        ("tsEyeColorPanel", 0, "STRING_AC_Chat_Select_Eye_Color"), ("tsGlassPanel", 0, "STRING_AC_Chat_Select_Glasses"),
        ("tsAvatarCreateFailedPanel", 0, "STRING_AC_Common_Error"), ("tsAvatarProcessedPanel", 0, "STRING_AC_Chat_Processing_Avatar"),
        ("tsAvatarProcessedPanel", 1, "STRING_AC_Chat_Avatar_Processed"),
    ];

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    public void Each_label_of_the_steps_shows_its_own_text(string code)
    {
        OpenChatIn(code);

        var texts = SceneObject.FindObjectOfType<Tandry.AvatarCreator.Chat.ChatLocalizationController>()!;
        var wrong = new List<string>();
        foreach (var (storage, index, key) in StepTexts)
        {
            var holder = typeof(Tandry.AvatarCreator.Chat.ChatLocalizationController).GetField(storage)!.GetValue(texts)!;
            var labels = (List<Label>)holder.GetType().GetField("textList")!.GetValue(holder)!;
            if (labels[index].Text != TextStore.GetText(key))
                wrong.Add($"{storage} {index}: \"{labels[index].Text}\" instead of {key}");
        }
        // The retry question's buttons get their words from the modal itself, once it is shown.
        var view = SceneObject.FindObjectOfType<Tandry.AvatarCreator.Chat.ChatPageView>()!;
        view.SwitchPanel(view.photoCheckPanel!);
        view.photoCheckFailedUI!.SetActive(true);
        Frames(1);
        var retry = texts.cmPhotoRetry!;
        foreach (var (label, key) in new[] { (retry.textQuestion!, "STRING_AC_Common_Try_Again"), (retry.textYes!, "STRING_AC_Common_Yes"), (retry.textNo!, "STRING_AC_Common_No") })
            if (label.Text != TextStore.GetText(key))
                wrong.Add($"photo retry: \"{label.Text}\" instead of {key}");
        Assert.Empty(wrong);
    }

    public static TheoryData<string> Codes() => new(ILocalizationController.LanguageCode.All);

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_step_reads_well_in_every_language(string code)
    {
        ScreenLayout.Window(1280, 720);
        OpenChatIn(code);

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
