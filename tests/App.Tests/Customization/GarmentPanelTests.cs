/*
 * Dresses one avatar through four customisation panels that refer to each other, then checks the
 * saved data, the renderers' weights and materials, and the option toggles. Start builds the scene
 * and enables the panels; the tests then switch toggles, move sliders or call a panel's handler
 * and read the outcome. SaveFile.currentData is static and shared by panels and tests, so Start
 * has to run before a test reads it. The restart test calls Start, Restart and Start again, and
 * the save file left by the first round makes the second one take up the stored choices instead of
 * defaults.
 */
using Engine;
using Engine.UI.Widgets;
using Morphic.Common;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Customization;
using AvatarBehaviour = Morphic.Common.Avatar;

namespace App.Tests.Customization;

/// <summary>The outfit, shoes, body-type and shirt panels together on the content's avatar, headless, across a restart.</summary>
[Collection(AppStateCollection.Name)]
public sealed class GarmentPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case inherits the state
    /// of another. Restart needs its Folder to find the same save file again.
    /// </summary>
    private readonly AppState _state = new();

    public void Dispose() => _state.Dispose();

    private sealed class Panels
    {
        public required AvatarBehaviour Avatar;
        public required CustomizationOutfit Outfit;
        public required CustomizationFeet Feet;
        public required CustomizationBodyType Body;
        public required CustomizationShirts Shirts;
        public required List<string> Order;
    }

    /// <summary>
    /// Builds avatar and panels and returns them enabled. The gender and the before callback count
    /// only while no save file exists; after a Restart the file decides both.
    /// </summary>
    private static Panels Start(Gender gender, Action<SaveFile>? before = null)
    {
        AvatarFactoryContent.RegisterResources();
        if (!File.Exists(Path.Combine(AppPaths.PersistentDataPath, SaveFile.FileName)))
        {
            SaveFile.Clean(false);
            App.AvatarDemo.UseDefault(new SaveFile(), AvatarTemplates.DefaultDescription(gender));
            // Runs after the defaults are stored, so its values replace them, and before Save, so
            // they reach the file. It gets a fresh SaveFile, yet the static Save writes its
            // changes: the instance's setters work on the shared data.
            before?.Invoke(new SaveFile());
            SaveFile.Save();
        }
        // The gender is read back from the saved data, not from the parameter, so a restarted
        // scene shows the avatar that was stored.
        var avatar = SceneObject.Instantiate(AvatarTemplates.SceneAvatar(SaveFile.currentData.gender)).GetComponent<AvatarBehaviour>()!;
        var style = new SceneObject("style");
        style.SetActive(false);
        var item = style.AddComponent<ToggleItem>();
        item.toggle = style.AddComponent<Toggle>();
        item.overlay = style.AddComponent<Image>();
        var color = new SceneObject("color");
        color.SetActive(false);
        color.AddComponent<Toggle>().TargetGraphic = color.AddComponent<Image>();
        // Each call makes a separate ToggleGroup. The shoe panel needs two, because one shoe and
        // one colour must be on at the same time.
        Transform Container()
        {
            var o = new SceneObject("options");
            o.AddComponent<ToggleGroup>();
            return o.Transform;
        }
        // The panel stays inactive while its fields are filled in below; it is switched on only in
        // the loop, when lists, templates, containers and links to other panels are set.
        T Panel<T>() where T : CustomizationBase, new()
        {
            var o = new SceneObject(typeof(T).Name);
            o.SetActive(false);
            return o.AddComponent<T>();
        }

        var outfit = Panel<CustomizationOutfit>();
        outfit.maleClothing = [.. Catalogue.MaleOutfits];
        outfit.femaleClothing = [.. Catalogue.FemaleOutfits];
        outfit.styleToggle = style;
        outfit.container = Container();
        outfit.LoadMasks(name => Resources.Load<Texture>(AvatarFactoryContent.MaskNames[name]));
        var feet = Panel<CustomizationFeet>();
        feet.maleFeet = [.. Catalogue.MaleFeet];
        feet.femaleFeet = [.. Catalogue.FemaleFeet];
        feet.colors = [.. Catalogue.Patterns];
        feet.styleToggle = style;
        feet.colorToggle = color;
        feet.styleContainer = Container();
        feet.colorContainer = Container();
        var body = Panel<CustomizationBodyType>();
        // Body type and shirts both hold the outfit panel, whose garments they change. That is why
        // the outfit has to be enabled before them.
        body.outfit = outfit;
        body.bodyTypeModifier = body.SceneObject.AddComponent<AvatarBodyTypeModifier>();
        // Fat runs from -100 to 100 and muscle from 0 to 100, both starting at 0. The values 40
        // and 25 used by the test lie inside these ranges.
        body.sliderFatRate = Engine.UI.UIBuilder.Slider(new SceneObject("fat").Transform, -100, 100, 0);
        body.sliderMuscleRate = Engine.UI.UIBuilder.Slider(new SceneObject("muscle").Transform, 0, 100, 0);
        var shirts = Panel<CustomizationShirts>();
        shirts.colors = [.. Catalogue.Patterns];
        shirts.colorToggle = color;
        shirts.container = Container();
        shirts.clothing = outfit;

        // Built in page order (body type, outfit, shirt, shoes); enabled in the screen's order.
        var order = new List<string>();
        // The array order differs on purpose from the order the test expects back (outfit, feet,
        // body type, shirts), so a pass shows that EnableOrder really sorts.
        CustomizationBase[] pages = [body, outfit, shirts, feet];
        foreach (var panel in CustomizationScreen.EnableOrder(pages))
        {
            panel.SceneObject.SetActive(true);
            order.Add(panel.GetType().Name);
        }
        EngineRuntime.Step(0.02f);
        EngineRuntime.Step(0.2f);
        return new Panels { Avatar = avatar, Outfit = outfit, Feet = feet, Body = body, Shirts = shirts, Order = order };
    }

    /// <summary>
    /// Imitates closing and reopening the app. Save comes first, while the choices are still in
    /// memory; after the engine reset the path override and the settings are registered again. The
    /// file has to outlive Clean(false), because the next Start looks for it.
    /// </summary>
    private void Restart()
    {
        SaveFile.Save();
        EngineRuntime.Reset();
        AppPaths.Override(_state.Folder, null);
        Resources.Register(Settings.ResourceName, new Settings());
        SaveFile.Clean(false);
    }

    private static float Weight(SkinnedMeshRenderer r, string shape) => r.GetBlendShapeWeight(r.GetBlendShapeIndex(shape));

    [Theory]
    [InlineData(Gender.Female)]
    [InlineData(Gender.Male)]
    public void Outfit_shoes_body_and_shirt_dress_the_avatar_in_dependency_order_and_survive_a_restart(Gender gender)
    {
        var s = Start(gender);
        Assert.Equal(["CustomizationOutfit", "CustomizationFeet", "CustomizationBodyType", "CustomizationShirts"], s.Order);
        Assert.NotNull(s.Outfit.upperBody);
        Assert.NotNull(s.Feet.feet);

        var outfits = gender == Gender.Male ? Catalogue.MaleOutfits : Catalogue.FemaleOutfits;
        // Options follow the order of the catalogue list, so the same index serves for both. The
        // last entry is taken.
        var pick = outfits.Count - 1;
        // The body type is set first: the outfit chosen after it must take it on its new garments.
        s.Body.sliderFatRate!.Value = 40f;
        s.Body.sliderMuscleRate!.Value = 25f;
        // The references are taken before the choices, since the panels' fields point to the new
        // garments afterwards and the old ones could no longer be checked.
        var (oldUpper, oldLower, oldShoes) = (s.Outfit.upperBody!, s.Outfit.lowerBody!, s.Feet.feet!);
        var shoeChanges = 0;
        s.Feet.OnFeetChanged += () => shoeChanges++;
        s.Outfit.Options[pick].GetComponent<Toggle>()!.IsOn = true;
        // A pattern with patternOn set is needed, because Check expects _patternON to be 1 on the
        // shirt.
        var pattern = Catalogue.Patterns.First(p => p.patternOn);
        s.Shirts.OnValueChanged(pattern.id!);
        var shoes = gender == Gender.Male ? Catalogue.MaleFeet : Catalogue.FemaleFeet;
        s.Feet.Options[shoes.Count - 1].GetComponent<Toggle>()!.IsOn = true;
        // Each replacement takes the garment or shoe before it away.
        EngineRuntime.Step(0.02f);
        Assert.True(oldUpper.IsDestroyed && oldLower.IsDestroyed && oldShoes.IsDestroyed);
        // One shoe pick raises the event once. The colour change comes after this check and is not
        // part of the count.
        Assert.Equal(1, shoeChanges);
        var plain = Catalogue.Patterns.First(p => !p.patternOn && p.id != "upperbody_pattern_id_0");
        s.Feet.OnColorValueChanged(plain.id!);
        EngineRuntime.Step(0.02f);

        // Runs on the live panels and again on the restarted ones with the same captured picks, so
        // whatever holds here must also come back from the save file.
        void Check(Panels p)
        {
            var d = SaveFile.currentData;
            Assert.Equal(outfits[pick].upperBody!.id, d.upperBodyKey);
            Assert.Equal(outfits[pick].lowerBody!.id, d.lowerBodyKey);
            // The slider value arrives unscaled as the blend shape weight, 40 on the slider giving
            // 40 on both garments.
            Assert.Equal(40f, Weight(p.Outfit.upperBody!, "Upper.BodyType_Fat"));
            Assert.Equal(40f, Weight(p.Outfit.lowerBody!, "Lower.BodyType_Fat"));
            Assert.Equal(25f, Weight(p.Outfit.upperBody!, "Upper.BodyType_Strong"));
            Assert.Equal((40f, 25f), (p.Body.sliderFatRate!.Value, p.Body.sliderMuscleRate!.Value));
            var shirt = p.Outfit.upperBody!.SharedMaterial!;
            // The top wears the avatar's own body material, not a copy, so the shirt colour and
            // pattern can be read from either.
            Assert.Same(p.Avatar.bodyMaterial, shirt);
            Assert.Equal(pattern.id, d.upperBodyPatternStyle);
            Assert.Equal(1f, shirt.GetFloat("_patternON"));
            Assert.Equal(ColorUtility.ToHtmlStringRGB(pattern.color), ColorUtility.ToHtmlStringRGB(shirt.GetColor("_shirtColor")));
            // The catalogue holds paths while a texture carries just the file name, so "a/b" is
            // compared as "b". A null path gives null and thus matches a missing texture.
            string? Name(string? path) => path is null ? null : Path.GetFileName(path);
            Assert.Equal(Name(pattern.texture), shirt.GetTexture("_shirtPattern")?.Name);
            Assert.Equal((Name(outfits[pick].upperBody!.shirtTexture), Name(outfits[pick].upperBody!.shirtNormal)),
                (shirt.MainTexture?.Name, shirt.GetTexture("_BumpMap")?.Name));
            var pants = p.Outfit.lowerBody!.SharedMaterial!;
            Assert.Equal((Name(outfits[pick].lowerBody!.pantsTexture), Name(outfits[pick].lowerBody!.pantsNormal)),
                (pants.MainTexture?.Name, pants.GetTexture("_BumpMap")?.Name));
            Assert.Equal(shoes[^1].id, d.feetKey);
            Assert.Same(p.Avatar.feetMaterial, p.Feet.feet!.SharedMaterial);
            Assert.Equal(ColorUtility.ToHtmlStringRGB(plain.color), d.feetColor);
            Assert.Equal(d.feetColor, ColorUtility.ToHtmlStringRGB(p.Avatar.feetMaterial!.GetColor("_shirtColor")));
        }
        Check(s);
        Restart();
        var again = Start(gender);
        Check(again);
        // The stored choices are the options switched on.
        Assert.True(again.Outfit.Options[pick].GetComponent<Toggle>()!.IsOn);
        Assert.True(again.Feet.Options[shoes.Count - 1].GetComponent<Toggle>()!.IsOn);
        // Assert.Single also catches an old option that stayed on beside the stored one.
        Assert.Single(again.Outfit.Options, o => o.GetComponent<Toggle>()!.IsOn);
        var patterns = Catalogue.Patterns.Select(c => c.id).ToList();
        Assert.Equal(patterns.Select(id => id == pattern.id), again.Shirts.Options.Select(o => o.GetComponent<Toggle>()!.IsOn));
        // The shoe panel lists its models first and its colours after them in one Options list.
        // With three shoes, option 3 would be the first colour, hence the Skip.
        Assert.Equal(patterns.Select(id => id == plain.id), again.Feet.Options.Skip(shoes.Count).Select(o => o.GetComponent<Toggle>()!.IsOn));
    }

    // The masks each cut takes from the content, by gender; a skin-only top keeps those of the top before it.
    private static readonly Dictionary<(Gender, TopType), (string UpperSkin, string UpperAdd, string LowerSkin)> OutfitMasks = new()
    {
        [(Gender.Male, TopType.Shirt)] = ("shirtSkinMask", "shirtMaleAddMask", "shirtMaleLowerSkinMask"),
        [(Gender.Female, TopType.Shirt)] = ("shirtSkinMask", "shirtFemaleAddMask", "shirtFemaleLowerSkinMask"),
        [(Gender.Male, TopType.BlazerNoTie)] = ("blackSkinMask", "blazerNoTieMaleAddMask", "blazerMaleLowerSkinMask"),
        [(Gender.Female, TopType.BlazerNoTie)] = ("shirtSkinMask", "blazerNoTieFemaleAddMask", "blazerFemaleLowerSkinMask"),
        [(Gender.Male, TopType.BlazerWithTie)] = ("blackSkinMask", "blazerWithTieMaleAddMask", "blazerMaleLowerSkinMask"),
        [(Gender.Female, TopType.BlazerWithTie)] = ("shirtSkinMask", "blazerWithTieFemaleAddMask", "blazerFemaleLowerSkinMask"),
        [(Gender.Male, TopType.TShirt)] = ("tShirtUpperSkinMask", "tShirtUpperAddMask", "tShirtLowerSkinMask"),
        [(Gender.Female, TopType.TShirt)] = ("tShirtUpperSkinMask", "tShirtUpperAddMask", "tShirtLowerSkinMask"),
    };

    [Theory]
    [InlineData(Gender.Female)]
    [InlineData(Gender.Male)]
    public void Every_outfit_takes_the_masks_of_its_cut_and_gender(Gender gender)
    {
        var s = Start(gender);
        var outfits = gender == Gender.Male ? Catalogue.MaleOutfits : Catalogue.FemaleOutfits;
        var cuts = new HashSet<TopType>();
        for (var i = 0; i < outfits.Count; i++)
        {
            // Read before the switch, because a skin-only top must leave this mask as it was.
            var before = s.Outfit.upperBody!.SharedMaterial!.GetTexture("_maskSkin")?.Name;
            s.Outfit.Options[i].GetComponent<Toggle>()!.IsOn = true;
            var top = outfits[i].upperBody!.topType;
            var upper = s.Outfit.upperBody!.SharedMaterial!;
            cuts.Add(top);
            // SkinOnly has no row in OutfitMasks, so the lookup below would throw without this
            // branch.
            if (top == TopType.SkinOnly)
            {
                Assert.Equal(before, upper.GetTexture("_maskSkin")?.Name);
                continue;
            }
            // A cut without a row for this gender throws KeyNotFoundException here, so a catalogue
            // entry with a new cut needs a row first.
            var expected = OutfitMasks[(gender, top)];
            Assert.Equal(expected, (upper.GetTexture("_maskSkin")?.Name, upper.GetTexture("_maskAdditional")?.Name,
                s.Outfit.lowerBody!.SharedMaterial!.GetTexture("_maskSkin")?.Name));
        }
        // Guards against a hollow pass: with one cut in the catalogue the loop would not show that
        // masks change between cuts.
        Assert.True(cuts.Count > 1, "The catalogue's outfits show a single cut only.");
    }

    [Fact]
    public void A_new_shoe_model_keeps_the_stored_shoe_colour_and_a_stored_top_wins_over_its_index()
    {
        var plain = Catalogue.Patterns.First(p => !p.patternOn && p.id != "upperbody_pattern_id_0");
        var outfits = Catalogue.FemaleOutfits;
        // The stored key names outfit 1 while the stored index says 0. The key must win, so the
        // index reads 1 as soon as Start returns.
        var s = Start(Gender.Female, f =>
        {
            f.FeetPatternStyleKey = plain.id;
            f.UpperBodyKey = outfits[1].upperBody!.id;
            f.OutfitPairIndex = 0;
        });
        Assert.Equal(1, SaveFile.currentData.outfitPairIndex);
        // Putting on another model must not reset the colour: material and stored pattern id still
        // have to match the one saved before the start.
        s.Feet.Options[1].GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal(ColorUtility.ToHtmlStringRGB(plain.color), ColorUtility.ToHtmlStringRGB(s.Avatar.feetMaterial!.GetColor("_shirtColor")));
        Assert.Equal(plain.id, SaveFile.currentData.feetPatternStyle);
    }

    [Fact]
    public void A_stored_key_that_wins_over_its_index_moves_the_selection_to_what_is_worn()
    {
        var outfits = Catalogue.FemaleOutfits;
        var shoes = Catalogue.FemaleFeet;
        var s = Start(Gender.Female, f =>
        {
            f.UpperBodyKey = outfits[1].upperBody!.id;
            f.OutfitPairIndex = 0;
            f.FeetKey = shoes[1].id;
            f.FeetIndex = 0;
        });
        Assert.Equal(1, SaveFile.currentData.outfitPairIndex);
        Assert.Equal(1, SaveFile.currentData.feetIndex);
        // Indexes 0 and 1 are models in both lists, as the shoe panel's colours come after its
        // shoes.
        foreach (var options in new[] { s.Outfit.Options, s.Feet.Options })
        {
            Assert.False(options[0].GetComponent<Toggle>()!.IsOn);
            Assert.True(options[1].GetComponent<Toggle>()!.IsOn);
            Assert.Equal(Color.White, options[1].GetComponent<ToggleItem>()!.overlay!.Color);
            Assert.NotEqual(Color.White, options[0].GetComponent<ToggleItem>()!.overlay!.Color);
        }
        // What was marked before is a choice again: picking it dresses the avatar in it.
        s.Outfit.Options[0].GetComponent<Toggle>()!.IsOn = true;
        s.Feet.Options[0].GetComponent<Toggle>()!.IsOn = true;
        // Index and key are both checked, since a pick that moved only one of them would leave the
        // two in conflict again.
        Assert.Equal(0, SaveFile.currentData.outfitPairIndex);
        Assert.Equal(outfits[0].upperBody!.id, SaveFile.currentData.upperBodyKey);
        Assert.Equal(0, SaveFile.currentData.feetIndex);
        Assert.Equal(Color.White, s.Outfit.Options[0].GetComponent<ToggleItem>()!.overlay!.Color);
        Assert.NotEqual(Color.White, s.Outfit.Options[1].GetComponent<ToggleItem>()!.overlay!.Color);
    }
}
