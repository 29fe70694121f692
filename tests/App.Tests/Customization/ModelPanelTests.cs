/*
 * Tests three panels, one at a time, that put a face shape, glasses or hair on the avatar's head.
 * The generic Start prepares the save file, avatar and templates, lets the test fill the panel
 * through a callback, then enables it and steps the engine. Choose switches an option's toggle on,
 * and the test reads the head's weights, the created objects and the shared SaveFile.currentData.
 * Tests of persistence call Restart and then Start again with the same set-up, which finds the
 * file on disk and skips the defaults.
 */
using System.Numerics;
using Engine;
using Engine.UI.Widgets;
using Morphic.Common;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Customization;
using AvatarBehaviour = Morphic.Common.Avatar;

namespace App.Tests.Customization;

/// <summary>The face-shape, glasses and hair-style panels on the content's avatar, headless, across a save and a restart.</summary>
[Collection(AppStateCollection.Name)]
public sealed class ModelPanelTests : IDisposable
{
    /// <summary>
    /// Besides the folder that Restart returns to, it holds the log in which the face-shape tests
    /// look for the weight messages.
    /// </summary>
    private readonly AppState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Returns the avatar with one enabled panel of type T. The setUp callback runs on every start,
    /// while before runs only when there is no save file yet.
    /// </summary>
    private static (AvatarBehaviour Avatar, T Panel) Start<T>(Gender gender, Action<T> setUp, Action<SaveFile>? before = null) where T : CustomizationBase, new()
    {
        AvatarFactoryContent.RegisterResources();
        if (!File.Exists(Path.Combine(AppPaths.PersistentDataPath, SaveFile.FileName)))
        {
            SaveFile.Clean(false);
            App.AvatarDemo.UseDefault(new SaveFile(), AvatarTemplates.DefaultDescription(gender));
            // Called between the defaults and Save, so a test can plant a value, even an unknown
            // key, that the panel then meets as stored data.
            before?.Invoke(new SaveFile());
            SaveFile.Save();
        }
        var avatar = SceneObject.Instantiate(AvatarTemplates.SceneAvatar(SaveFile.currentData.gender)).GetComponent<AvatarBehaviour>()!;
        var style = new SceneObject("style");
        style.SetActive(false);
        var toggle = style.AddComponent<Toggle>();
        var item = style.AddComponent<ToggleItem>();
        item.overlay = style.AddComponent<Image>();
        item.toggle = toggle;
        var container = new SceneObject("options");
        container.AddComponent<ToggleGroup>();
        var o = new SceneObject("panel");
        o.SetActive(false);
        var panel = o.AddComponent<T>();
        // The panel is still inactive here, so the lists and the reset button are in place before
        // it is enabled.
        setUp(panel);
        // Template and container are set separately for each panel type. Another type would pass
        // through without either, so a new panel under test needs its own case.
        switch (panel)
        {
            case CustomizationFaceShapes f: f.styleToggle = style; f.container = container.Transform; break;
            case CustomizationGlasses g: g.styleToggle = style; g.container = container.Transform; break;
            case CustomizationHairStyles h: h.styleToggle = style; h.container = container.Transform; break;
        }
        o.SetActive(true);
        EngineRuntime.Step(0.02f);
        EngineRuntime.Step(0.2f);
        return (avatar, panel);
    }

    /// <summary>
    /// Writes the choices to disk before the engine reset, then points the app at the same folder
    /// and registers settings again. Clean(false) must leave the file in place, or the next Start
    /// would write defaults over the test's choices.
    /// </summary>
    private void Restart()
    {
        SaveFile.Save();
        EngineRuntime.Reset();
        AppPaths.Override(_state.Folder, null);
        Resources.Register(Settings.ResourceName, new Settings());
        SaveFile.Clean(false);
    }

