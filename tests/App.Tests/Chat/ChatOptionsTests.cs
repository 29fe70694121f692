/*
 * Runs the chat scene as the app builds it and operates its widgets from code. A test calls
 * OpenChat, which goes through the start scene on the fresh process AppTest sets up and returns
 * the live ChatPageView. It then jumps to a step with SwitchPanel, finds controls by text or child
 * position, changes them, and steps frames before it reads the outcome. Choices land in the static
 * SaveFile.currentData, so a test that skips the gender step writes the gender there and calls
 * PopulateHairStyles itself before it uses the options.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI.Widgets;
using Morphic.Request;
using Morphic.Common;
using Morphic.PhotoShoot;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Chat;
using Tandry.AvatarCreator.Customization;
using Tandry.AvatarCreator.Localization;
using Engine.Localization;
using Engine.Media;
using Engine.UI;
using Standins.Camera;
using TestSupport;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Chat;

/// <summary>The chat scene's gender and option toggles, as the app builds them, without a window.</summary>
public sealed class ChatOptionsTests : AppTest
{
    /// <summary>
    /// Settings come first, then the start scene, then the switch to the chat. The view is looked
    /// up only after three more frames, once the switch has had time to take effect; looked up too
    /// early, the result would be null behind the `!`.
    /// </summary>
    private ChatPageView OpenChat()
    {
        // A loopback root, so a request built from it while the scene runs stays on this machine.
        ServiceHosts.Root = "http://127.0.0.1:9/";
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "en-US");
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        LaunchApp();
        Tandry.AvatarCreator.Utils.SwitchScene(Scene.Chat);
        Frames(3);
        return SceneObject.FindObjectOfType<ChatPageView>()!;
    }

    /// <summary>
    /// The index is the child's position in the container, which is also the index the tests use
    /// into Mappings and Catalogue.
    /// </summary>
    private static Toggle Option(Transform container, int i) => container.GetChild(i).SceneObject.GetComponent<Toggle>()!;

    // The step (a child of "Steps") that holds the transform; null outside the steps.
    private static SceneObject? StepOf(Transform t)
    {
        // Climbs one parent at a time and returns the child directly below "Steps", not "Steps"
        // itself. A glasses toggle thus leads through its container up to the "Glasses" step; a
        // control elsewhere reaches the root and falls out of the loop.
        for (; t.Parent != null; t = t.Parent)
            if (t.Parent.SceneObject.Name == "Steps")
                return t.SceneObject;
        return null;
    }

    // The steps whose controls can be used now ("none" for a control outside every step).
    private static string[] Offering() => SceneObject.FindObjectsOfType<Selectable>()
        .Where(c => c.IsActiveAndEnabled && c.IsInteractable).Select(c => StepOf(c.Transform)?.Name ?? "none").Distinct().Order().ToArray();

    /// <summary>
    /// Searches without inactive parts, unlike ButtonOf, and compares only the first label in each
    /// button. Single throws when no button, or more than one, shows the text.
    /// </summary>
    private static Button Labelled(SceneObject step, string text) =>
        step.GetComponentsInChildren<Button>().Single(b => b.GetComponentInChildren<Label>()?.Text == text);

    /// <summary>
    /// Offering lists the step names of the usable controls, so a list of one name proves both that
    /// this step can be used and that no other step can.
    /// </summary>
    [Fact]
    public void Each_step_alone_offers_its_controls_and_back_returns_to_the_step_before()
    {
        var view = OpenChat();
        Assert.Equal(["Welcome"], Offering());
        Labelled(view.currentPanel!, TextStore.GetText(StringKeys.Chat.Start)!).OnClick.Invoke();
        Assert.Equal(["Gender"], Offering());
        // The test leaves the gender step without choosing, so the gender is set by hand before
        // the hair styles, which depend on it, are filled in.
        SaveFile.currentData.gender = Gender.Female;
        view.PopulateHairStyles();

        var glasses = StepOf(view.glassesContainer!)!;
        // Jumps from Gender straight to Glasses. The back buttons must still lead to eye colour,
        // hair colour and hair style, so the way back follows the order of the steps and not the
        // panels visited.
        view.SwitchPanel(glasses);
        Frames(1);
        Assert.Equal(["Glasses"], Offering());
        foreach (var before in new[] { view.eyeColorPanel!, view.hairColorPanel!, view.hairStylePanel! })
        {
            // The button is looked up in the current panel on each round, because the click before
            // has changed which panel that is.
            Labelled(view.currentPanel!, "←").OnClick.Invoke();
            Frames(1);
            Assert.Same(before, view.currentPanel);
            Assert.Equal([before.Name], Offering());
        }

        // A failed creation's retry goes back to the photo step, whose example shows a picture.
        var steps = view.currentPanel!.Transform.Parent!;
        // "Failed" is reached by name through the parent the step panels share.
        view.SwitchPanel(steps.Find("Failed")!.SceneObject);
        Frames(1);
        Labelled(view.currentPanel!, "↺").OnClick.Invoke();
        Assert.Same(view.selfiePanel, view.currentPanel);
        Assert.NotNull(view.selfiePanel!.Transform.Find("Example")!.GetComponent<Image>()!.Sprite);

        // The result offers nothing until its wait has seen the avatar ready.
        view.SwitchPanel(view.currentPanel!.Transform.Parent!.Find("Result")!.SceneObject);
        Frames(1);
        Assert.Empty(Offering());
    }

    // The step's button showing the text (a key of the loaded language or a sign as written), hidden parts included.
    private static Button ButtonOf(SceneObject step, string text)
    {
        // Keys begin with "STRING_" and are translated, which needs the language OpenChat has
        // chosen; signs such as "➜" are compared as they stand.
        var shown = text.StartsWith("STRING_", StringComparison.Ordinal) ? TextStore.GetText(text) : text;
        return step.GetComponentsInChildren<Button>(includeInactive: true)
            .Single(b => b.GetComponentInChildren<Label>(includeInactive: true)?.Text == shown);
    }

    /// <summary>
    /// Marks the rows that switch on a toggle. Other non-null values in that column name a child
    /// object to activate.
    /// </summary>
    private const string Choice = "a choice";

    /// <summary>
    /// Goes by ActiveSelf in sibling order, so the result can be compared with an exact list: two
    /// steps shown at once appear in the order they have under their parent.
    /// </summary>
    private static string[] ShownSteps(ChatPageView view)
    {
        var steps = view.currentPanel!.Transform.Parent!;
        return Enumerable.Range(0, steps.ChildCount).Select(steps.GetChild).Where(t => t.SceneObject.ActiveSelf)
            .Select(t => t.SceneObject.Name).ToArray();
    }

    /// <summary>
    /// Each row gives the step to start on, what to prepare there, the button to press and the
    /// steps expected afterwards. The first expected name must be the current panel, and the whole
    /// list must match the shown steps in sibling order. "PhotoCheck CameraPanel" therefore means
    /// that the check stays current while the camera is shown too.
    /// </summary>
    [Theory]
    [InlineData("Gender", Choice, "➜", "Height")]
    [InlineData("Height", null, "➜", "Selfie")]
    [InlineData("Selfie", null, "STRING_AC_Chat_Take_Selfie", "CameraPanel")]
    [InlineData("Selfie", null, "STRING_AC_Chat_Choose_Photo", "GalleryPanel")]
    [InlineData("CameraPanel", "NoCamera", "STRING_AC_Chat_Choose_Photo", "GalleryPanel")]
    [InlineData("CameraPanel", null, "✔", "PhotoCheck")]
    [InlineData("PhotoCheck", "PhotoCheckFailed", "STRING_AC_Common_No", "Selfie")]
    [InlineData("PhotoCheck", "PhotoCheckFailed", "STRING_AC_Common_Yes", "PhotoCheck CameraPanel")]
    [InlineData("HairStyle", Choice, "➜", "HairColor")]
    [InlineData("HairColor", Choice, "➜", "EyeColor")]
    [InlineData("EyeColor", Choice, "➜", "Glasses")]
    [InlineData("Glasses", Choice, "➜", "Result")]
    public void Each_steps_button_shows_the_step_after_it_and_only_that(string step, string? shown, string text, string next)
    {
        var view = OpenChat();
        SaveFile.currentData.gender = Gender.Male;
        view.PopulateHairStyles();
        // The camera has nothing captured: its accept hands on no photo, which the check fails without a request.
        PhotoShoot.capturedPhoto = null;
        // The step is found by name. When a choice is needed, the gender step gets its first
        // toggle and the others their fourth, at index 3.
        var from = view.currentPanel!.Transform.Parent!.Find(step)!.SceneObject;
        view.SwitchPanel(from);
        // A choice made (the step's first toggle after the first, not the bald style), or a part shown that comes later.
        if (shown == Choice)
            from.GetComponentsInChildren<Toggle>().Skip(from == view.genderPanel ? 0 : 3).First().IsOn = true;
        else if (shown != null)
            from.Transform.Find(shown)!.SceneObject.SetActive(true);
        Frames(1);

        // ButtonOf finds hidden buttons as well, so a button that is not offered fails on the
        // message below instead of as a missing element.
        var button = ButtonOf(from, text);
        Assert.True(button.IsActiveAndEnabled && button.IsInteractable, "the button is not offered");
        button.OnClick.Invoke();
        Frames(1);

        // A retry opens the camera over the check it came from.
        Assert.Equal(next.Split(' ')[0], view.currentPanel!.Name);
        Assert.Equal(next.Split(' '), ShownSteps(view));
    }

    /// <summary>
    /// Follows the end of the chat: the glasses' button opens the result, the result waits for an
    /// avatar, and its own button writes the file and changes the scene.
    /// </summary>
    [Fact]
    public void The_glasses_continue_waits_for_the_avatar_and_the_results_continue_saves_it_and_opens_customisation()
    {
        var view = OpenChat();
        SaveFile.currentData.gender = Gender.Male;
        view.PopulateHairStyles();
        var glasses = StepOf(view.glassesContainer!)!;
        view.SwitchPanel(glasses);
        // Index 2 is traced to the end of the test, where the saved file must hold
        // Mappings.glassesMap[2].
        Option(view.glassesContainer!, 2).IsOn = true;
        ButtonOf(glasses, "➜").OnClick.Invoke();
        var result = view.currentPanel!;
        var processed = result.Transform.Find("Processed")!.SceneObject;
        var spinner = result.GetComponentInChildren<Spinner>(includeInactive: true)!.SceneObject;
        // Twenty frames of 0.1 s are 2 s of engine time without an answer, enough to show that the
        // result does not appear by waiting alone.
        Frames(20, 0.1f);
        Assert.Equal("Result", result.Name);
        Assert.False(processed.ActiveSelf, "the result before the avatar is ready");
        // Seen: active and not faded out.
        bool Seen(SceneObject o) => o.ActiveInHierarchy && (o.GetComponent<CanvasGroup>()?.Alpha ?? 1f) > 0f;
        Assert.True(Seen(spinner), "no spinner while the avatar is made");

        // Hands the view a face directly, in the generator's place. The 1.5 s of frames that
        // follow give the running wait time to notice it.
        view.AvatarGenerationSuccess(new FaceData { texture = "abc" });
        Frames(15, 0.1f);
        Assert.True(processed.ActiveSelf, "the wait never saw the avatar ready");
        Assert.False(Seen(spinner), "the spinner stays with the result");
        var next = ButtonOf(result, "➜");
        Assert.True(next.IsActiveAndEnabled && next.IsInteractable, "the result's continue is not offered");

        // The file is read straight after the click with no frame between, so the save must happen
        // within the click handler.
        next.OnClick.Invoke();
        // Read before the next scene takes the file up.
        var saved = JsonNode.Parse(File.ReadAllText(AvatarDescription.FilePath))!;
        Assert.Equal(Mappings.glassesMap[2], (string?)saved["glassesStyleKey"]);
        Frames(3);
        Assert.Equal(nameof(Scene.Customization), ActiveScene);
    }

    /// <summary>
    /// The gender must be stored before the step is shown, because the step picks its avatar when
    /// it opens.
    /// </summary>
    [Theory]
    [InlineData(Gender.Female)]
    [InlineData(Gender.Male)]
    public void The_height_step_shows_the_genders_avatar_filling_its_display_area_and_stores_the_sliders_height(Gender gender)
    {
        var view = OpenChat();
        SaveFile.currentData.gender = gender;
        var height = view.currentPanel!.Transform.Parent!.Find("Height")!.SceneObject;
        view.SwitchPanel(height);
        Frames(3);

        var control = height.GetComponentInChildren<AvatarHeightControl>()!;
        Assert.NotNull(control.Shown);
        Assert.Same(control.avatarDisplayRoot, control.Shown!.Transform.Parent);
        Assert.Equal((int)gender, control.avatarData.gender);
        // The slider's default height (1.5 m, between the tables' 1.3 and 1.7) is the first one stored.
        Assert.Equal(1.5f, SaveFile.currentData.bodyHeight);
        var area = height.Transform.Find("DisplayArea")!.GetComponent<RectTransform>()!;
        var display = area.Transform.Find("AvatarDisplay")!.GetComponent<RectTransform>()!;
        // Heights may differ by half a unit. The width is not compared, since the display keeps
        // the camera's aspect and may be narrower than its area.
        Assert.Equal(area.Rect.Height, display.Rect.Height, 0.5f);

        var slider = height.GetComponentInChildren<Slider>()!;
        // Setting the value from code must reach the stored height just as dragging the slider
        // would.
        slider.Value = 1.7f;
        Frames(1);
        Assert.Equal(1.7f, SaveFile.currentData.bodyHeight);
    }

    /// <summary>
    /// Uses a picture file as the camera's source, so that preview and capture run without a
    /// webcam. Service and source are in place before the chat opens.
    /// </summary>
    [Fact]
    public void The_camera_steps_capture_shows_the_photo_and_keeps_it()
    {
        CameraServices.Current = new DesktopCameraService();
        SettingsStore.SetString(DesktopCameraService.VirtualSourceKey, FaceTestData.Photo("coffee.png"));
        // The field is static and may hold another test's photo; left set, it would end the wait
        // for the capture at once.
        PhotoShoot.capturedPhoto = null;
        var view = OpenChat();
        var camera = view.photoShoot!.SceneObject;
        view.SwitchPanel(camera);
        // The preview arrives in its own time, so frames are stepped until it is there, for at
        // most 20 s.
        StepUntil(() => view.photoShoot.previewTexture != null, "the camera's preview");
        var preview = camera.Transform.Find("Frame/PreviewContainer")!.SceneObject;
        Assert.False(preview.ActiveSelf, "a preview before the capture");

        ButtonOf(camera, "●").OnClick.Invoke();
        StepUntil(() => PhotoShoot.capturedPhoto != null, "the capture");
        Assert.True(preview.ActiveSelf, "the capture is not shown");
    }

    /// <summary>
    /// Returns the button's object even while it is hidden, so that callers can check ActiveSelf
    /// both before and after a choice.
    /// </summary>
    private static SceneObject ContinueOf(SceneObject step) =>
        step.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GetComponentInChildren<Label>(includeInactive: true)?.Text == "➜").SceneObject;

    /// <summary>
    /// Both orders are run, so each gender is once the choice that gets replaced and once the one
    /// that stays.
    /// </summary>
    [Theory]
    [InlineData(Gender.Female, Gender.Male, Lineamo.TextureStyle.Realistic)]
    [InlineData(Gender.Male, Gender.Female, Lineamo.TextureStyle.Mixed)]
    public void The_last_gender_switched_on_is_stored_and_its_sign_alone_is_shown(Gender first, Gender last, Lineamo.TextureStyle style)
    {
        var view = OpenChat();
        Toggle Of(Gender g) => g == Gender.Male ? view.male! : view.female!;
        var chosen = view.genderPanel!.Transform.Find("Chosen")!.SceneObject;
        Assert.False(chosen.ActiveSelf);
        Assert.False(view.maleImages!.ActiveSelf || view.femaleImages!.ActiveSelf, "a sign before any choice");

        // Each choice and the answer bubble's sign say which gender they stand for.
        static string Sign(SceneObject o) => o.GetComponentInChildren<Label>(includeInactive: true)!.Text;
        // The two choices must look different, each answer sign must match its own choice, and no
        // sign may be empty; otherwise the comparisons could pass on blank labels.
        Assert.NotEqual(Sign(view.male!.SceneObject), Sign(view.female!.SceneObject));
        Assert.Equal(Sign(view.male!.SceneObject), Sign(view.maleImages!));
        Assert.Equal(Sign(view.female!.SceneObject), Sign(view.femaleImages!));
        Assert.DoesNotContain("", new[] { view.male!.SceneObject, view.female!.SceneObject }.Select(Sign));

        Of(first).IsOn = true;
        Assert.True(chosen.ActiveSelf, "the answer and the continue button come with a choice");
        Assert.True(ContinueOf(view.genderPanel!).ActiveSelf);
        Of(last).IsOn = true;
        Frames(1);

        // Only the second toggle was touched, so the first must have been switched off by the
        // second.
        Assert.False(Of(first).IsOn);
        Assert.Equal(last, SaveFile.currentData.gender);
        Assert.Equal(style, view.localRequest!.Style);
        Assert.Equal(last == Gender.Male, view.maleImages!.ActiveSelf);
        Assert.Equal(last == Gender.Female, view.femaleImages!.ActiveSelf);
    }

    /// <summary>
    /// Compares the options on screen with the catalogue, position by position. Hair styles and
    /// glasses are ordered by the id lists in Mappings, while hair and eye colours follow the
    /// catalogue's own order.
    /// </summary>
    [Theory]
    [InlineData(Gender.Female)]
    [InlineData(Gender.Male)]
    public void Each_option_shows_its_catalogue_entry_in_the_genders_order(Gender gender)
    {
        var view = OpenChat();
        SaveFile.currentData.gender = gender;
        view.PopulateHairStyles();
        var order = gender == Gender.Male ? Mappings.maleHairStyleMap : Mappings.femaleHairStyleMap;

        static Sprite? Icon(Transform container, int i) => container.GetChild(i).Find("Icon")!.GetComponent<Image>()!.Sprite;
        var styles = view.hairStyleContainer!;
        // The equal counts make the loop below cover the whole catalogue. Each id is looked up
        // with Single, so a missing or duplicate entry fails as well.
        Assert.Equal(Catalogue.HairStyles.Count, styles.ChildCount);
        for (var i = 0; i < styles.ChildCount; i++)
            Assert.Same(Resources.Load<Sprite>(Catalogue.HairStyles.Single(h => h.id == order[i]).icon!), Icon(styles, i));
        var frames = view.glassesContainer!;
        Assert.Equal(Catalogue.Glasses.Count, frames.ChildCount);
        for (var i = 0; i < frames.ChildCount; i++)
        {
            // Glasses without an icon path are left out of the picture comparison but still count
            // as options.
            var icon = Catalogue.Glasses.Single(g => g.id == Mappings.glassesMap[i]).icon;
            if (!string.IsNullOrEmpty(icon))
                Assert.Same(Resources.Load<Sprite>(icon), Icon(frames, i));
        }
        Assert.Equal(Catalogue.HairColors.Count, view.hairColorContainer!.ChildCount);
        for (var i = 0; i < Catalogue.HairColors.Count; i++)
            Assert.Equal(Catalogue.HairColors[i].colorOne, Option(view.hairColorContainer, i).TargetGraphic!.Color);
        Assert.Equal(Catalogue.Eyes.Count, view.eyeColorContainer!.ChildCount);
        for (var i = 0; i < Catalogue.Eyes.Count; i++)
            Assert.Equal((Color)Catalogue.Eyes[i].color, Option(view.eyeColorContainer, i).TargetGraphic!.Color);
    }

    /// <summary>
    /// Works through the four option steps in turn and checks after each that one option is on and
    /// which continue buttons have appeared.
    /// </summary>
    [Fact]
    public void One_option_of_a_step_is_on_at_a_time_the_last_is_stored_and_only_that_steps_button_comes()
    {
        var view = OpenChat();
        SaveFile.currentData.gender = Gender.Male;
        view.PopulateHairStyles();
        // Must stay in the order in which the loop makes the choices: the check `j <= k` expects
        // buttons on the steps up to the current one and on none after it.
        var containers = new[] { view.hairStyleContainer!, view.hairColorContainer!, view.eyeColorContainer!, view.glassesContainer! };
        var steps = containers.Select(c => StepOf(c)!).ToArray();
        Assert.DoesNotContain(steps, step => ContinueOf(step).ActiveSelf);
        Assert.DoesNotContain(containers, c => Enumerable.Range(0, c.ChildCount).Any(i => Option(c, i).IsOn));
        for (var k = 0; k < containers.Length; k++)
        {
            var container = containers[k];
            Option(container, 2).IsOn = true;
            Option(container, 3).IsOn = true;
            // Switched off again, the chosen option stays on: a step always has its choice.
            Option(container, 3).IsOn = false;
            Assert.Equal([3], Enumerable.Range(0, container.ChildCount).Where(i => Option(container, i).IsOn));
            // The steps done so far show their continue button, the later ones don't yet.
            Assert.Equal(steps.Select((_, j) => j <= k), steps.Select(step => ContinueOf(step).ActiveSelf));
        }

        var d = SaveFile.currentData;
        // Hair style and glasses are stored as keys taken from the maps, the two colours as plain
        // indexes; option 3 was the last one chosen in each step.
        Assert.Equal(Mappings.maleHairStyleMap[3], d.hairStyleKey);
        Assert.Equal(3, d.hairColorIndex);
        Assert.Equal(3, d.eyeColorIndex);
        Assert.Equal(Mappings.glassesMap[3], d.glassesStyleKey);
        // The hair colour less a half on each channel, clamped at 0, as hexadecimal digits.
        var hair = Catalogue.HairColors[3].colorOne;
        // A channel of 0.9 gives 0.4 * 255 = 102, written "66"; one of 0.3 is clamped and gives
        // "00". Halves round away from zero, so 127.5 becomes 128, "80".
        Assert.Equal(string.Concat(new[] { hair.R, hair.G, hair.B }.Select(c => ((int)Math.Round(Math.Max(c - 0.5, 0) * 255, MidpointRounding.AwayFromZero)).ToString("X2"))),
            d.eyebrowsChatColorRGB);
    }
}
