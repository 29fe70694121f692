/*
 * Drives the customization panels against a real avatar and compares two records of each choice:
 * the colour or texture on the avatar's materials and the text in the static SaveFile.currentData.
 * Start writes a default description when the folder holds no save file, instantiates the avatar,
 * then fills in a panel while it is inactive and enables it. Tests then act through toggles, the
 * slider or the panel's own handlers, and Observe reads both records back. Restart resets the
 * engine but keeps the folder, so a test must call SaveFile.Save first for its choice to come
 * back. Engine, resources and description are static state, set up and released around each test
 * by AppState.
 */
using Engine;
using Engine.UI.Widgets;
using Morphic.Common;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Customization;
using AvatarBehaviour = Morphic.Common.Avatar;

namespace App.Tests.Customization;

/// <summary>
/// The colour and texture panels on the content's avatar, headless: choose an option, check the avatar's material and
/// the description, save, start the scene again and check that the choice is applied once more.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class ColourPanelTests : IDisposable
{
    /// <summary>
    /// Owns the temporary state of one test; its Folder is what Restart points the paths back to,
    /// so it has to outlive the restart.
    /// </summary>
    private readonly AppState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Pairs the avatar with the panel that changes it, so that Observe can read the materials
    /// after the panel was used.
    /// </summary>
    private sealed class Scene
    {
        public required AvatarBehaviour Avatar;
        public required CustomizationBase Panel;
    }

    /// <summary>The avatar of the saved (or current) description, then the panel enabled beside it, then its first frames.</summary>
    private static Scene Start(string panel, Gender gender = Gender.Female, Action<SaveFile>? before = null)
    {
        AvatarFactoryContent.RegisterResources();
        // Decides between a first start and a restart: without a save file a default description
        // is made and written, with one the block is skipped, so neither the gender argument nor
        // the before callback has any effect.
        if (!File.Exists(Path.Combine(AppPaths.PersistentDataPath, SaveFile.FileName)))
        {
            SaveFile.Clean(false);
            App.AvatarDemo.UseDefault(new SaveFile(), AvatarTemplates.DefaultDescription(gender));
            // Runs after the defaults, which would otherwise overwrite its changes, and before the
            // save and the avatar, so that both avatar and panel open on the changed description.
            before?.Invoke(new SaveFile());
            SaveFile.Save();
        }
        // The gender comes from the description and not from the parameter, so a restarted male
        // avatar is male again although Restart passes no gender.
        var avatar = SceneObject.Instantiate(AvatarTemplates.SceneAvatar(SaveFile.currentData.gender)).GetComponent<AvatarBehaviour>()!;
        // The hair panel colours this material and the eyebrow panel derives its chat colour from
        // it, so an avatar that comes without one is given one before the panel is enabled.
        avatar.hairMaterial ??= new Material(Shader.Find(Shader.HairName)!);
        var templates = Templates();
        var o = new SceneObject(panel);
        // The component is added to an inactive object, so that enabling it further down finds the
        // options, templates and containers already set.
        o.SetActive(false);
        CustomizationBase p = panel switch
        {
            "eyes" => Set(o.AddComponent<CustomizationEyes>(), x => { x.eyes = [.. Catalogue.Eyes]; x.colorToggle = templates.Color; x.container = Container(); }),
            "lips" => Set(o.AddComponent<CustomizationLipColors>(), x => { x.colors = [.. Catalogue.LipColors]; x.colorToggle = templates.Color; x.container = Container(); }),
            "hair" => Set(o.AddComponent<CustomizationHairColors>(), x => { x.colors = [.. Catalogue.HairColors]; x.colorToggle = templates.Color; x.container = Container(); }),
            "beard" or "makeup" => Set(o.AddComponent<CustomizationFace>(), x =>
            {
                // Beard and makeup share one component; its type, styles and colours must be
                // switched together, or the panel would offer one set of options and write to the
                // other's properties.
                x.type = panel == "beard" ? CustomizationFace.Type.Beard : CustomizationFace.Type.Makeup;
                x.styles = [.. panel == "beard" ? Catalogue.Beards : Catalogue.Makeup];
                x.colors = [.. panel == "beard" ? Catalogue.BeardColors : Catalogue.MakeupColors];
                x.styleToggle = templates.Style;
                x.colorToggle = templates.Color;
                x.styleContainer = Container();
                x.colorContainer = Container();
            }),
            "eyebrows" => Set(o.AddComponent<CustomizationEyebrows>(), x =>
            {
                x.eyebrowShapes = [.. Catalogue.Eyebrows];
                x.eyebrowColors = [.. Catalogue.EyebrowColors];
                x.styleToggle = templates.Style;
                x.colorToggle = templates.Color;
                x.styleContainer = Container();
                x.colorContainer = Container();
                // The slider runs from 0 to 1 and holds transparency, not opacity: 0 is a fully
                // opaque eyebrow, and the colour's alpha is 1 less the value.
                x.slider = Engine.UI.UIBuilder.Slider(new SceneObject("slider holder").Transform, 0, 1, 0);
            }),
            _ => throw new ArgumentOutOfRangeException(nameof(panel)),
        };
        o.SetActive(true);
        EngineRuntime.Step(0.02f);
        EngineRuntime.Step(0.2f);
        return new Scene { Avatar = avatar, Panel = p };
    }

    /// <summary>
    /// Hands the panel back after setting it up, which lets each arm of the switch in Start be a
    /// single expression.
    /// </summary>
    private static T Set<T>(T panel, Action<T> setUp)
    {
        setUp(panel);
        return panel;
    }

    /// <summary>
    /// Each call makes a container with its own ToggleGroup, so that a panel with two containers
    /// can have a style and a colour switched on at the same time.
    /// </summary>
    private static Transform Container()
    {
        var o = new SceneObject("options");
        o.AddComponent<ToggleGroup>();
        return o.Transform;
    }

    /// <summary>
    /// The models for the option buttons, both kept inactive. A colour option is a toggle whose
    /// target graphic is its swatch; a style option also carries a ToggleItem, whose overlay shows
    /// by its opacity whether the style is selected.
    /// </summary>
    private static (SceneObject Color, SceneObject Style) Templates()
    {
        var color = new SceneObject("color");
        color.SetActive(false);
        var swatch = color.AddComponent<Image>();
        color.AddComponent<Toggle>().TargetGraphic = swatch;
        var style = new SceneObject("style");
        style.SetActive(false);
        var toggle = style.AddComponent<Toggle>();
        var item = style.AddComponent<ToggleItem>();
        item.overlay = style.AddComponent<Image>();
        item.toggle = toggle;
        return (color, style);
    }

    // The options in build order; for the face panels the styles come first, then the colours.
    private static void Choose(Scene s, int option) => s.Panel.Options[option].GetComponent<Toggle>()!.IsOn = true;

    /// <summary>
    /// Simulates closing and reopening the program. The paths and the settings resource are set up
    /// again after the engine reset, and the folder is the same one, so Start finds the file the
    /// test saved and builds from it.
    /// </summary>
    private Scene Restart(string panel)
    {
        EngineRuntime.Reset();
        AppPaths.Override(_state.Folder, null);
        Resources.Register(Settings.ResourceName, new Settings());
        SaveFile.Clean(false);
        return Start(panel);
    }

    /// <summary>
    /// Panel, index into its Options, and the aspect Observe reads. The index counts across both
    /// option lists of a panel: beard 8 lies beyond the styles, among the colours, while for the
    /// eyebrows the colours come first, so 3 is a colour and 10 a style.
    /// </summary>
    public static TheoryData<string, int, string> Choices() => new()
    {
        { "eyes", 2, "eyes" },
        { "lips", 3, "lips" },
        { "hair", 4, "hair" },
        { "beard", 3, "beard style" },
        { "beard", 8, "beard colour" },
        { "makeup", 2, "makeup style" },
        { "eyebrows", 3, "eyebrow colour" },
        { "eyebrows", 10, "eyebrow style" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_choice_changes_the_avatar_and_the_description_and_survives_a_restart(string panel, int option, string what)
    {
        var s = Start(panel, panel == "beard" ? Gender.Male : Gender.Female);
        Choose(s, option);
        // Read before the restart and compared as a whole afterwards, so that both the avatar and
        // the description have to come back unchanged.
        var expected = Observe(s, what);
        if (what.EndsWith("style"))
        {
            // The chosen style's texture is on the face and its id in the description.
            var styles = panel switch { "beard" => Catalogue.Beards, "makeup" => Catalogue.Makeup, _ => Catalogue.Eyebrows };
            // Eyebrow options start with the chat colour and the catalogue's colours, hence the
            // count plus one to skip. With six catalogue colours, for example, option 10 would be
            // style 10 - 6 - 1 = 3. Beard and makeup styles start at option 0 and need no shift.
            var index = panel == "eyebrows" ? option - Catalogue.EyebrowColors.Count - 1 : option;
            Assert.Equal(styles[index].id, expected.Stored);
            // The catalogue holds a path and the loaded texture carries only its last part as
            // name. A style without a texture becomes "none", the same word Observe gives for an
            // empty texture slot.
            Assert.Equal(Path.GetFileName(styles[index].texture ?? "none"), expected.Shown);
        }
        else
        {
            // The colour on the avatar is the one the description records.
            Assert.Equal(expected.Stored, expected.Shown);
        }
        SaveFile.Save();

        var again = Restart(panel);
        Assert.Equal(expected, Observe(again, what));
        // The restarted panel shows the stored choice switched on.
        Assert.True(again.Panel.Options[option].GetComponent<Toggle>()!.IsOn);
    }

    [Theory]
    [InlineData("beard", "beardstyles_id_999", "beardstyles_id_0")]
    [InlineData("makeup", "makeup_id_999", "makeup_id_0")]
    public void An_unknown_beard_or_makeup_style_shows_and_stores_the_panels_default(string panel, string stored, string fallback)
    {
        // Both keys get the unknown id whichever panel is tested; only the one belonging to that
        // panel is looked at afterwards.
        var s = Start(panel, panel == "beard" ? Gender.Male : Gender.Female, f =>
        {
            f.BeardStyleKey = stored;
            f.MakeupStyleKey = stored;
        });
        var styles = panel == "beard" ? Catalogue.Beards : Catalogue.Makeup;

        var (shown, kept) = Observe(s, panel + " style");

        // The unknown id must be replaced in the description too, not merely covered by a default
        // on the face, or the next save would write it again.
        Assert.Equal(fallback, kept);
        Assert.Equal(Path.GetFileName(styles.Single(x => x.id == fallback).texture ?? "none"), shown);
    }

    [Theory]
    [InlineData("eyes", 1)]  // one past the last option: the option count itself
    [InlineData("eyes", -1)]
    [InlineData("lips", 1)]
    [InlineData("lips", -1)]
    public void An_index_outside_the_options_shows_and_stores_option_0(string panel, int beyond)
    {
        // The handler is called directly further down because no toggle exists for an index
        // outside the options.
        var s = Start(panel);
        var count = panel == "eyes" ? Catalogue.Eyes.Count : Catalogue.LipColors.Count;
        Color first = panel == "eyes" ? (Color)Catalogue.Eyes[0].color : Catalogue.LipColors[0].colorOne;

        // The parameter only picks the side: 1 stands for the option count, the first index too
        // high, and -1 is passed as it is.
        s.Panel.OnValueChanged(beyond > 0 ? count : beyond);

        var d = SaveFile.currentData;
        Assert.Equal((0, Hex(first)), panel == "eyes" ? (d.eyeColorIndex, d.eyeColorRGB) : (d.lipsColorIndex, d.lipsColorRGB));
        Assert.Equal(Hex(first), Observe(s, panel).Shown);
    }

    // What the avatar shows for the choice, and what the description holds for it.
    private static (string Shown, string? Stored) Observe(Scene s, string what)
    {
        var d = SaveFile.currentData;
        var face = s.Avatar.faceMaterial!;
        // Eyes, lips and hair are compared as six hex digits, without alpha; beard and eyebrow
        // colours as eight, because their alpha is stored as well. Hair joins main colour and
        // gradient with a slash, so a mismatch in either one fails the comparison.
        return what switch
        {
            "eyes" => (Hex(s.Avatar.eyesMaterial!.GetColor(CustomizationEyes.EyeColorProperty)), d.eyeColorRGB),
            "lips" => (Hex(face.GetColor(CustomizationLipColors.LipColorProperty)), d.lipsColorRGB),
            "hair" => (Hex(s.Avatar.hairMaterial!.Color) + "/" + Hex(s.Avatar.hairMaterial.GetColor(CustomizationHairColors.GradientProperty)), d.hairColorRGB + "/" + d.hairGradientRGB),
            "beard style" => (face.GetTexture("_BeardTex")?.Name ?? "none", d.beardStyleKey),
            "beard colour" => (ColorUtility.ToHtmlStringRGBA(face.GetColor("_BeardColor")), d.beardColorRGB),
            "makeup style" => (face.GetTexture("_MakeupTex")?.Name ?? "none", d.makeupStyleKey),
            "eyebrow colour" => (ColorUtility.ToHtmlStringRGBA(face.GetColor(CustomizationEyebrows.ColorProperty)), d.eyebrowsColorRGB),
            "eyebrow style" => (face.GetTexture(CustomizationEyebrows.TextureProperty)?.Name ?? "none", d.eyebrowsStyleKey),
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
    }

    private static string? Stored(string what)
    {
        var d = SaveFile.currentData;
        return what switch
        {
            "eyes" => d.eyeColorRGB,
            "lips" => d.lipsColorRGB,
            "hair" => d.hairColorRGB + "/" + d.hairGradientRGB,
            "beard style" => d.beardStyleKey,
            "beard colour" => d.beardColorRGB,
            "makeup style" => d.makeupStyleKey,
            "eyebrow colour" => d.eyebrowsColorRGB,
            "eyebrow style" => d.eyebrowsStyleKey,
            _ => null,
        };
    }

    /// <summary>
    /// Six digits, alpha dropped; where transparency matters the tests call ToHtmlStringRGBA
    /// instead.
    /// </summary>
    private static string Hex(Color c) => ColorUtility.ToHtmlStringRGB(c);

    [Fact]
    public void Eyebrow_transparency_is_the_colours_alpha_and_a_missing_chat_colour_comes_from_the_hair()
    {
        // Both texts are removed before the panel opens, so it has neither a stored eyebrow colour
        // nor a stored chat colour to start from.
        var s = Start("eyebrows", before: f =>
        {
            f.EyebrowsChatColorRGB = null;
            f.EyebrowsColorRGB = null;
        });
        var panel = (CustomizationEyebrows)s.Panel;
        // The chat colour was derived from the hair material as it stood when the options were built.
        Assert.NotNull(SaveFile.currentData.eyebrowsChatColorRGB);
        panel.eyebrowColors = [new ColorRange { colorOne = new Color(1, 0, 0) }];
        // Option 0 is the chat colour, so 1 is the first entry of eyebrowColors, the red set just
        // above.
        panel.OnColorChanged(1);
        panel.OnColorValueChanged(0.25f);
        Assert.Equal(new Color(1, 0, 0, 0.75f), s.Avatar.faceMaterial!.GetColor(CustomizationEyebrows.ColorProperty));
        // Transparency 0.25 leaves alpha 0.75, and 0.75 * 255 = 191.25 is written as 191, which is
        // BF.
        Assert.Equal("FF0000BF", SaveFile.currentData.eyebrowsColorRGB);

        SaveFile.currentData.eyebrowsChatColorRGB = null;
        s.Avatar.hairMaterial!.Color = new Color(0.9f, 0.7f, 0.3f);
        // Disabling and enabling makes the panel look at the description and the hair again; the
        // hair colour alone would not reach the stored text.
        s.Panel.SceneObject.SetActive(false);
        s.Panel.SceneObject.SetActive(true);
        // The expected text is each hair channel less 0.5, not below 0: 0.9 gives 0.4 or 66, 0.7
        // gives 0.2 or 33, and 0.3 gives 00.
        Assert.Equal("663300", SaveFile.currentData.eyebrowsChatColorRGB);

        // A stored text that does not parse counts as absent, not as black.
        SaveFile.currentData.eyebrowsChatColorRGB = "not a colour";
        s.Panel.SceneObject.SetActive(false);
        s.Panel.SceneObject.SetActive(true);
        Assert.Equal("663300", SaveFile.currentData.eyebrowsChatColorRGB);
        Assert.Equal("663300", Hex(panel.eyebrowChatColor));
    }

    [Fact]
    public void Eyebrows_open_as_stored_and_the_slider_and_an_option_keep_the_transparency()
    {
        var count = Catalogue.EyebrowColors.Count;
        var s = Start("eyebrows", before: f =>
        {
            // The eyebrow colour options run from 0, the chat colour, to count, the last catalogue
            // colour, so this is the highest valid index. The stored colour is deliberately none
            // of the catalogue's choosing: the stored text has to win over the option.
            f.EyebrowsColorIndex = count;
            f.EyebrowsColorRGB = "11223340";
            f.EyebrowsStyleKey = Catalogue.Eyebrows[4].id;
        });
        var panel = (CustomizationEyebrows)s.Panel;
        var face = s.Avatar.faceMaterial!;
        // Colour options report their state by the toggle, style options by their overlay: white
        // when selected, white at 0.4 alpha otherwise.
        var colours = panel.Options.Take(count + 1).Select(o => o.GetComponent<Toggle>()!.IsOn).ToArray();
        var styles = panel.Options.Skip(count + 1).Select(o => o.GetComponent<ToggleItem>()!.overlay!.Color).ToArray();

        // The stored colour, its transparency on the slider, the stored option and style switched on.
        Assert.Equal("11223340", ColorUtility.ToHtmlStringRGBA(face.GetColor(CustomizationEyebrows.ColorProperty)));
        // The alpha digits 40 are 64 of 255, about 0.251, so the slider and the stored value have
        // to stand at about 0.749.
        Assert.Equal(1f - 0x40 / 255f, SaveFile.currentData.eyebrowsColorValue, 3);
        Assert.Equal(1f - 0x40 / 255f, panel.slider!.Value, 3);
        Assert.Equal(Enumerable.Range(0, count + 1).Select(k => k == count), colours);
        Assert.Equal(Enumerable.Range(0, styles.Length).Select(i => i == 4 ? Color.White : new Color(1f, 1f, 1f, 0.4f)), styles);

        panel.slider.Value = 0.25f;
        // Only the alpha digits change, from 40 to BF; the colour 112233 stays although it belongs
        // to no option.
        Assert.Equal("112233BF", SaveFile.currentData.eyebrowsColorRGB);
        Assert.Equal(0.25f, SaveFile.currentData.eyebrowsColorValue);
        Assert.Equal(0.75f, face.GetColor(CustomizationEyebrows.ColorProperty).A, 3);

        // A new option keeps the transparency; the last option is still an option, one past it is option 0.
        Choose(s, 1);
        // Option 1 is catalogue entry 0, and BF is the alpha left by the slider at 0.25, not one
        // that comes with the option.
        Assert.Equal(Hex(Catalogue.EyebrowColors[0].colorOne) + "BF", SaveFile.currentData.eyebrowsColorRGB);
        panel.OnColorChanged(count);
        Assert.Equal((count, Hex(Catalogue.EyebrowColors[count - 1].colorOne) + "BF"), (SaveFile.currentData.eyebrowsColorIndex, SaveFile.currentData.eyebrowsColorRGB));
        panel.OnColorChanged(count + 1);
        Assert.Equal((0, Hex(panel.eyebrowChatColor) + "BF"), (SaveFile.currentData.eyebrowsColorIndex, SaveFile.currentData.eyebrowsColorRGB));
    }

    [Fact]
    public void The_eyebrow_reset_button_brings_back_the_style_selected_when_the_options_were_built()
    {
        var s = Start("eyebrows", before: f => f.EyebrowsStyleKey = Catalogue.Eyebrows[2].id);
        var panel = (CustomizationEyebrows)s.Panel;
        var reset = new SceneObject("reset").AddComponent<Button>();
        panel.reset = reset;
        // The button is assigned after Start has already enabled the panel, so the panel is
        // enabled once more to take it up. The options and selectedIcon are read only after that.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        var styles = panel.Options.Skip(panel.eyebrowColors.Length + 1).ToArray();
        // The overlay selected on opening. It is kept here because choosing another style moves
        // panel.selectedIcon on, and the reset has to return to this very object.
        var built = panel.selectedIcon;
        Assert.Same(styles[2].GetComponent<ToggleItem>()!.overlay, built);

        styles[5].GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal(Catalogue.Eyebrows[5].id, SaveFile.currentData.eyebrowsStyleKey);
        // Choosing style 5 must dim the former selection, otherwise two styles would look
        // selected.
        Assert.Equal(new Color(1f, 1f, 1f, 0.4f), built!.Color);
        reset.Click();

        // The reset has to undo all three traces of the choice: the stored id, the panel's
        // selectedIcon and the brightness of both overlays.
        Assert.Equal(Catalogue.Eyebrows[2].id, SaveFile.currentData.eyebrowsStyleKey);
        Assert.Same(built, panel.selectedIcon);
        Assert.Equal(Color.White, built.Color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.4f), styles[5].GetComponent<ToggleItem>()!.overlay!.Color);
    }

    [Theory]
    [InlineData("hairstyles_id_0")]
    [InlineData("hairstyles_id_59")]
    public void A_bald_head_takes_the_hair_colour_on_its_scalp_texture_and_still_records_the_gradient(string style)
    {
        // The stored style key is the only difference between the two runs, and it alone decides
        // which branch below applies.
        var s = Start("hair", before: f => f.HairStyleKey = style);
        var panel = (CustomizationHairColors)s.Panel;
        panel.OnValueChanged(2);
        var option = Catalogue.HairColors[2];
        var face = s.Avatar.faceMaterial!;
        if (style == "hairstyles_id_0")
        {
            // Without hair the scalp property is white with alpha 0 and the option's main colour
            // goes to the face's hair colour, the property that holds the gradient when there is
            // hair.
            Assert.Equal(new Color(1, 1, 1, 0), face.GetColor(CustomizationHairColors.ScalpProperty));
            Assert.Equal(Hex(option.colorOne), Hex(face.GetColor(CustomizationHairColors.HairColorProperty)));
        }
        else
        {
            // With hair the scalp takes the main colour and the face's hair colour the gradient.
            Assert.Equal(Hex(option.colorOne), Hex(face.GetColor(CustomizationHairColors.ScalpProperty)));
            Assert.Equal(Hex(option.colorTwo), Hex(face.GetColor(CustomizationHairColors.HairColorProperty)));
        }
        // Checked for both styles: a bald face shows no gradient colour, yet the description keeps
        // it.
        Assert.Equal(Hex(option.colorTwo), SaveFile.currentData.hairGradientRGB);
    }

    [Theory]
    [InlineData("lips")]
    [InlineData("eyes")]
    [InlineData("makeup")]
    public void A_stored_colour_that_differs_from_its_option_is_shown_and_kept(string panel)
    {
        // The colours are changed but the option indices are left alone, so text and option
        // disagree when the panel opens. Opening a panel must not count as choosing its option,
        // which would overwrite the text.
        var s = Start(panel, before: f =>
        {
            f.LipsColorRGB = "123456";
            f.EyeColorRGB = "123456";
            f.MakeupColorRGB = "12345680";
        });
        var d = SaveFile.currentData;
        var face = s.Avatar.faceMaterial!;
        switch (panel)
        {
            case "lips":
                Assert.Equal("123456", d.lipsColorRGB);
                Assert.Equal("123456", Hex(face.GetColor(CustomizationLipColors.LipColorProperty)));
                break;
            case "eyes":
                Assert.Equal("123456", d.eyeColorRGB);
                Assert.Equal("123456", Hex(s.Avatar.eyesMaterial!.GetColor(CustomizationEyes.EyeColorProperty)));
                break;
            default:
                Assert.Equal("12345680", d.makeupColorRGB);
                // Makeup is compared with its alpha, 80, because its stored text has eight digits;
                // lips and eyes store six.
                Assert.Equal("12345680", ColorUtility.ToHtmlStringRGBA(face.GetColor("_MakeupColor")));
                break;
        }
    }

    [Fact]
    public void The_skin_tones_run_from_the_photos_own_skin_at_the_start_to_ever_deeper_tones()
    {
        var tones = CustomizationScreen.SkinTones();
        // A fresh description's tone value is 0: a generated face keeps its photo's colours.
        Assert.Equal("FFFFFF", Hex(tones.Evaluate(0f)));
        // Relative luminance with the Rec. 709 weights, which turns a colour into one number that
        // can be ordered from light to deep.
        static float Light(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        // Eleven samples, from 0 to 1 in steps of 0.1. Each must be strictly darker than the one
        // before, so a flat stretch of the gradient fails as well as a lighter one.
        var light = Enumerable.Range(0, 11).Select(i => Light(tones.Evaluate(i / 10f))).ToList();
        for (var i = 1; i < light.Count; i++)
            Assert.True(light[i] < light[i - 1], $"the tone at {i / 10f} is no deeper than the one before ({light[i]} after {light[i - 1]})");
        Assert.True(light[^1] < 0.5f, $"the deepest tone is still light ({light[^1]})");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Skin_tone_at_either_end_puts_the_gradients_end_colour_on_the_face_and_the_tone_times_the_skin_on_the_body(float value)
    {
        AvatarFactoryContent.RegisterResources();
        SaveFile.Clean(false);
        App.AvatarDemo.UseDefault(new SaveFile(), AvatarTemplates.DefaultDescription(Gender.Female));
        SaveFile.Save();
        var avatar = SceneObject.Instantiate(AvatarTemplates.SceneAvatar(Gender.Female)).GetComponent<AvatarBehaviour>()!;
        // Start is not used here, because both garments need a material of their own before the
        // panel is enabled.
        avatar.bodyMaterial = new Material(Shader.Find(Shader.ClothName)!);
        avatar.lowerBodyMaterial = new Material(Shader.Find(Shader.ClothName)!);
        var o = new SceneObject("skin");
        o.SetActive(false);
        var panel = o.AddComponent<CustomizationSkinTone>();
        panel.colors = CustomizationScreen.SkinTones();
        // Starting halfway makes 0 as well as 1 a real change of the value, so the panel is
        // notified in both runs.
        panel.slider = Engine.UI.UIBuilder.Slider(new SceneObject("holder").Transform, 0, 1, 0.5f);
        o.SetActive(true);
        EngineRuntime.Step(0.02f);
        EngineRuntime.Step(0.2f);

        panel.slider.Value = value;
        var tone = panel.colors.Evaluate(value);
        var skin = avatar.skinColor;
        Assert.Equal(Hex(tone), Hex(avatar.faceMaterial!.Color));
        // Channel by channel, alpha included, on the upper and the lower garment alike.
        var body = ColorUtility.ToHtmlStringRGBA(new Color(tone.R * skin.R, tone.G * skin.G, tone.B * skin.B, tone.A * skin.A));
        Assert.Equal(body, ColorUtility.ToHtmlStringRGBA(avatar.bodyMaterial.Color));
        Assert.Equal(body, ColorUtility.ToHtmlStringRGBA(avatar.lowerBodyMaterial.Color));
        // The description stores the product as skinColorRGB, without the two alpha digits, and
        // the tone alone as skinToneRGB.
        Assert.Equal(body[..6], SaveFile.currentData.skinColorRGB);
        Assert.Equal(Hex(tone), SaveFile.currentData.skinToneRGB);
        Assert.Equal(value, SaveFile.currentData.skinToneValue);

        SaveFile.Save();
        EngineRuntime.Reset();
        AppPaths.Override(_state.Folder, null);
        Resources.Register(Settings.ResourceName, new Settings());
        // Memory is cleared before loading, so the value checked last has to come from the file.
        SaveFile.Clean(false);
        Assert.True(SaveFile.Load());
        Assert.Equal(value, SaveFile.currentData.skinToneValue);
    }
}
