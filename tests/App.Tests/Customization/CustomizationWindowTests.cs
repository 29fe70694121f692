/*
 * Drives the customisation screen in a real 1280 by 720 window and checks what it shows, stores
 * and asks of the app. The tests share a pattern: inside host.Invoke they set the language, put an
 * avatar on the device and call CustomizationScreen.Build, in that order, so that the screen is
 * built on both. They then step frames until movement has settled, act by mouse input or by
 * invoking handlers, and read the result back through host.Invoke. Scene changes and log-outs go
 * to recorders that the constructor installs in static hooks of CustomizationView. AssertFramed,
 * StripCentre, Swipe and TopOfHair do the shared geometry, input and picture reading.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Localization;
using Morphic.Common;
using Morphic.Customization;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Chat;
using Tandry.AvatarCreator.Customization;
using Scene = Tandry.AvatarCreator.Scene;
using TestSupport;

namespace App.Tests.Customization;

/// <summary>
/// Windowed: the customisation screen with a saved avatar, driven by scripted mouse input: swipes through every
/// category, the turntable, save, new avatar and log-out. Needs a display and skips itself without one; the
/// screenshots are kept in the test output's "screenshots/customization" folder.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class CustomizationWindowTests : IDisposable
{
    /// <summary>
    /// Supplies the save file's path and the log that the tests read, and is disposed after each
    /// test case, as xUnit creates a new instance of the class for each one.
    /// </summary>
    private readonly AppState _state = new();
    /// <summary>
    /// Scenes the screen asked for, in order. They are recorded and not loaded, so the screen under
    /// test stays up after a switch and can be examined further.
    /// </summary>
    private readonly List<Scene> _switchedTo = new();
    private int _logouts;

    /// <summary>
    /// Runs before each test case, so the static hooks point at the list and counter of the case
    /// that is running. It has to come before a button is clicked that would switch the scene or
    /// log out.
    /// </summary>
    public CustomizationWindowTests()
    {
        CustomizationView.SwitchScene = _switchedTo.Add;
        CustomizationView.LoginLogout = () => _logouts++;
    }

    public void Dispose() => _state.Dispose();

    /// <summary>Saves the content's default avatar of a gender as the description on the device.</summary>
    internal static void SaveDefaultAvatar(Gender gender)
    {
        // Cleaning comes before the new description is filled in and Save comes last. The tests
        // that use this method call it inside host.Invoke and before CustomizationScreen.Build,
        // because the screen takes its avatar, and with it the gender's categories, from what is
        // saved here.
        SaveFile.Clean(false);
        AvatarDemo.UseDefault(new SaveFile(), AvatarTemplates.DefaultDescription(gender));
        SaveFile.Save();
    }

    /// <summary>
    /// Each turn of the loop swipes once and expects the icon strip, the page area and the camera
    /// to agree on the same index. Both genders run because their category lists differ: a male
    /// avatar has a Beard page where a female one has Makeup.
    /// </summary>
    [WindowTheory]
    [InlineData(Gender.Female)]
    [InlineData(Gender.Male)]
    public void Swiping_through_every_category_glides_the_camera_to_its_viewpoint(Gender gender)
    {
        var shots = AppState.ScreenshotFolder("customization");
        var tag = gender.ToString().ToLowerInvariant();
        using var host = new WindowTestHost(1280, 720);
        var ui = new WindowDriver(host, shots);
        var parts = host.Invoke(() =>
        {
            Assert.True(TextStore.SetLanguage("en-US"));
            SaveDefaultAvatar(gender);
            return CustomizationScreen.Build();
        });
        // 40 frames of 0.02 s give the screen 0.8 s to settle; category 0 is then checked without
        // a swipe, which is why the loop below starts at 1.
        host.StepFrames(40, 0.02f);
        ui.Screenshot($"{tag}_00_{parts.Categories[0].Name}");
        AssertFramed(host, parts, 0);

        for (var i = 1; i < parts.Categories.Count; i++)
        {
            // A quick flick to the left: 150 pixels over 6 frames is 25 pixels a frame, about 1500
            // pixels a second. However fast it is, it has to move on by exactly one category.
            Swipe(host, StripCentre(host, parts), -150f, frames: 6);
            // 45 frames of 0.02 s are 0.9 s, the time the strip has to finish snapping and the
            // camera to arrive. Reading earlier would catch both on the way and fail the checks on
            // IsSnapping and on the camera's distance.
            host.StepFrames(45, 0.02f);
            Assert.Equal(i, host.Invoke(() => parts.Icons.CurrentPage));
            Assert.Equal(i, host.Invoke(() => parts.Pages.CurrentPage));
            Assert.False(host.Invoke(() => parts.Icons.IsSnapping));
            // Child i of the target container is the viewpoint of category i. Both positions are
            // read in one Invoke, so they belong to the same frame.
            var (camera, target) = host.Invoke(() => (Camera.Main!.Transform.Position, parts.Camera.targetContainer!.GetChild(i).Position));
            Assert.True(Vector3.Distance(camera, target) < 0.01f, $"category {i}: the camera is at {camera}, its viewpoint at {target}");
            AssertFramed(host, parts, i);
            // The icons swipe as one strip: none is put away.
            Assert.True(host.Invoke(() => Enumerable.Range(0, parts.Icons.container!.Transform.ChildCount)
                .All(c => parts.Icons.container.Transform.GetChild(c).SceneObject.ActiveSelf)), $"category {i}: an icon was hidden");
            // The page of the category is shown, the others are put away.
            Assert.True(host.Invoke(() => parts.Pages.container!.Transform.GetChild(i).SceneObject.ActiveSelf));
            // Page 0 stands for the pages put away. As i starts at 1, it is never the page that
            // has just been swiped to.
            Assert.False(host.Invoke(() => parts.Pages.container!.Transform.GetChild(0).SceneObject.ActiveSelf));
            ui.Screenshot($"{tag}_{i:00}_{parts.Categories[i].Name}");

            // A few dressed variants: a click on an option of the page's panel changes the avatar.
            var option = parts.Categories[i].Name switch { "HairStyle" => 3, "Glasses" => 4, "HairColor" or "LipColor" or "Eyes" => 2, _ => -1 };
            // -1 marks a category without a dressed variant, such as Shoes, and goes straight on
            // to the next swipe. An option number counts from 0 within its panel, so Glasses
            // clicks the fifth option.
            if (option < 0)
                continue;
            // Panels of hidden pages are inactive in the hierarchy, so the first active one
            // belongs to the category just reached. The search has to follow the swipe for that
            // reason.
            var panel = host.Invoke(() => parts.Panels.First(p => p.SceneObject.ActiveInHierarchy));
            ui.Click(host.Invoke(() => panel.Options[option].GetComponent<Engine.UI.Widgets.Toggle>()!));
            host.StepFrames(10, 0.02f);
            ui.Screenshot($"{tag}_{i:00}_{parts.Categories[i].Name}_chosen");
        }

        // A slow drag back snaps to the nearest page rather than one on.
        Swipe(host, StripCentre(host, parts), 60f, frames: 40);
        // The drag above covers 60 pixels in 40 frames, 1.5 pixels a frame or about 90 a second,
        // far slower than the flicks of the loop. The loop ended on the last category, so that
        // index must still be current once the strip has settled.
        host.StepFrames(45, 0.02f);
        Assert.Equal(parts.Categories.Count - 1, host.Invoke(() => parts.Icons.CurrentPage));
    }

    /// <summary>
    /// The steps build on one another and cannot be reordered freely: the click on icon 1 sets the
    /// category that Edit must return to, the preview's save provides the file that New Avatar must
    /// keep, and Logout then has that file to remove.
    /// </summary>
    [WindowFact]
    public void Drag_turns_the_avatar_save_writes_new_avatar_and_logout_confirm_first()
    {
        var shots = AppState.ScreenshotFolder("customization");
        using var host = new WindowTestHost(1280, 720);
        var ui = new WindowDriver(host, shots);
        var parts = host.Invoke(() =>
        {
            Assert.True(TextStore.SetLanguage("en-US"));
            SaveDefaultAvatar(Gender.Female);
            return CustomizationScreen.Build();
        });
        host.StepFrames(40, 0.02f);
        // The transform the turntable rotates. It is kept so that the later checks measure the
        // same object against initialRotation, the pose the turntable returns to.
        var avatar = parts.Turntable.avatarTransform!;

        // 100 pixels to the right in one frame over empty space: 30 degrees.
        Swipe(host, new Vector2(300, 400), 100f, frames: 1);
        // The expected 30 degrees for 100 pixels are 0.3 degrees a pixel; the range allows half a
        // degree either way.
        var turned = host.Invoke(() => CustomizationCharacterController.AngleBetween(avatar.Rotation, parts.Turntable.initialRotation));
        Assert.InRange(turned, 29.5f, 30.5f);
        ui.Screenshot("turned");
        // The same drag over the panel turns nothing more.
        Swipe(host, new Vector2(960, 400), 100f, frames: 1);
        // The avatar is still turned by the first drag, so the same range shows that this one
        // added nothing. Had it counted, the two drags together would give 200 times 0.3, about 60
        // degrees.
        Assert.InRange(host.Invoke(() => CustomizationCharacterController.AngleBetween(avatar.Rotation, parts.Turntable.initialRotation)), 29.5f, 30.5f);
        // A change of category turns it back.
        ui.Click(host.Invoke(() => parts.Icons.container!.Transform.GetChild(1).GetComponent<Engine.UI.Widgets.Button>()!));
        // Turning back is animated: 60 frames of 0.02 s give it 1.2 s, after which at most 1
        // degree may remain.
        host.StepFrames(60, 0.02f);
        Assert.True(host.Invoke(() => CustomizationCharacterController.AngleBetween(avatar.Rotation, parts.Turntable.initialRotation)) <= 1f);

        // SaveDefaultAvatar has already written this file. Deleting it first means that its
        // existence after the click proves the button's own save.
        File.Delete(_state.SaveFilePath);
        ui.Click(parts.Save);
        Assert.True(File.Exists(_state.SaveFilePath));
        // The save says so, for a moment.
        ui.Screenshot("saved");
        var notice = host.Invoke(() => parts.View.savedNotice!);
        Assert.True(host.Invoke(() => notice.IsActiveAndEnabled));
        Assert.Equal(TextStore.GetText(StringKeys.Customization.Saved), host.Invoke(() => notice.Text));
        // 30 frames of 0.1 s let 3 s pass on the screen's clock, by which time the notice must
        // have gone by itself. Shorter steps would need more frames for the same wait.
        host.StepFrames(30, 0.1f);
        Assert.False(host.Invoke(() => notice.IsActiveAndEnabled));

        // The preview shows the whole avatar from the overview and saves it.
        File.Delete(_state.SaveFilePath);
        ui.Click(parts.Preview);
        host.StepFrames(40, 0.02f);
        ui.Screenshot("preview");
        Assert.False(host.Invoke(() => parts.View.customizationUI!.ActiveSelf));
        // The overview is the last child of the target container, after one viewpoint for each
        // category, so its index is ChildCount - 1 and follows the number of categories.
        var (atPreview, overview) = host.Invoke(() => (Camera.Main!.Transform.Position,
            parts.Camera.targetContainer!.GetChild(parts.Camera.targetContainer.ChildCount - 1).Position));
        Assert.True(Vector3.Distance(atPreview, overview) < 0.01f, $"the preview's camera is at {atPreview}, the overview at {overview}");
        Assert.True(File.Exists(_state.SaveFilePath));
        ui.Click(parts.Edit);
        host.StepFrames(40, 0.02f);
        // Child 1 is the viewpoint to come back to because the icon of category 1 was clicked
        // earlier in this test, before the preview was opened.
        var (camera, target) = host.Invoke(() => (Camera.Main!.Transform.Position, parts.Camera.targetContainer!.GetChild(1).Position));
        Assert.True(Vector3.Distance(camera, target) < 0.01f, "edit returns to the category shown before the preview");

        ui.Click(parts.NewAvatar);
        ui.Screenshot("new_avatar_modal");
        // The animator's Active parameter is what holds the modal open, so the test reads that and
        // not the picture.
        Assert.True(host.Invoke(() => parts.View.confirmationAnimator!.GetBool("Active")));
        ui.Click(parts.NewAvatarNo);
        // No has to close the question without a scene change. The modal is then opened again to
        // try the other answer.
        Assert.Empty(_switchedTo);
        ui.Click(parts.NewAvatar);
        // Descriptions are compared as serialised JSON text, so two separate objects count as
        // equal when what would be written for them is equal.
        var blank = System.Text.Encoding.UTF8.GetString(Morphic.Common.Serialization.SaveDataJson.Write(new SaveData()));
        // A function and not a value, because the current description has to be serialised afresh
        // at each call: once before Yes and once after it.
        string Described() => host.Invoke(() => System.Text.Encoding.UTF8.GetString(Morphic.Common.Serialization.SaveDataJson.Write(AvatarDescription.Current)));
        // Makes the later comparison mean something: the description is not blank before Yes, so
        // being blank afterwards is the work of that click.
        Assert.NotEqual(blank, Described());
        ui.Click(parts.NewAvatarYes);
        // Exactly one entry: the list would hold more if an earlier step, such as the preview or
        // the first opening of the modal, had switched scene too.
        Assert.Equal([Scene.Chat], _switchedTo);
        // The chat starts from a fresh description, as the file would hold a new one.
        Assert.Equal(blank, Described());
        // The default of 0 is what reading gives when nothing is stored, so 1 shows that Yes left
        // the chat its instruction to start from the gender panel.
        Assert.Equal(1, host.Invoke(() => SettingsStore.GetInt(ChatPageView.StartFromGenderPanelKey, 0)));
        // The old avatar stays on the device until the new one is saved.
        Assert.True(File.Exists(_state.SaveFilePath));
        // The app would be in the chat scene now; the test closes the modal and stays.
        host.Invoke(() => parts.View.DisplayConfirmationModal(false));

        ui.Click(parts.Logout);
        ui.Screenshot("logout_modal");
        ui.Click(parts.LogoutYes);
        // The hook installed by the constructor has run once, so the log-out was asked for by Yes
        // and not already by the button that opens the question.
        Assert.Equal(1, _logouts);
        // The file was still there after the new avatar was confirmed, so its absence now is the
        // effect of the log-out.
        Assert.False(File.Exists(_state.SaveFilePath));
        Assert.True(_state.Log.Contains("Logout cleared data"));
    }

    /// <summary>
    /// Each category page holds the panels of its catalogue lists, the head categories show the head's viewpoint, the
    /// web button opens the profile, the debug panel stores its switch, and the modals and upload messages carry
    /// their texts.
    /// </summary>
    [WindowTheory]
    [InlineData(Gender.Female)]
    [InlineData(Gender.Male)]
    public void Every_page_holds_its_catalogue_and_every_button_and_message_its_action_and_text(Gender gender)
    {
        // Addresses the screen wanted to open. The opener set below stores them here, so no
        // browser is started during the test.
        var opened = new List<string>();
        // UrlOpener is static and outlives this test, so the one in place is kept here and put
        // back in the finally block.
        var realOpener = AppServices.UrlOpener;
        using var host = new WindowTestHost(1280, 720);
        try
        {
            var parts = host.Invoke(() =>
            {
                AppServices.UrlOpener = start => opened.Add(start.ArgumentList[0]);
                Assert.True(TextStore.SetLanguage("en-US"));
                // Registered before Build, because the debug panel checked further down depends on
                // this setting being on when the screen is made.
                Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = true });
                SaveDefaultAvatar(gender);
                // Stored before Build so that the debug switch starts in the on position, which is
                // checked after the first frames.
                SettingsStore.SetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, 1);
                var built = CustomizationScreen.Build();
                // Changed behind the screen's back: the debug panel's first frame must not store the flag again.
                SettingsStore.SetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, 7);
                return built;
            });
            host.StepFrames(20, 0.02f);
            host.Invoke(() =>
            {
                var male = gender == Gender.Male;
                var pages = parts.Pages.container!.Transform;
                Assert.Equal(parts.Categories.Count, pages.ChildCount);
                Assert.Equal(parts.Categories.Count, parts.Icons.container!.Transform.ChildCount);
                // Finds a page by its category name and returns the one panel of type T on it. It
                // also ties the two orders together: the page object at the category's index must
                // carry the category's name. Inactive panels are included because pages out of
                // view are inactive; no panel of the type, or a second one, fails the test, while
                // panels of other types may share the page.
                T Only<T>(string page) where T : CustomizationBase
                {
                    var index = parts.Categories.ToList().FindIndex(c => c.Name == page);
                    Assert.True(index >= 0, $"no {page} page");
                    Assert.Equal(page, pages.GetChild(index).SceneObject.Name);
                    return Assert.Single(pages.GetChild(index).SceneObject.GetComponentsInChildren<CustomizationBase>(includeInactive: true).OfType<T>());
                }

                var shapes = pages.GetChild(0).SceneObject.GetComponentsInChildren<CustomizationFaceShapes>(includeInactive: true);
                // Fixes both the number and the order of the rows. The pairing below relies on it,
                // as Zip matches by position and stops silently at the shorter list.
                Assert.Equal([FaceShapeCategory.Face, FaceShapeCategory.Nose, FaceShapeCategory.Lips, FaceShapeCategory.Eyes], shapes.Select(p => p.category));
                foreach (var (row, presets) in shapes.Zip([Catalogue.FaceShapes, Catalogue.NoseShapes, Catalogue.LipsShapes, Catalogue.EyesShapes]))
                    Assert.Equal(presets, row.faceShapes);
                Assert.Equal(Catalogue.Eyes, Only<CustomizationEyes>("Eyes").eyes);
                var brows = Only<CustomizationEyebrows>("Eyebrows");
                Assert.Equal(Catalogue.Eyebrows, brows.eyebrowShapes);
                Assert.Equal(Catalogue.EyebrowColors, brows.eyebrowColors);
                Assert.Equal(Catalogue.HairStyles, Only<CustomizationHairStyles>("HairStyle").styles);
                Assert.Equal(Catalogue.HairColors, Only<CustomizationHairColors>("HairColor").colors);
                Assert.Equal(Catalogue.Glasses, Only<CustomizationGlasses>("Glasses").glasses);
                Assert.Equal(Catalogue.LipColors, Only<CustomizationLipColors>("LipColor").colors);
                // Beard and make-up share one panel class and differ by its type, styles and
                // colours. The gender decides which of the two pages exists, and the other must be
                // missing.
                var face = Only<CustomizationFace>(male ? "Beard" : "Makeup");
                Assert.Equal(male ? CustomizationFace.Type.Beard : CustomizationFace.Type.Makeup, face.type);
                Assert.Equal(male ? Catalogue.Beards : Catalogue.Makeup, face.styles);
                Assert.Equal(male ? Catalogue.BeardColors : Catalogue.MakeupColors, face.colors);
                Assert.DoesNotContain(parts.Categories, c => c.Name == (male ? "Makeup" : "Beard"));
                // Kept in a variable because the body type and shirt panels must refer to this
                // very panel. Assert.Same below would reject another panel with equal lists.
                var outfit = Only<CustomizationOutfit>("Outfit");
                Assert.Equal(Catalogue.MaleOutfits, outfit.maleClothing);
                Assert.Equal(Catalogue.FemaleOutfits, outfit.femaleClothing);
                Assert.Equal(Catalogue.MaleOutfitsDebug, outfit.maleClothingDebug);
                Assert.Equal(Catalogue.FemaleOutfitsDebug, outfit.femaleClothingDebug);
                var body = Only<CustomizationBodyType>("BodyType");
                Assert.Same(outfit, body.outfit);
                // The calibration data is compared by its serialised content, so an equal copy
                // passes. The panel holds the data of both genders, whichever avatar is shown.
                Assert.Equal(JsonSerializer.Serialize(AvatarFactoryContent.Calibration(Gender.Male)), JsonSerializer.Serialize(body.maleCalibrationData));
                Assert.Equal(JsonSerializer.Serialize(AvatarFactoryContent.Calibration(Gender.Female)), JsonSerializer.Serialize(body.femaleCalibrationData));
                var shirts = Only<CustomizationShirts>("Shirt");
                Assert.Same(outfit, shirts.clothing);
                Assert.Equal(Catalogue.Patterns, shirts.colors);
                // The garment masks are the content's.
                Assert.All(CustomizationOutfit.MaskSlots, slot =>
                    Assert.Same(Resources.Load<Texture>(AvatarFactoryContent.MaskNames[slot.Name]), slot.Get(outfit)));
                var feet = Only<CustomizationFeet>("Shoes");
                Assert.Equal(Catalogue.MaleFeet, feet.maleFeet);
                Assert.Equal(Catalogue.FemaleFeet, feet.femaleFeet);
                Assert.Equal(Catalogue.Patterns, feet.colors);
                // The result is not needed: the call itself checks that the page exists, sits at
                // its category's index and holds one skin tone panel.
                Only<CustomizationSkinTone>("SkinTone");

                // Page i drives camera target i: the head's categories show the head, the garments their own views.
                var targets = parts.Camera.targetContainer!;
                // One viewpoint for each category and one more at the end, the overview that the
                // preview uses. A category added without its target would shift the overview into
                // a category's place.
                Assert.Equal(parts.Categories.Count + 1, targets.ChildCount);
                for (var i = 0; i < parts.Categories.Count; i++)
                    if (parts.Categories[i].Viewpoint == "Head")
                        Assert.Equal("Head", targets.GetChild(i).SceneObject.Tag);
                // The torso index may point at either garment page of the upper body, as both show
                // the torso; the feet index has one possible page.
                Assert.Contains(parts.Categories[parts.Camera.TorsoTargetID].Name, new[] { "Outfit", "Shirt" });
                Assert.Equal("Shoes", parts.Categories[parts.Camera.FeetTargetID].Name);
                Assert.Equal("Untagged", targets.GetChild(targets.ChildCount - 1).SceneObject.Tag);
                // Each page frames the part it edits: the head, the garments their own part, the body type the whole avatar.
                var frames = Frames.Where(f => f.Key != (male ? "Makeup" : "Beard")).ToDictionary();
                var shown = Enumerable.Range(0, pages.ChildCount).Select(i => pages.GetChild(i).SceneObject.Name).ToList();
                // The names are sorted because this compares which pages exist and not their
                // order. The table has 14 entries and the other gender's page is taken out, so 13
                // must be shown. A new category needs an entry in Frames, or this check fails and
                // the lookup in the next line would have no key.
                Assert.Equal(frames.Keys.Order(), shown.Order());
                Assert.Equal(shown.Select(name => (name, frames[name])), shown.Select((name, i) => (name, targets.GetChild(i).SceneObject.Tag)));

                // The garments' strip icons show garments of the avatar's own gender.
                foreach (var (page, own, other) in new[]
                {
                    ("Outfit", (male ? Catalogue.MaleOutfits : Catalogue.FemaleOutfits).Select(o => o.icon), (male ? Catalogue.FemaleOutfits : Catalogue.MaleOutfits).Select(o => o.icon)),
                    ("Shoes", (male ? Catalogue.MaleFeet : Catalogue.FemaleFeet).Select(f => f.icon), (male ? Catalogue.FemaleFeet : Catalogue.MaleFeet).Select(f => f.icon)),
                })
                {
                    // A strip icon's object carries its page's name, and the picture is on its
                    // child named Icon.
                    var sprite = parts.Icons.container!.Transform.Find(page)!.Find("Icon")!.GetComponent<Engine.UI.Widgets.Image>()!.Sprite;
                    Assert.NotNull(sprite);
                    // An option without an icon maps to null. The sprite has already been checked
                    // not to be null, so such an option cannot produce a match.
                    Sprite? Load(string? icon) => icon == null ? null : Resources.Load<Sprite>(icon);
                    Assert.Contains(sprite, own.Select(Load));
                    // Icons that both genders use are taken out of the other gender's list first;
                    // otherwise a shared icon would fail here although it is also one of the
                    // avatar's own.
                    Assert.DoesNotContain(sprite, other.Except(own).Select(Load));
                }

                // The fat slider runs from all skinny to all fat, a full blend-shape weight either way.
                Assert.Equal((-100f, 100f), (body.sliderFatRate!.MinValue, body.sliderFatRate.MaxValue));

                // The options of a grid are one choice: switching one on switches the one before off.
                foreach (var grid in parts.Panels.SelectMany(p => p.Options).GroupBy(o => o.Transform.Parent!).Where(g => g.Count() >= 3))
                {
                    // The grouping by parent makes one group for each grid, and grids with fewer
                    // than three options are left out because the steps below use indices 1 and 2.
                    var toggles = grid.Select(o => o.GetComponent<Engine.UI.Widgets.Toggle>()!).ToList();
                    toggles[1].IsOn = true;
                    // Option 1 was switched on just before, so it has to go off now, and so does
                    // whatever the avatar was wearing. Index 2 must be the single one left on.
                    toggles[2].IsOn = true;
                    // The page's and grid's names travel with the index, so that a failure says
                    // which grid allowed two choices or none.
                    Assert.Equal([(grid.Key.Parent!.Parent!.SceneObject.Name, grid.Key.SceneObject.Name, 2)],
                        toggles.Select((t, i) => (grid.Key.Parent!.Parent!.SceneObject.Name, grid.Key.SceneObject.Name, i)).Where(x => toggles[x.i].IsOn));
                }
            });

            // The web button opens the profile page.
            host.Invoke(() => parts.WebPage.OnClick.Invoke());
            // The ending alone is compared, so the check does not depend on the server in front of
            // it. Exactly one such address must have been recorded, which also rules out a handler
            // attached twice.
            Assert.Single(opened, url => url.EndsWith("/profile", StringComparison.Ordinal));

            // The debug panel is there in a build that allows the server choice, and its switch is stored.
            Assert.True(host.Invoke(() => parts.DebugPanel.ActiveSelf));
            new WindowDriver(host, AppState.ScreenshotFolder("customization")).Screenshot($"{gender.ToString().ToLowerInvariant()}_debug_panel");
            var debugSwitch = host.Invoke(() => parts.DebugPanel.GetComponentInChildren<Engine.UI.Widgets.Toggle>()!);
            Assert.True(host.Invoke(() => debugSwitch.IsOn));
            // The 7 has survived the 20 frames since Build. A panel that stored its switch when
            // first shown would have replaced it by 1.
            Assert.Equal(7, host.Invoke(() => SettingsStore.GetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, 0)));
            // The switch is on at this point, so it is turned off before it is turned on. Both
            // assignments are then real changes, and each must reach the store: 0 first, then 1.
            host.Invoke(() => debugSwitch.IsOn = false);
            Assert.Equal(0, host.Invoke(() => SettingsStore.GetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, 0)));
            host.Invoke(() => debugSwitch.IsOn = true);
            Assert.Equal(1, host.Invoke(() => SettingsStore.GetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, 0)));

            host.Invoke(() =>
            {
                string Text(string key) => TextStore.GetText(key)!;
                // The modals are hidden now, hence the inactive ones are searched too. Keying by
                // object name needs the names to be unique, as ToDictionary throws on a duplicate.
                var questions = SceneObject.FindObjectsOfType<ConfirmationModalLocalizationController>(includeInactive: true)
                    .ToDictionary(c => c.SceneObject.Name, c => c.textQuestion!.Text);
                Assert.Equal(Text(StringKeys.Customization.Create_New_Avatar), questions["NewAvatarModal"]);
                Assert.Equal(Text(StringKeys.Customization.Logout_Account), questions["LogoutModal"]);

                var upload = parts.Upload;
                // Compares the whole table, so an outcome that is missing or added fails as well
                // as a wrong text. Clean and Numbers are expected to start with empty labels.
                Assert.Equal(new Dictionary<AvatarDataUpdateController.ModalType, string>
                {
                    [AvatarDataUpdateController.ModalType.Waiting] = Text(StringKeys.Customization.Send_Request_To_Server),
                    [AvatarDataUpdateController.ModalType.Success] = Text(StringKeys.Customization.Avatar_Uploaded),
                    [AvatarDataUpdateController.ModalType.Failed] = Text(StringKeys.Common.Error_Try_Again),
                    [AvatarDataUpdateController.ModalType.Deleted] = Text(StringKeys.Customization.Avatar_Deleted),
                    [AvatarDataUpdateController.ModalType.Connection] = Text(StringKeys.Customization.No_Internet),
                    [AvatarDataUpdateController.ModalType.Clean] = "",
                    [AvatarDataUpdateController.ModalType.Numbers] = "",
                }, upload.Message.ToDictionary(m => m.Key, m => m.Value.Text));
                Assert.Same(upload.Message[AvatarDataUpdateController.ModalType.Numbers], upload.Controller.numbers);
                // The controller shows each outcome's own message, in the send modal, by the buttons it was given.
                var controller = upload.Controller;
                // The two lists are matched by position, so their orders must stay the same. Each
                // modal the controller switches must be the direct parent of that outcome's label;
                // two swapped fields would show the user the wrong message.
                Assert.Equal(
                    [controller.waitingModal, controller.failedModal, controller.successModal, controller.cleanModal, controller.deletedModal, controller.numbersModal, controller.connectionModal],
                    new[]
                    {
                        AvatarDataUpdateController.ModalType.Waiting, AvatarDataUpdateController.ModalType.Failed, AvatarDataUpdateController.ModalType.Success,
                        AvatarDataUpdateController.ModalType.Clean, AvatarDataUpdateController.ModalType.Deleted, AvatarDataUpdateController.ModalType.Numbers,
                        AvatarDataUpdateController.ModalType.Connection,
                    }.Select(t => upload.Message[t].Transform.Parent!.SceneObject));
                Assert.Same(upload.SendModal.GetComponent<Engine.UI.Widgets.UIAnimator>(), controller.sendAnimator);
                Assert.Equal((upload.FirstUse.SceneObject, upload.Update.SceneObject), (controller.firstUseButton, controller.updateButton));
                // Every outcome but the wait has a close button that says so.
                Assert.Equal(upload.Message.Keys.Where(k => k != AvatarDataUpdateController.ModalType.Waiting).Order(), upload.Close.Keys.Order());
                // Hidden labels are included, because the messages with these buttons are not on
                // show at this point.
                Assert.All(upload.Close.Values, b => Assert.Equal(Text(StringKeys.Common.Close), b.GetComponentInChildren<Engine.UI.Widgets.Label>(includeInactive: true)!.Text));
                // Each send button says its own text when shown.
                Assert.Equal([StringKeys.Customization.Upload_Avatar, StringKeys.Customization.Update_Avatar],
                    new[] { upload.FirstUse, upload.Update }.Select(b => b.GetComponentInChildren<LocalizationText>(includeInactive: true)!.key));
                // The snapshot is taken from the preview's whole-avatar view.
                Assert.Equal(parts.Camera.targetContainer!.GetChild(parts.Camera.targetContainer.ChildCount - 1).Position,
                    SceneObject.Find(AvatarDataUpdateController.FullBodyTargetName)!.Transform.Position);

                // A close button puts the message away.
                upload.Controller.DisplaySendModal(true);
                // The send modal was opened in the line before, so there is something for the
                // button to close. The Failed message's button is the one tried.
                upload.Close[AvatarDataUpdateController.ModalType.Failed].OnClick.Invoke();
                Assert.False(upload.Controller.sendAnimator!.GetBool("Active"));
            });

            // Last: the debug panel's quit button asks the app to quit.
            host.Invoke(() => parts.DebugPanel.GetComponentsInChildren<Engine.UI.Widgets.Button>()
                .Single(b => b.GetComponentInChildren<Engine.UI.Widgets.Label>()!.Text == "Quit").OnClick.Invoke());
            // The quit is a request that can be read as a flag, so the test still reaches its
            // finally block after the click.
            Assert.True(AppServices.QuitRequested);
        }
        finally
        {
            // Runs after a failed assertion too. The host is declared outside the try block, so it
            // has not been disposed yet and can still take this Invoke.
            host.Invoke(() => AppServices.UrlOpener = realOpener);
        }
    }

    [WindowFact]
    public void Every_face_shape_preset_shows_inside_its_row()
    {
        using var host = new WindowTestHost(1280, 720);
        var parts = host.Invoke(() =>
        {
            Assert.True(TextStore.SetLanguage("en-US"));
            SaveDefaultAvatar(Gender.Female);
            return CustomizationScreen.Build();
        });
        host.StepFrames(20, 0.02f);
        // Collects, in one Invoke, the screen rectangle of each face-shape row's container and of
        // its options. The face shapes are the first category, so they are on show without a
        // swipe.
        var rows = host.Invoke(() => parts.Panels.OfType<CustomizationFaceShapes>()
            .Select(p => (p.category, Row: p.container!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect,
                Options: p.Options.Select(o => o.GetComponent<Engine.UI.RectTransform>()!.ScreenRect).ToList()))
            .ToList());
        Assert.Equal(4, rows.Count);
        // The rows' options are put in one list so that the overlap check below also compares
        // presets of different rows; with j starting at i + 1, each pair is compared once.
        var all = rows.SelectMany(r => r.Options).ToList();
        foreach (var (category, row, options) in rows)
        {
            // Without this an empty row would pass, as the loop below would have nothing to check.
            Assert.NotEmpty(options);
            foreach (var option in options)
                Assert.True(option.YMin >= row.YMin - 0.5f && option.YMax <= row.YMax + 0.5f && option.XMax <= row.XMax + 0.5f,
                    $"a {category} preset at {option} lies outside its row {row}");
        }
        // No preset hides another one.
        for (var i = 0; i < all.Count; i++)
            for (var j = i + 1; j < all.Count; j++)
                Assert.False(all[i].Overlaps(all[j]), $"presets at {all[i]} and {all[j]} overlap");
    }

    /// <summary>
    /// The worn choices of a restored avatar are the marked options and the description's indices: the four face-shape
    /// rows and the outfit.
    /// </summary>
    [WindowTheory]
    [InlineData(Gender.Female, 2, 1, 3, 2, 1)]
    [InlineData(Gender.Male, 1, 2, 1, 3, 2)]
    public void A_restored_avatars_choices_are_the_marked_options(Gender gender, int face, int nose, int lips, int eyes, int outfit)
    {
        var shots = AppState.ScreenshotFolder("customization");
        var tag = gender.ToString().ToLowerInvariant();
        using var host = new WindowTestHost(1280, 720);
        var ui = new WindowDriver(host, shots);
        var parts = host.Invoke(() =>
        {
            Assert.True(TextStore.SetLanguage("en-US"));
            // The outfit number in the test data is an index into the list of the avatar's own
            // gender, as the two lists are separate.
            var outfits = gender == Gender.Male ? Catalogue.MaleOutfits : Catalogue.FemaleOutfits;
            SaveFile.Clean(false);
            var file = new SaveFile();
            AvatarDemo.UseDefault(file, AvatarTemplates.DefaultDescription(gender));
            // As a restored record leaves it: the presets worn as face shapes at their weights, the presets taken back
            // at 0, the indices at none.
            var shapes = file.FaceData!.shapes!;
            // Pairs each preset list with the index worn in this case. For the female case, the
            // nose wears preset 1 and the lips preset 3.
            foreach (var (presets, n) in new[] { (Catalogue.FaceShapes, face), (Catalogue.NoseShapes, nose), (Catalogue.LipsShapes, lips), (Catalogue.EyesShapes, eyes) })
            {
                // Turns a preset's blend-shape name into the key under which face data stores it;
                // the prefix has to be added before the mapping.
                string Key(int i) => Mappings.BlendShapeToFaceDataShapeKey(Mappings.BlendShapePrefix + presets[i].blendShapeName);
                // The catalogue gives the influence as a mesh value while face data holds
                // face-shape values, so it is converted before it is stored.
                shapes[Key(n)] = Mappings.MeshShapeValueToFaceShapeValue(presets[n].influence);
                // TryAdd leaves existing keys alone, so the worn preset keeps the weight just
                // written and the rest that are missing get 0. With preset 1 worn, Key(1) is
                // refused and Key(2) onwards are added. Preset 0 is skipped.
                for (var i = 1; i < presets.Count; i++)
                    shapes.TryAdd(Key(i), 0f);
            }
            (file.FaceShapeIndex, file.NoseShapeIndex, file.LipsShapeIndex, file.EyesShapeIndex) = (0, 0, 0, 0);
            file.OutfitPairIndex = 0; // a record carries the garments' keys, not the outfit's index
            // The two garment ids are what is left to tell the outfit by, since its index is 0.
            // The screen has to find the matching entry from them and mark it.
            file.UpperBodyKey = outfits[outfit].upperBody!.id;
            file.LowerBodyKey = outfits[outfit].lowerBody!.id;
            SaveFile.Save();
            // Saving and loading again sends the record through the file, so the screen is built
            // from what loading yields and not from the object assembled above.
            Assert.True(SaveFile.Load());
            return CustomizationScreen.Build();
        });
        host.StepFrames(20, 0.02f);
        // For the outfit page the second value is the option expected to be marked. The -1 of the
        // face shapes is never compared, because each of those rows takes its expectation from its
        // own category.
        foreach (var (category, marked) in new[] { ("FaceShapes", -1), ("Outfit", outfit) })
        {
            var page = host.Invoke(() => parts.Categories.ToList().FindIndex(c => c.Name == category));
            host.Invoke(() => parts.Icons.GoToPage(page, true));
            // 0.9 s for the page to become active and the camera to arrive; the screenshot and the
            // search for active panels both depend on it.
            host.StepFrames(45, 0.02f);
            var shot = ui.Screenshot($"{tag}_restored_{category}");
            // The outfit's viewpoint aims at the torso, yet the head must stay in the picture,
            // with the hair beginning more than 20 pixel rows below the top edge. A result of -1,
            // no hair found, fails as well.
            if (category == "Outfit")
                Assert.True(TopOfHair(shot) > 20, $"the outfit's view cuts the {tag} head at the top ({shot})");
            var panels = host.Invoke(() => parts.Panels.Where(p => p.SceneObject.ActiveInHierarchy).ToList());
            foreach (var panel in panels)
            {
                // A face-shape row expects the index given for its own part, with the Face
                // category in the default branch. In the male case the nose row wants 2 and the
                // eyes row 3.
                var want = panel is CustomizationFaceShapes shapes
                    ? shapes.category switch { FaceShapeCategory.Nose => nose, FaceShapeCategory.Lips => lips, FaceShapeCategory.Eyes => eyes, _ => face }
                    : marked;
                // What the user sees as marked: the options whose overlay is white. It is
                // collected apart from the toggles' own state below, as one could be right while
                // the other is not.
                var lit = host.Invoke(() => panel.Options.Select((o, i) => (i, o.GetComponent<ToggleItem>()!))
                    .Where(x => x.Item2.overlay!.Color == Color.White).Select(x => x.i).ToList());
                // The toggles that are on. Comparing whole lists with the one expected index
                // catches a missing mark, a wrong one and a second one alike.
                var on = host.Invoke(() => panel.Options.Select((o, i) => (i, o.GetComponent<Engine.UI.Widgets.Toggle>()!.IsOn))
                    .Where(x => x.IsOn).Select(x => x.i).ToList());
                Assert.Equal([want], lit);
                Assert.Equal([want], on);
                // The face-shape rows also keep the choice as a number. The file was saved with 0
                // for these indices, so the right value must have been worked out from the
                // weights.
                if (panel is CustomizationFaceShapes row)
                    Assert.Equal(want, host.Invoke(() => row.StyleIndex));
            }
        }
    }

    // The first row from the top, left of the panel, that holds hair (dark pixels); -1 when none does.
    private static int TopOfHair(string png)
    {
        var picture = new Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(png)), $"{png} is no picture");
        // Rows run from the top down and the search returns at the first hit, so the result is the
        // highest dark pixel. Only the left half is searched, 640 of 1280 columns, which keeps
        // dark pixels of the side panel out.
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width / 2; x++)
            {
                // The picture's rows count from the bottom while y counts from the top, hence the
                // flip: in a picture 720 high, y = 0 reads row 719.
                var p = picture.GetPixel32(x, picture.Height - 1 - y);
                // Dark means an average below 80 for each channel: (70, 60, 50) adds up to 180 and
                // counts as hair, (90, 80, 75) adds up to 245 and does not.
                if (p.R + p.G + p.B < 240)
                    return y;
            }
        return -1;
    }

    /// <summary>Neither modal nor the save notice is up when the screen opens; each modal names its answers and No closes it.</summary>
    [WindowFact]
    public void Both_confirmation_modals_name_their_answers()
    {
        using var host = new WindowTestHost(1280, 720);
        var parts = host.Invoke(() =>
        {
            Assert.True(TextStore.SetLanguage("en-US"));
            SaveDefaultAvatar(Gender.Female);
            return CustomizationScreen.Build();
        });
        host.StepFrames(20, 0.02f);
        Assert.False(host.Invoke(() => parts.View.savedNotice!.IsActiveAndEnabled));
        // Each entry holds a modal's animator, the button that opens it, and its Yes and No, so
        // that both modals go through the same checks.
        var modals = new[]
        {
            (parts.View.confirmationAnimator!, parts.NewAvatar, parts.NewAvatarYes, parts.NewAvatarNo),
            (parts.View.logoutConfirmationAnimator!, parts.Logout, parts.LogoutYes, parts.LogoutNo),
        };
        // Both modals are checked before either is opened, so a first modal left open cannot be
        // mistaken for one that was up at the start.
        foreach (var (modal, _, _, _) in modals)
        {
            Assert.False(host.Invoke(() => modal.GetBool(CustomizationView.ActiveParameter)), $"{modal.Name} is asked for at the start");
            // The parameter above says whether the modal is wanted; this says whether its object
            // is really hidden. A modal could be unasked for and still cover the screen.
            Assert.False(host.Invoke(() => modal.SceneObject.ActiveInHierarchy), $"{modal.Name} is up at the start");
        }
        foreach (var (modal, show, yes, no) in modals)
        {
            host.Invoke(() => show.OnClick.Invoke());
            // A few frames between the click and the check let the animator bring the modal's
            // object up.
            host.StepFrames(5, 0.02f);
            Assert.True(host.Invoke(() => modal.SceneObject.ActiveInHierarchy));
            Assert.Equal("Yes", host.Invoke(() => yes.GetComponentInChildren<Engine.UI.Widgets.Label>()!.Text));
            Assert.Equal("No", host.Invoke(() => no.GetComponentInChildren<Engine.UI.Widgets.Label>()!.Text));
            host.Invoke(() => no.OnClick.Invoke());
            // Read straight after No without stepping frames, so this checks that the modal was
            // told to close and not that its object has already gone.
            Assert.False(host.Invoke(() => modal.GetBool(CustomizationView.ActiveParameter)), $"No leaves {modal.Name} up");
        }
    }

    /// <summary>
    /// Scrolls with the wheel as a user would and then compares the last option with the visible
    /// area. A list whose content is measured too short would stop with that option still cut off.
    /// </summary>
    [WindowFact]
    public void The_last_hair_style_can_be_scrolled_into_view()
    {
        var shots = AppState.ScreenshotFolder("customization");
        using var host = new WindowTestHost(1280, 720);
        var ui = new WindowDriver(host, shots);
        var parts = host.Invoke(() =>
        {
            Assert.True(TextStore.SetLanguage("en-US"));
            SaveDefaultAvatar(Gender.Female);
            return CustomizationScreen.Build();
        });
        host.StepFrames(20, 0.02f);
        var page = host.Invoke(() => parts.Categories.ToList().FindIndex(c => c.Name == "HairStyle"));
        host.Invoke(() => parts.Icons.GoToPage(page, true));
        host.StepFrames(45, 0.02f);
        var hair = host.Invoke(() => parts.Panels.OfType<CustomizationHairStyles>().Single());
        // The viewport stays where it is while the options move through it, so its rectangle can
        // be read once, before scrolling.
        var viewport = host.Invoke(() => hair.container!.SceneObject.GetComponentInParent<Engine.UI.Widgets.ScrollView>()!.Viewport!.ScreenRect);
        // The wheel over the styles, as far down as it goes.
        host.Input.MoveMouse(viewport.Center);
        // 40 steps of -3 are meant to be more than the list needs, so it comes to rest at its end.
        // Each step gets its own frame to be handled in.
        for (var i = 0; i < 40; i++)
        {
            host.Input.ScrollWheel(-3f);
            host.StepFrames(1, 0.02f);
        }
        // 0.6 s for the scrolling to come to rest before the screenshot and the measurement.
        host.StepFrames(30, 0.02f);
        ui.Screenshot("female_04_HairStyle_scrolled");
        // Read after the scrolling, because an option's screen rectangle moves with the list.
        var last = host.Invoke(() => hair.Options[^1].GetComponent<Engine.UI.RectTransform>()!.ScreenRect);
        Assert.True(last.YMin >= viewport.YMin - 0.5f && last.YMax <= viewport.YMax + 0.5f,
            $"the last style at {last} is out of the styles' view {viewport}");
    }

    // The part of the avatar each category's page edits, by its viewpoint's tag.
    private static readonly Dictionary<string, string> Frames = new()
    {
        ["FaceShapes"] = "Head", ["SkinTone"] = "Head", ["Eyes"] = "Head", ["Eyebrows"] = "Head", ["HairStyle"] = "Head",
        ["HairColor"] = "Head", ["Glasses"] = "Head", ["Beard"] = "Head", ["Makeup"] = "Head", ["LipColor"] = "Head",
        ["BodyType"] = "Untagged", ["Outfit"] = "Torso", ["Shirt"] = "Torso", ["Shoes"] = "Feet",
    };

    // The camera at category i stands close to the part the page edits, and that part, with a margin round its bones,
    // lies in the window left of the side panel.
    private static void AssertFramed(WindowTestHost host, CustomizationScreen.Parts parts, int i)
    {
        var name = parts.Categories[i].Name;
        // Camera, bones and panel are read in one Invoke and so from one frame. The camera must
        // have arrived already: callers step frames before they call this.
        var (distance, xs, ys, panelLeft) = host.Invoke(() =>
        {
            var bones = new AvatarHeightModifier.AvatarBones(parts.Avatar.GetComponent<Animator>());
            // The head is found by its name in the hierarchy, and Single throws if there is no
            // such transform or more than one.
            var head = parts.Avatar.SceneObject.GetComponentsInChildren<Transform>().Single(t => t.Name == "Avatar_Head").Position;
            var feet = new[] { bones.leftFoot!.Position, bones.rightFoot!.Position };
            // For each part, the first value is the point the camera's distance is measured to and
            // the second the points that must be visible. The head's points are offsets from the
            // head bone: up to 0.2 above it, 0.05 below and 0.1 to either side.
            var (centre, points) = Frames[name] switch
            {
                "Head" => (head + new Vector3(0, 0.08f, 0), new[] { head + new Vector3(-0.1f, 0.2f, 0), head + new Vector3(0.1f, -0.05f, 0) }),
                "Torso" => (bones.upperChest!.Position, new[] { bones.leftUpperArm!.Position, bones.rightUpperArm!.Position, bones.spine!.Position }),
                "Feet" => ((feet[0] + feet[1]) / 2, feet),
                _ => (bones.hips!.Position, new[] { head + new Vector3(0, 0.2f, 0), bones.leftHand!.Position, bones.rightHand!.Position, feet[0], feet[1] }),
            };
            var camera = Camera.Main!;
            // The head's points already lie off the bone, so they need no margin. The other points
            // are the bones themselves, apart from the raised top of the head, and get 0.06 on
            // either side for the body around them.
            var margin = Frames[name] == "Head" ? 0f : 0.06f;
            // Each point becomes two, shifted left and right along x, before it is projected. The
            // two feet give four screen points, the torso's three points six.
            var screen = points.SelectMany(p => new[] { p - new Vector3(margin, 0, 0), p + new Vector3(margin, 0, 0) })
                .Select(camera.WorldToScreenPoint).ToList();
            return (Vector3.Distance(camera.Transform.Position, centre), screen.Select(p => p.X).ToList(), screen.Select(p => p.Y).ToList(),
                parts.Icons.RectTransform.Parent!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.XMin);
        });
        // The limit grows with the part: 1.5 for the head, 5 for the whole avatar. It catches a
        // camera that has the part in view but stayed at a far viewpoint.
        var near = Frames[name] switch { "Head" => 1.5f, "Torso" => 3.2f, "Feet" => 2.5f, _ => 5f };
        Assert.True(distance < near, $"{name}: the camera stands {distance:0.00} m from the part it frames");
        Assert.True(xs.Min() > 0 && xs.Max() < panelLeft, $"{name}: the avatar spans x {xs.Min():0} to {xs.Max():0}, the panel starts at {panelLeft:0}");
        // 720 is the height the tests give WindowTestHost, so a window of another height needs
        // this number changed as well.
        Assert.True(ys.Min() > 0 && ys.Max() < 720, $"{name}: the avatar spans y {ys.Min():0} to {ys.Max():0} of 720");
    }

    private static Vector2 StripCentre(WindowTestHost host, CustomizationScreen.Parts parts) =>
        host.Invoke(() => parts.Icons.RectTransform.ScreenRect.Center);

    // Presses at `from`, moves `dx` pixels sideways over `frames` frames of 1/60 s, releases.
    private static void Swipe(WindowTestHost host, Vector2 from, float dx, int frames)
    {
        // The press gets a frame of its own at the starting point, so that the drag is seen to
        // begin there and not where the first move leads.
        host.Input.MoveMouse(from);
        host.Input.PressMouseButton(0);
        host.StepFrames(1);
        // Counting from 1 makes the last move end exactly at dx: with -150 over 6 frames the
        // offsets are -25, -50 and so on to -150. With a single frame the whole distance is
        // covered at once.
        for (var f = 1; f <= frames; f++)
        {
            host.Input.MoveMouse(from + new Vector2(dx * f / frames, 0));
            host.StepFrames(1);
        }
        // The button is released where the last move ended, and one more frame lets the screen
        // handle the release before the caller reads anything.
        host.Input.ReleaseMouseButton(0);
        host.StepFrames(1);
    }
}
