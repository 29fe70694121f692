using System.Numerics;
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
    private readonly AppState _state = new();
    private readonly List<Scene> _switchedTo = new();
    private int _logouts;

    public CustomizationWindowTests()
    {
        CustomizationView.SwitchScene = _switchedTo.Add;
        CustomizationView.LoginLogout = () => _logouts++;
    }

    public void Dispose() => _state.Dispose();

    /// <summary>Saves the content's default avatar of a gender as the description on the device.</summary>
    internal static void SaveDefaultAvatar(Gender gender)
    {
        SaveFile.Clean(false);
        AvatarDemo.UseDefault(new SaveFile(), AvatarTemplates.DefaultDescription(gender));
        SaveFile.Save();
    }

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
        host.StepFrames(40, 0.02f);
        ui.Screenshot($"{tag}_00_{parts.Categories[0].Name}");

        for (var i = 1; i < parts.Categories.Count; i++)
        {
            Swipe(host, StripCentre(host, parts), -150f, frames: 6);
            host.StepFrames(45, 0.02f);
            Assert.Equal(i, host.Invoke(() => parts.Icons.CurrentPage));
            Assert.Equal(i, host.Invoke(() => parts.Pages.CurrentPage));
            Assert.False(host.Invoke(() => parts.Icons.IsSnapping));
            var (camera, target) = host.Invoke(() => (Camera.Main!.Transform.Position, parts.Camera.targetContainer!.GetChild(i).Position));
            Assert.True(Vector3.Distance(camera, target) < 0.01f, $"category {i}: the camera is at {camera}, its viewpoint at {target}");
            // The page of the category is shown, the others are put away.
            Assert.True(host.Invoke(() => parts.Pages.container!.Transform.GetChild(i).SceneObject.ActiveSelf));
            Assert.False(host.Invoke(() => parts.Pages.container!.Transform.GetChild(0).SceneObject.ActiveSelf));
            ui.Screenshot($"{tag}_{i:00}_{parts.Categories[i].Name}");

            // A few dressed variants: a click on an option of the page's panel changes the avatar.
            var option = parts.Categories[i].Name switch { "HairStyle" => 3, "Glasses" => 4, "HairColor" or "LipColor" or "Eyes" => 2, _ => -1 };
            if (option < 0)
                continue;
            var panel = host.Invoke(() => parts.Panels.First(p => p.SceneObject.ActiveInHierarchy));
            ui.Click(host.Invoke(() => panel.Options[option].GetComponent<Engine.UI.Widgets.Toggle>()!));
            host.StepFrames(10, 0.02f);
            ui.Screenshot($"{tag}_{i:00}_{parts.Categories[i].Name}_chosen");
        }

        // A slow drag back snaps to the nearest page rather than one on.
        Swipe(host, StripCentre(host, parts), 60f, frames: 40);
        host.StepFrames(45, 0.02f);
        Assert.Equal(parts.Categories.Count - 1, host.Invoke(() => parts.Icons.CurrentPage));
    }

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
        var avatar = parts.Turntable.avatarTransform!;

        // 100 pixels to the right in one frame over empty space: 30 degrees.
        Swipe(host, new Vector2(300, 400), 100f, frames: 1);
        var turned = host.Invoke(() => CustomizationCharacterController.AngleBetween(avatar.Rotation, parts.Turntable.initialRotation));
        Assert.InRange(turned, 29.5f, 30.5f);
        ui.Screenshot("turned");
        // The same drag over the panel turns nothing more.
        Swipe(host, new Vector2(960, 400), 100f, frames: 1);
        Assert.InRange(host.Invoke(() => CustomizationCharacterController.AngleBetween(avatar.Rotation, parts.Turntable.initialRotation)), 29.5f, 30.5f);
        // A change of category turns it back.
        ui.Click(host.Invoke(() => parts.Icons.container!.Transform.GetChild(1).GetComponent<Engine.UI.Widgets.Button>()!));
        host.StepFrames(60, 0.02f);
        Assert.True(host.Invoke(() => CustomizationCharacterController.AngleBetween(avatar.Rotation, parts.Turntable.initialRotation)) <= 1f);

        File.Delete(_state.SaveFilePath);
        ui.Click(parts.Save);
        Assert.True(File.Exists(_state.SaveFilePath));
        // The save says so, for a moment.
        ui.Screenshot("saved");
        var notice = host.Invoke(() => parts.View.savedNotice!);
        Assert.True(host.Invoke(() => notice.IsActiveAndEnabled));
        Assert.Equal(TextStore.GetText(StringKeys.Customization.Saved), host.Invoke(() => notice.Text));
        host.StepFrames(30, 0.1f);
        Assert.False(host.Invoke(() => notice.IsActiveAndEnabled));

        ui.Click(parts.Preview);
        host.StepFrames(40, 0.02f);
        ui.Screenshot("preview");
        Assert.False(host.Invoke(() => parts.View.customizationUI!.ActiveSelf));
        ui.Click(parts.Edit);
        host.StepFrames(40, 0.02f);
        var (camera, target) = host.Invoke(() => (Camera.Main!.Transform.Position, parts.Camera.targetContainer!.GetChild(1).Position));
        Assert.True(Vector3.Distance(camera, target) < 0.01f, "edit returns to the category shown before the preview");

        ui.Click(parts.NewAvatar);
        ui.Screenshot("new_avatar_modal");
        Assert.True(host.Invoke(() => parts.View.confirmationAnimator!.GetBool("Active")));
        ui.Click(parts.NewAvatarNo);
        Assert.Empty(_switchedTo);
        ui.Click(parts.NewAvatar);
        ui.Click(parts.NewAvatarYes);
        Assert.Equal([Scene.Chat], _switchedTo);
        Assert.Equal(1, host.Invoke(() => SettingsStore.GetInt(ChatPageView.StartFromGenderPanelKey, 0)));
        // The old avatar stays on the device until the new one is saved.
        Assert.True(File.Exists(_state.SaveFilePath));
        // The app would be in the chat scene now; the test closes the modal and stays.
        host.Invoke(() => parts.View.DisplayConfirmationModal(false));

        ui.Click(parts.Logout);
        ui.Screenshot("logout_modal");
        ui.Click(parts.LogoutYes);
        Assert.Equal(1, _logouts);
        Assert.False(File.Exists(_state.SaveFilePath));
        Assert.True(_state.Log.Contains("Logout cleared data"));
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
        var rows = host.Invoke(() => parts.Panels.OfType<CustomizationFaceShapes>()
            .Select(p => (p.category, Row: p.container!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect,
                Options: p.Options.Select(o => o.GetComponent<Engine.UI.RectTransform>()!.ScreenRect).ToList()))
            .ToList());
        Assert.Equal(4, rows.Count);
        var all = rows.SelectMany(r => r.Options).ToList();
        foreach (var (category, row, options) in rows)
        {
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
            var outfits = gender == Gender.Male ? Catalogue.MaleOutfits : Catalogue.FemaleOutfits;
            SaveFile.Clean(false);
            var file = new SaveFile();
            AvatarDemo.UseDefault(file, AvatarTemplates.DefaultDescription(gender));
            // As a restored record leaves it: the presets worn as face shapes at their weights, the indices at none.
            var shapes = file.FaceData!.shapes!;
            foreach (var (presets, n) in new[] { (Catalogue.FaceShapes, face), (Catalogue.NoseShapes, nose), (Catalogue.LipsShapes, lips), (Catalogue.EyesShapes, eyes) })
                shapes[Mappings.BlendShapeToFaceDataShapeKey(Mappings.BlendShapePrefix + presets[n].blendShapeName)] =
                    Mappings.MeshShapeValueToFaceShapeValue(presets[n].influence);
            (file.FaceShapeIndex, file.NoseShapeIndex, file.LipsShapeIndex, file.EyesShapeIndex) = (0, 0, 0, 0);
            file.OutfitPairIndex = 0; // a record carries the garments' keys, not the outfit's index
            file.UpperBodyKey = outfits[outfit].upperBody!.id;
            file.LowerBodyKey = outfits[outfit].lowerBody!.id;
            SaveFile.Save();
            Assert.True(SaveFile.Load());
            return CustomizationScreen.Build();
        });
        host.StepFrames(20, 0.02f);
        foreach (var (category, marked) in new[] { ("FaceShapes", -1), ("Outfit", outfit) })
        {
            var page = host.Invoke(() => parts.Categories.ToList().FindIndex(c => c.Name == category));
            host.Invoke(() => parts.Icons.GoToPage(page, true));
            host.StepFrames(45, 0.02f);
            var shot = ui.Screenshot($"{tag}_restored_{category}");
            if (category == "Outfit")
                Assert.True(TopOfHair(shot) > 20, $"the outfit's view cuts the {tag} head at the top ({shot})");
            var panels = host.Invoke(() => parts.Panels.Where(p => p.SceneObject.ActiveInHierarchy).ToList());
            foreach (var panel in panels)
            {
                var want = panel is CustomizationFaceShapes shapes
                    ? shapes.category switch { FaceShapeCategory.Nose => nose, FaceShapeCategory.Lips => lips, FaceShapeCategory.Eyes => eyes, _ => face }
                    : marked;
                var lit = host.Invoke(() => panel.Options.Select((o, i) => (i, o.GetComponent<ToggleItem>()!))
                    .Where(x => x.Item2.overlay!.Color == Color.White).Select(x => x.i).ToList());
                var on = host.Invoke(() => panel.Options.Select((o, i) => (i, o.GetComponent<Engine.UI.Widgets.Toggle>()!.IsOn))
                    .Where(x => x.IsOn).Select(x => x.i).ToList());
                Assert.Equal([want], lit);
                Assert.Equal([want], on);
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
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width / 2; x++)
            {
                var p = picture.GetPixel32(x, picture.Height - 1 - y);
                if (p.R + p.G + p.B < 240)
                    return y;
            }
        return -1;
    }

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
        foreach (var (show, yes, no) in new[] { (parts.NewAvatar, parts.NewAvatarYes, parts.NewAvatarNo), (parts.Logout, parts.LogoutYes, parts.LogoutNo) })
        {
            host.Invoke(() => show.OnClick.Invoke());
            host.StepFrames(5, 0.02f);
            Assert.Equal("Yes", host.Invoke(() => yes.GetComponentInChildren<Engine.UI.Widgets.Label>()!.Text));
            Assert.Equal("No", host.Invoke(() => no.GetComponentInChildren<Engine.UI.Widgets.Label>()!.Text));
            host.Invoke(() => no.OnClick.Invoke());
        }
    }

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
        var viewport = host.Invoke(() => hair.container!.SceneObject.GetComponentInParent<Engine.UI.Widgets.ScrollView>()!.Viewport!.ScreenRect);
        // The wheel over the styles, as far down as it goes.
        host.Input.MoveMouse(viewport.Center);
        for (var i = 0; i < 40; i++)
        {
            host.Input.ScrollWheel(-3f);
            host.StepFrames(1, 0.02f);
        }
        host.StepFrames(30, 0.02f);
        ui.Screenshot("female_04_HairStyle_scrolled");
        var last = host.Invoke(() => hair.Options[^1].GetComponent<Engine.UI.RectTransform>()!.ScreenRect);
        Assert.True(last.YMin >= viewport.YMin - 0.5f && last.YMax <= viewport.YMax + 0.5f,
            $"the last style at {last} is out of the styles' view {viewport}");
    }

    private static Vector2 StripCentre(WindowTestHost host, CustomizationScreen.Parts parts) =>
        host.Invoke(() => parts.Icons.RectTransform.ScreenRect.Center);

    // Presses at `from`, moves `dx` pixels sideways over `frames` frames of 1/60 s, releases.
    private static void Swipe(WindowTestHost host, Vector2 from, float dx, int frames)
    {
        host.Input.MoveMouse(from);
        host.Input.PressMouseButton(0);
        host.StepFrames(1);
        for (var f = 1; f <= frames; f++)
        {
            host.Input.MoveMouse(from + new Vector2(dx * f / frames, 0));
            host.StepFrames(1);
        }
        host.Input.ReleaseMouseButton(0);
        host.StepFrames(1);
    }
}