    /// <summary>
    /// Sets the toggle instead of calling the panel, so the panel's own listener does the work. The
    /// index counts through Options, which follows the order of the list given in setUp.
    /// </summary>
    private static void Choose(CustomizationBase panel, int option) => panel.Options[option].GetComponent<Toggle>()!.IsOn = true;

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void A_face_shape_preset_sets_its_blend_shape_and_only_it_and_survives_a_restart(int categoryValue, int option)
    {
        var category = (FaceShapeCategory)categoryValue;
        // The last arm takes any category that is not nose, lips or eyes; the row with value 3 or
        // 0 falls there if it is none of those.
        var presets = category switch
        {
            FaceShapeCategory.Nose => Catalogue.NoseShapes,
            FaceShapeCategory.Lips => Catalogue.LipsShapes,
            FaceShapeCategory.Eyes => Catalogue.EyesShapes,
            _ => Catalogue.FaceShapes,
        };
        // Kept as a function because both starts need it: category and presets belong to the panel
        // and are not restored by the save file.
        void SetUp(CustomizationFaceShapes p)
        {
            p.category = category;
            p.faceShapes = [.. presets];
        }
        var (avatar, panel) = Start<CustomizationFaceShapes>(Gender.Female, SetUp);
        // Another preset first, so its shape must be taken back when this one is chosen.
        Choose(panel, option == 1 ? 2 : 1);
        Choose(panel, option);
        // Turns a preset index into a weight on the head by way of the prefixed blend shape name.
        float Weight(AvatarBehaviour a, int i) => a.headMesh!.GetBlendShapeWeight(a.headMesh.GetBlendShapeIndex(Mappings.BlendShapePrefix + presets[i].blendShapeName));
        Assert.Equal(presets[option].influence, Weight(avatar, option));
        // Presets that share the chosen blend shape are left out, since they would be expected to
        // be 0 and the chosen influence at once. Presets with an empty name have no shape to read.
        Assert.All(Enumerable.Range(0, presets.Count).Where(i => i != option && presets[i].blendShapeName != presets[option].blendShapeName && presets[i].blendShapeName.Length > 0),
            i => Assert.Equal(0f, Weight(avatar, i)));
        Assert.Equal(option, panel.StyleIndex);
        // The description holds what the head wears, on its 0..1 scale, and the log says where the shape sits.
        var shapes = SaveFile.currentData.faceData!.shapes!;
        // Has to repeat the expression used for the first choice: for option 3 that was preset 1,
        // for option 1 it was preset 2.
        var earlier = presets[option == 1 ? 2 : 1].blendShapeName;
        // The mesh weight is divided by 100 for the description, so an influence of 50 is stored
        // as 0.5.
        Assert.Equal(presets[option].influence / 100f, shapes[presets[option].blendShapeName]);
        if (earlier.Length > 0 && earlier != presets[option].blendShapeName)
            Assert.Equal(0f, shapes[earlier]);
        // The message is built with the invariant culture, so a fractional influence has a decimal
        // point whatever the machine's language.
        var name = Mappings.BlendShapePrefix + presets[option].blendShapeName;
        Assert.True(_state.Log.Contains(EngineLogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Blendshape {name} has weight of {presets[option].influence} at index {avatar.headMesh!.GetBlendShapeIndex(name)}")));

        Restart();
        var (again, restarted) = Start<CustomizationFaceShapes>(Gender.Female, SetUp);
        Assert.Equal(presets[option].influence, Weight(again, option));
        Assert.Equal(Enumerable.Range(0, presets.Count).Select(i => i == option), restarted.Options.Select(o => o.GetComponent<Toggle>()!.IsOn));
    }

    [Fact]
    public void A_preset_whose_shape_the_head_lacks_changes_nothing_and_is_logged_at_index_minus_1()
    {
        var missing = new FaceShape { influence = 50f, blendShapeName = "NoSuchShape" };
        // The extra preset goes at the end, so its option index equals the catalogue's count:
        // after ten presets it would be option 10.
        var (avatar, panel) = Start<CustomizationFaceShapes>(Gender.Female, p => p.faceShapes = [.. Catalogue.FaceShapes, missing]);
        var head = avatar.headMesh!;
        var before = Enumerable.Range(0, head.SharedMesh!.BlendShapeCount).Select(head.GetBlendShapeWeight).ToArray();

        Choose(panel, Catalogue.FaceShapes.Count);

        Assert.True(_state.Log.Contains(EngineLogLevel.Info, "Blendshape Morphic.NoSuchShape has weight of 50 at index -1"));
        // The choice is stored although the head has no such shape; only the weights stay
        // untouched.
        Assert.Equal(Catalogue.FaceShapes.Count, SaveFile.currentData.faceShapeIndex);
        // Shapes of the catalogue's presets are left out of the comparison, because choosing
        // another preset may take back the one worn before. Names the head lacks give a negative
        // index and are filtered out.
        var presetShapes = Catalogue.FaceShapes.Select(f => head.GetBlendShapeIndex(Mappings.BlendShapePrefix + f.blendShapeName)).Where(i => i >= 0).ToHashSet();
        Assert.All(Enumerable.Range(0, before.Length).Where(i => !presetShapes.Contains(i)), i => Assert.Equal(before[i], head.GetBlendShapeWeight(i)));
    }

    [Theory]
    [InlineData(Gender.Female, 4, 0.92f, 1.48f, 0f)]
    [InlineData(Gender.Male, 4, 1.0f, 1.57f, -0.005f)]
    [InlineData(Gender.Female, 0, 0f, 0f, 0f)]
    public void Glasses_sit_on_the_head_with_the_genders_scale_and_position_and_no_glasses_creates_nothing(Gender gender, int option, float scale, float x, float y)
    {
        void SetUp(CustomizationGlasses p) => p.glasses = [.. Catalogue.Glasses];
        var (avatar, panel) = Start<CustomizationGlasses>(gender, SetUp);
        // A pair is put on first, so that the next choice has something to replace or, for option
        // 0, to remove.
        Choose(panel, 1);
        Choose(panel, option);
        EngineRuntime.Step(0.02f);
        Assert.Equal(Mappings.glassesMap[option], SaveFile.currentData.glassesStyleKey);
        // Option 0 means no glasses. There is nothing to measure, so the scale and position in
        // that row are not used.
        if (option == 0)
        {
            Assert.Null(panel.bones);
            Assert.Null(panel.model);
            return;
        }
        // The glasses come as two objects with different parents: the bones follow the head and
        // the model sits under the avatar's root.
        Assert.Same(avatar.head!.Transform, panel.bones!.Parent);
        Assert.Same(avatar.root, panel.model!.Parent);
        Assert.Equal(Vector3.One * scale, panel.bones.LocalScale);
        // Rounded to four places, as exact float equality could fail on a value such as -0.005.
        Assert.Equal((x, y, 0f), (MathF.Round(panel.bones.LocalPosition.X, 4), MathF.Round(panel.bones.LocalPosition.Y, 4), MathF.Round(panel.bones.LocalPosition.Z, 4)));
        // The frames are white with the option's diffuse and roughness maps.
        var chosen = Catalogue.Glasses.Single(g => g.id == Mappings.glassesMap[option]);
        var frames = panel.model.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!.SharedMaterials;
        Assert.NotEmpty(frames);
        Assert.All(frames, m => Assert.Equal((Color.White, Path.GetFileName(chosen.diffuse), Path.GetFileName(chosen.roughness)),
            (m!.Color, m.MainTexture?.Name, m.GetTexture("_SpecGlossMap")?.Name)));
        // The glasses chosen before are gone: one pair on the head.
        var head = avatar.head.Transform;
        // Counts the head's children that bear the bones' name; a pair left over from option 1
        // would make it two.
        Assert.Single(Enumerable.Range(0, head.ChildCount).Select(head.GetChild), c => c.Name == panel.bones.Name);

        Restart();
        var (again, restarted) = Start<CustomizationGlasses>(gender, SetUp);
        Assert.Same(again.head!.Transform, restarted.bones!.Parent);
    }

    [Theory]
    [InlineData("face shape")]
    [InlineData("hair style")]
    public void The_optional_reset_button_switches_the_panels_reset_option_on_again(string kind)
    {
        var reset = new SceneObject("reset").AddComponent<Button>();
        CustomizationBase panel;
        // A delegate instead of a value, so that the data is read anew before and after the click.
        Func<object?> stored;
        // The two panels reset differently. Face shape goes to index 0 although 2 was stored,
        // while hair returns to the style that was stored at the start.
        object? expected;
        if (kind == "face shape")
        {
            (_, var faces) = Start<CustomizationFaceShapes>(Gender.Female, p => { p.faceShapes = [.. Catalogue.FaceShapes]; p.reset = reset; }, f => f.FaceShapeIndex = 2);
            (panel, stored, expected) = (faces, () => SaveFile.currentData.faceShapeIndex, 0);
        }
        else
        {
            (_, var hair) = Start<CustomizationHairStyles>(Gender.Male, p => { p.styles = [.. Catalogue.HairStyles]; p.reset = reset; }, f => f.HairStyleKey = Mappings.maleHairStyleMap[2]);
            (panel, stored, expected) = (hair, () => SaveFile.currentData.hairStyleKey, Mappings.maleHairStyleMap[2]);
        }
        // Enabled twice: the click still answers once, from the options on screen now.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        Choose(panel, 4);
        // Proves that option 4 really changed the stored value; otherwise the check after the
        // click could pass without any reset.
        Assert.NotEqual(expected, stored());
        reset.Click();

        Assert.Equal(expected, stored());
        // The panel has been enabled twice by now, so a count of 1 shows that its listener did not
        // pile up.
        Assert.Equal(1, reset.OnClick.ListenerCount);
    }

    [Theory]
    [InlineData("glasses_id_999", "glasses_id_0")]
    [InlineData("hairstyles_id_999", "hairstyles_id_59")]
    public void An_unknown_stored_key_is_replaced_by_the_fallback_and_the_fallback_is_stored(string stored, string fallback)
    {
        // The key's prefix picks the panel. No option is chosen in either branch: starting the
        // panel is enough to replace the key.
        if (stored.StartsWith("glasses"))
        {
            Start<CustomizationGlasses>(Gender.Female, p => p.glasses = [.. Catalogue.Glasses], f => f.GlassesStyleKey = stored);
            Assert.Equal(fallback, SaveFile.currentData.glassesStyleKey);
        }
        else
        {
            var (avatar, panel) = Start<CustomizationHairStyles>(Gender.Female, p => p.styles = [.. Catalogue.HairStyles], f => f.HairStyleKey = stored);
            Assert.Equal(fallback, SaveFile.currentData.hairStyleKey);
            // The hair fallback is a style with a model, unlike the bald one, so the head must not
            // end up bare.
            Assert.NotNull(panel.model);
        }
    }

    [Theory]
    [InlineData(Gender.Male, 1.05f, -0.105f, 0.01f)]
    [InlineData(Gender.Female, 0.97f, -0.062f, 0.015f)]
    public void Hair_sits_on_the_head_with_the_genders_scale_and_position(Gender gender, float scale, float x, float y)
    {
        var (avatar, panel) = Start<CustomizationHairStyles>(gender, p => p.styles = [.. Catalogue.HairStyles]);
        Choose(panel, 3);
        EngineRuntime.Step(0.02f);

        Assert.Same(avatar.head!.Transform, panel.bones!.Parent);
        // Compared to four decimals, on the X axis alone.
        Assert.Equal(scale, panel.bones.LocalScale.X, 4);
        Assert.Equal((x, y, 0f), (MathF.Round(panel.bones.LocalPosition.X, 4), MathF.Round(panel.bones.LocalPosition.Y, 4), MathF.Round(panel.bones.LocalPosition.Z, 4)));
    }

    [Fact]
    public void The_bald_style_clears_the_scalp_removes_the_hair_and_creates_none_another_style_hangs_hair_with_spring_bones()
    {
        // The hair colour is planted before the start, so the scalp check below has a known value
        // to find.
        var (avatar, panel) = Start<CustomizationHairStyles>(Gender.Male, p => p.styles = [.. Catalogue.HairStyles], f => f.HairColorRGB = "332211");
        var map = Mappings.maleHairStyleMap;
        Choose(panel, 3);
        EngineRuntime.Step(0.02f);
        Assert.Equal(map[3], SaveFile.currentData.hairStyleKey);
        Assert.NotNull(panel.model!.GetComponent<SpringBone>());
        Assert.Same(avatar.head!.Transform, panel.bones!.Parent);
        Assert.Equal("332211", ColorUtility.ToHtmlStringRGB(avatar.faceMaterial!.GetColor(CustomizationHairStyles.ScalpProperty)));
        // The spring hangs from the first bone; the hair material takes the style's normal, occlusion and specular maps.
        var style = Catalogue.HairStyles.Single(h => h.id == map[3]);
        var spring = panel.model!.GetComponent<SpringBone>()!;
        // The spring's root is the first child of the bones object, not that object itself.
        Assert.Same(panel.bones!.GetChild(0), spring.Root);
        Assert.Equal((0.2f, 0.2f, 0.5f), (spring.Damping, spring.Elasticity, spring.Stiffness));
        string? Name(string? path) => path is null ? null : Path.GetFileName(path);
        var material = avatar.hairMaterial!;
        // The occlusion map sits in the material's main texture slot, which is easy to mistake for
        // a colour map.
        Assert.Equal((Name(style.normal), Name(style.ao), Name(style.specular)),
            (material.GetTexture("_BumpMap")?.Name, material.GetTexture(Material.MainTextureProperty)?.Name, material.GetTexture("_SpecularTex")?.Name));
        Assert.All(panel.model.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true), r => Assert.Same(material, r.SharedMaterial));
        // A style with a buzz-cut texture turns shadows on the head off; one without it leaves
        // them on.
        Assert.Equal(style.buzzCut == null, avatar.headMesh!.ReceiveShadows);
        // Held here because panel.model becomes null with the bald style, and the old object must
        // still be checked as destroyed.
        var hair = panel.model;

        Choose(panel, 0);
        EngineRuntime.Step(0.02f);
        Assert.Equal("hairstyles_id_0", SaveFile.currentData.hairStyleKey);
        Assert.True(hair.IsDestroyed);
        Assert.Null(panel.model);
        // White with zero alpha replaces the stored hair colour on the scalp.
        Assert.Equal(new Color(1, 1, 1, 0), avatar.faceMaterial.GetColor(CustomizationHairStyles.ScalpProperty));
        var bald = Catalogue.HairStyles.Single(s => s.id == "hairstyles_id_0");
        Assert.Equal(bald.buzzCut is null ? null : Path.GetFileName(bald.buzzCut), avatar.faceMaterial.GetTexture(CustomizationHairStyles.BuzzCutProperty)?.Name);
        Assert.Equal(bald.buzzCut == null, avatar.headMesh.ReceiveShadows);

        Restart();
        var (_, again) = Start<CustomizationHairStyles>(Gender.Male, p => p.styles = [.. Catalogue.HairStyles]);
        // Being bald must survive the restart, without falling back to a style that has hair.
        Assert.Null(again.model);
        Assert.Equal("hairstyles_id_0", SaveFile.currentData.hairStyleKey);
    }
}
