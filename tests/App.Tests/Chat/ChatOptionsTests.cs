using Engine;
using Engine.UI.Widgets;
using Morphic.Common;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Chat;
using Tandry.AvatarCreator.Customization;
using Tandry.AvatarCreator.Localization;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Chat;

/// <summary>The chat scene's gender and option toggles, as the app builds them, without a window.</summary>
public sealed class ChatOptionsTests : AppTest
{
    private ChatPageView OpenChat()
    {
        ServiceHosts.Root = "http://127.0.0.1:9/";
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        LaunchApp();
        Tandry.AvatarCreator.Utils.SwitchScene(Scene.Chat);
        Frames(3);
        return SceneObject.FindObjectOfType<ChatPageView>()!;
    }

    private static Toggle Option(Transform container, int i) => container.GetChild(i).SceneObject.GetComponent<Toggle>()!;

    // The step (a child of "Steps") that holds the transform.
    private static SceneObject StepOf(Transform t)
    {
        while (t.Parent!.SceneObject.Name != "Steps")
            t = t.Parent;
        return t.SceneObject;
    }

    private static SceneObject ContinueOf(SceneObject step) =>
        step.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GetComponentInChildren<Label>(includeInactive: true)?.Text == "➜").SceneObject;

    [Theory]
    [InlineData(Gender.Female, Gender.Male, Lineamo.TextureStyle.Realistic)]
    [InlineData(Gender.Male, Gender.Female, Lineamo.TextureStyle.Mixed)]
    public void The_last_gender_switched_on_is_stored_and_its_sign_alone_is_shown(Gender first, Gender last, Lineamo.TextureStyle style)
    {
        var view = OpenChat();
        Toggle Of(Gender g) => g == Gender.Male ? view.male! : view.female!;
        var chosen = view.genderPanel!.Transform.Find("Chosen")!.SceneObject;
        Assert.False(chosen.ActiveSelf);

        Of(first).IsOn = true;
        Assert.True(chosen.ActiveSelf, "the answer and the continue button come with a choice");
        Of(last).IsOn = true;
        Frames(1);

        Assert.False(Of(first).IsOn);
        Assert.Equal(last, SaveFile.currentData.gender);
        Assert.Equal(style, view.localRequest!.Style);
        Assert.Equal(last == Gender.Male, view.maleImages!.ActiveSelf);
        Assert.Equal(last == Gender.Female, view.femaleImages!.ActiveSelf);
    }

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
        Assert.Equal(Catalogue.HairStyles.Count, styles.ChildCount);
        for (var i = 0; i < styles.ChildCount; i++)
            Assert.Same(Resources.Load<Sprite>(Catalogue.HairStyles.Single(h => h.id == order[i]).icon!), Icon(styles, i));
        var frames = view.glassesContainer!;
        Assert.Equal(Catalogue.Glasses.Count, frames.ChildCount);
        for (var i = 0; i < frames.ChildCount; i++)
        {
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

    [Fact]
    public void One_option_of_a_step_is_on_at_a_time_the_last_is_stored_and_only_that_steps_button_comes()
    {
        var view = OpenChat();
        SaveFile.currentData.gender = Gender.Male;
        view.PopulateHairStyles();
        var containers = new[] { view.hairStyleContainer!, view.hairColorContainer!, view.eyeColorContainer!, view.glassesContainer! };
        var steps = containers.Select(StepOf).ToArray();
        for (var k = 0; k < containers.Length; k++)
        {
            var container = containers[k];
            Option(container, 2).IsOn = true;
            Option(container, 3).IsOn = true;
            Assert.Equal([3], Enumerable.Range(0, container.ChildCount).Where(i => Option(container, i).IsOn));
            // The steps done so far show their continue button, the later ones don't yet.
            Assert.Equal(steps.Select((_, j) => j <= k), steps.Select(step => ContinueOf(step).ActiveSelf));
        }

        var d = SaveFile.currentData;
        Assert.Equal(Mappings.maleHairStyleMap[3], d.hairStyleKey);
        Assert.Equal(3, d.hairColorIndex);
        Assert.Equal(3, d.eyeColorIndex);
        Assert.Equal(Mappings.glassesMap[3], d.glassesStyleKey);
        // The hair colour less a half on each channel, clamped at 0, as hexadecimal digits.
        var hair = Catalogue.HairColors[3].colorOne;
        Assert.Equal(string.Concat(new[] { hair.R, hair.G, hair.B }.Select(c => ((int)Math.Round(Math.Max(c - 0.5, 0) * 255, MidpointRounding.AwayFromZero)).ToString("X2"))),
            d.eyebrowsChatColorRGB);
    }
}
