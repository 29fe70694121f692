/*
 * Drives the chat scene inside a real window and checks both what is drawn and what is stored. A
 * test builds the scene with ChatScreen.Build, clicks its parts through a WindowDriver, steps
 * frames by hand and reads the scene through host.Invoke. The constructor swaps static hooks for
 * the scene switch, the camera and the file dialog, so a test sets up its photos by queueing picks
 * or setting the virtual camera source before the click that needs them. SaveFile.currentData
 * carries the choices from step to step and is what the final assertions compare. The pixel
 * helpers at the end turn screenshots and the height camera's picture into numbers that can be
 * asserted.
 */
using Engine;
using Engine.Localization;
using Engine.Media;
using Engine.UI.Files;
using Engine.UI.Widgets;
using Morphic.Chat;
using Morphic.Common;
using Morphic.PhotoProcess;
using Standins.Camera;
using Tandry.AvatarCreator;
using Scene = Tandry.AvatarCreator.Scene;
using Tandry.AvatarCreator.Chat;
using TestSupport;

namespace App.Tests.Chat;

/// <summary>
/// Windowed: the chat scene driven step by step with scripted input, the face generated on the device from a test
/// photo (the virtual front camera playing a portrait, or a picked file). Needs a display and skips itself without
/// one; the screenshots are kept in the test output's "screenshots/chat" folder.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class ChatWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so this state is made before
    /// the constructor body swaps the hooks and is disposed after the case.
    /// </summary>
    private readonly AppState _state = new();
    /// <summary>
    /// Records the scenes the chat asks for instead of loading them, so a test can assert both the
    /// target and that no switch happened.
    /// </summary>
    private readonly List<Scene> _switchedTo = new();
    /// <summary>
    /// Paths the replaced file dialog hands out, first in, first out; queue one for each pick a
    /// test is going to make.
    /// </summary>
    private readonly Queue<string> _picks = new();

    public ChatWindowTests()
    {
        // From here a switch only adds to the list and the chat scene stays loaded. A test that
        // wants the next scene has to load it itself.
        ChatPageView.SwitchScene = _switchedTo.Add;
        // Labels are compared with TextStore's current language, so a failed load stops the case
        // here instead of showing up later as wrong texts.
        Assert.True(TextStore.SetLanguage("en-US"));
        CameraServices.Current = new DesktopCameraService();
        // The dialog completes at once with the next queued path. With nothing queued it returns
        // an empty path rather than throwing.
        PhotoLoad.OpenFileDialog = (_, _, _) => Task.FromResult(_picks.Count > 0 ? _picks.Dequeue() : "");
    }

    // The engine's reset in the state puts the scene switch and the dialog back.
    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Gender and source vary together: the female case takes the picked file, the male case the
    /// virtual camera. Each case thus covers one photo route and one set of gender-dependent maps
    /// and defaults.
    /// </summary>
    [WindowTheory]
    [InlineData(Gender.Female, "disk")]
    [InlineData(Gender.Male, "camera")]
    public void The_whole_sequence_ends_with_a_saved_description_whose_face_came_from_the_photo(Gender gender, string source)
    {
        // Set up before the scene is built, because the photo check further down has to generate a
        // face from the portrait.
        _state.UseFaceModel();
        var shots = AppState.ScreenshotFolder("chat");
        var tag = gender.ToString().ToLowerInvariant();
        var portrait = AppState.Photo("astronaut.png");
        CameraServices.Current = new DesktopCameraService();
        // The portrait is offered both to the virtual camera and to the dialog; only the source
        // parameter decides which of the two buttons is clicked.
        SettingsStore.SetString(DesktopCameraService.VirtualSourceKey, portrait);
        _picks.Enqueue(portrait);

        using var host = new WindowTestHost(1280, 720);
        var ui = new WindowDriver(host, shots);
        var parts = host.Invoke(() => ChatScreen.Build(Scene.Customization));
        host.StepFrames(3);
        ui.Screenshot($"{tag}_01_welcome");
        Assert.Equal(TextStore.GetText("STRING_AC_Chat_Welcome"), host.Invoke(() => parts.Texts.tsWelcomPanel.textList[0].Text));

        ui.Click(parts.StartButton);
        ui.Click(gender == Gender.Male ? parts.View.male! : parts.View.female!);
        // The click on the gender image must already have written the save data; the later steps
        // choose their hair map and defaults by it.
        Assert.Equal(gender, host.Invoke(() => SaveFile.currentData.gender));
        ui.Screenshot($"{tag}_02_gender");
        ui.Click(parts.GenderContinue);

        // Height: the gender's default avatar stands in the display and grows with the slider.
        host.StepFrames(5);
        var heightShot = ui.Screenshot($"{tag}_03_height");
        // The display shows the height camera's picture: the stage's colour, where the canvas would show its own.
        var displayBox = host.Invoke(() => parts.AvatarDisplay.RectTransform.ScreenRect);
        // Three pixels in from the corner keeps the sample off the display's edge and away from
        // the avatar, so it should hit plain stage colour.
        Assert.True(Near(PixelAt(heightShot, (int)displayBox.XMin + 3, (int)displayBox.YMin + 3), ChatScreen.AvatarStage), "the display shows no picture");
        // The display is sized from the canvas at the camera's 1:2 aspect; its share of the canvas fills the display
        // area's height.
        var displaySize = host.Invoke(() => parts.AvatarDisplay.RectTransform.Rect.Size);
        // The height is measured on the parent, so the check follows the layout instead of a fixed
        // number. For example, an area 400 high needs a display 400 high and 200 wide, each to one
        // decimal.
        var areaHeight = host.Invoke(() => parts.AvatarDisplay.Transform.Parent!.SceneObject.GetComponent<Engine.UI.RectTransform>()!.Rect.Height);
        Assert.Equal(areaHeight, displaySize.Y, 1);
        Assert.Equal(displaySize.Y / 2f, displaySize.X, 1);
        // Measured before the slider moves, because it is the baseline for the growth check below.
        var lowTop = AvatarTop(ui, parts);
        // Lit from the front, as on the customisation screen: the default's white shirt shows white, not grey.
        Assert.True(LitWhitePixels(ui, parts) > 200, "the avatar on the height step is lit from behind");
        // The value is set directly, without dragging; the save data must still follow it, as the
        // bodyHeight assertion below shows.
        host.Invoke(() => parts.Height.sliderAvatarHeight!.Value = ChatScreen.MaxHeight);
        host.StepFrames(2);
        ui.Screenshot($"{tag}_04_height_tall");
        var highTop = AvatarTop(ui, parts);
        // Rows count down from the top, so a taller avatar gives a smaller number. The margin of
        // 10 rules out jitter: from row 120 the head must reach row 109 or higher up, and row 110
        // fails.
        Assert.True(highTop < lowTop - 10, $"the avatar's head went from row {lowTop} to row {highTop}");
        Assert.Equal(ChatScreen.MaxHeight, host.Invoke(() => SaveFile.currentData.bodyHeight));
        ui.Click(parts.HeightContinue);
        ui.Screenshot($"{tag}_05_selfie");

        if (source == "camera")
        {
            ui.Click(parts.CameraButton);
            host.StepFrames(5);
            ui.Screenshot($"{tag}_06_camera");
            // The live picture until a capture, then the captured photo over it.
            var preview = host.Invoke(() => parts.View.photoShoot!.previewContainer!);
            // Checked before the capture, so that the preview being active afterwards is known to
            // come from the click.
            Assert.False(host.Invoke(() => preview.ActiveSelf));
            ui.Click(parts.CaptureButton);
            Assert.True(host.Invoke(() => preview.ActiveSelf && parts.View.photoShoot!.preview!.Sprite != null));
            ui.Screenshot($"{tag}_07_captured");
            ui.Click(parts.AcceptButton);
        }
        else
        {
            ui.Click(parts.GalleryButton);
        }

        // The photo check: the spinner turns while the face is generated on a worker.
        Assert.True(host.Invoke(() => parts.View.photoCheckPanel!.ActiveSelf));
        // The spinner's position is sampled, three frames are stepped and it is sampled again. A
        // changed value shows that frames keep running while the generation is under way.
        var lead = host.Invoke(() => parts.View.photoCheckSpinner!.GetComponent<Spinner>()!.Lead);
        host.StepFrames(3, 0.1f);
        Assert.NotEqual(lead, host.Invoke(() => parts.View.photoCheckSpinner!.GetComponent<Spinner>()!.Lead));
        ui.Screenshot($"{tag}_08_photo_check");
        // Generation takes no fixed number of frames, so the test steps until the panel changes
        // instead of counting.
        ui.StepUntil(() => parts.View.hairStylePanel!.ActiveSelf, "the hair-style step");
        Assert.Equal(AvatarGenerationStatus.SUCCESS, host.Invoke(() => parts.View.generationStatus));

        // The same index is used twice: it picks the option by its place in the container, and at
        // the end map[2] must be the saved key. This holds only while the options are listed in
        // the map's order.
        var map = gender == Gender.Male ? Mappings.maleHairStyleMap : Mappings.femaleHairStyleMap;
        ui.Click(Option(host, parts.View.hairStyleContainer!, 2));
        ui.Screenshot($"{tag}_09_hair_style");
        ui.Click(parts.HairStyleContinue);
        ui.Click(Option(host, parts.View.hairColorContainer!, 3));
        ui.Screenshot($"{tag}_10_hair_color");
        ui.Click(parts.HairColorContinue);
        ui.Click(Option(host, parts.View.eyeColorContainer!, 1));
        ui.Screenshot($"{tag}_11_eye_color");
        ui.Click(parts.EyeColorContinue);
        ui.Click(Option(host, parts.View.glassesContainer!, 4));
        ui.Screenshot($"{tag}_12_glasses");
        ui.Click(parts.GlassesContinue);
        // The result is not offered before its wait has seen the avatar ready.
        Assert.False(host.Invoke(() => parts.ResultContinue.IsActiveAndEnabled));
        ui.StepUntil(() => parts.ResultContinue.IsActiveAndEnabled, "the result step");
        var result = ui.Screenshot($"{tag}_13_result");
        // The avatar is ready: the waiting spinner is gone from the result, not turning beside it.
        var spinnerBox = host.Invoke(() => parts.Result.Transform.Find("Spinner")!.GetComponent<Spinner>()!.RectTransform.ScreenRect);
        // InkedPixels compares with the box's own corner, so zero means the whole box is one flat
        // colour within the tolerance.
        Assert.Equal(0, InkedPixels(result, spinnerBox));
        ui.Click(parts.ResultContinue);

        // Exactly one switch, to the scene that was passed to ChatScreen.Build.
        Assert.Equal([Scene.Customization], _switchedTo);
        // What is on disk, read back as the customisation scene will.
        host.Invoke(() => SaveFile.Clean(false));
        // Load has to follow the Clean above, so that the assertions below check what was read
        // back and not what the clicks left in memory. If it fails, the last eight log messages
        // become the failure text.
        Assert.True(host.Invoke(SaveFile.Load), string.Join("\n", _state.Log.Entries.TakeLast(8).Select(e => e.Message)));
        var saved = SaveFile.currentData;
        var generated = host.Invoke(() => ImageFromBase64(saved.faceData!.texture!));
        // ImageFromBase64 also asserts that the middle of the image is skin-coloured, so this
        // covers more than the size.
        Assert.Equal((512, 512), generated);
        // Kept beside the screenshots: the face image the device made from the photo.
        File.WriteAllBytes(Path.Combine(shots, $"{tag}_generated_face.png"), Convert.FromBase64String(saved.faceData!.texture!));
        // A successful save alone would not prove the photo was used; the texture must also differ
        // from the gender's default one.
        Assert.NotEqual(AvatarFactoryContentRecord(gender), saved.faceData!.texture);
        Assert.NotEmpty(saved.faceData!.shapes!);
        Assert.Equal(gender, saved.gender);
        Assert.Equal(ChatScreen.MaxHeight, saved.bodyHeight);
        Assert.Equal(map[2], saved.hairStyleKey);
        Assert.Equal(3, saved.hairColorIndex);
        Assert.Equal(1, saved.eyeColorIndex);
        Assert.Equal(Mappings.glassesMap[4], saved.glassesStyleKey);
        // No step of the chat asks for makeup or feet, so these two must have been filled in from
        // the gender.
        Assert.Equal(gender == Gender.Male ? "makeup_id_0" : "makeup_id_5", saved.makeupStyleKey);
        Assert.Equal(gender == Gender.Male ? "feet_male_id_0" : "feet_female_id_0", saved.feetKey);

        // On to customisation, as the scene switch would load it: the avatar there wears the face from the photo.
        host.Invoke(() =>
        {
            // The constructor's hook only recorded the switch, so the scene is registered and
            // loaded here by name. Registering comes first because the load looks the name up.
            SceneManager.Register(nameof(Scene.Customization), _ => Tandry.AvatarCreator.Customization.CustomizationScreen.Build());
            SceneManager.LoadSceneAsync(nameof(Scene.Customization));
        });
        host.StepFrames(60, 0.02f);
        ui.Screenshot($"{tag}_14_customization");
        // The chain gives null when there is no current avatar or no face material, and the
        // assertion below then fails cleanly instead of throwing here.
        var face = host.Invoke(() => Morphic.Common.Avatar.Current?.faceMaterial?.MainTexture);
        Assert.NotNull(face);
        Assert.Equal((512, 512), (face.Width, face.Height));
        Assert.Equal(map[2], host.Invoke(() => SaveFile.currentData.hairStyleKey));
    }

    /// <summary>
    /// Both sources must recover from a failed check: the disk case by a second pick, the camera
    /// case by filming again.
    /// </summary>
    [WindowTheory]
    [InlineData("disk")]
    [InlineData("camera")]
    public void A_photo_without_a_face_takes_the_retry_path_and_a_second_photo_then_succeeds(string source)
    {
        _state.UseFaceModel();
        var shots = AppState.ScreenshotFolder("chat");
        // The order matters: the first pick has no face and must fail, the second is the portrait
        // and must succeed.
        _picks.Enqueue(AppState.Photo("coffee.png"));
        _picks.Enqueue(AppState.Photo("astronaut.png"));
        SettingsStore.SetString(DesktopCameraService.VirtualSourceKey, AppState.Photo("coffee.png"));
        CameraServices.Current = new DesktopCameraService();

        using var host = new WindowTestHost(1280, 720);
        var ui = new WindowDriver(host, shots);
        var parts = host.Invoke(() => ChatScreen.Build(Scene.Customization));
        host.StepFrames(3);
        ui.Click(parts.StartButton);
        ui.Click(parts.View.female!);
        ui.Click(parts.GenderContinue);
        ui.Click(parts.HeightContinue);
        // Used for both the first and the second photo. The frames before the capture give the
        // camera panel time to show a picture.
        void TakeSelfie()
        {
            host.StepFrames(5);
            ui.Click(parts.CaptureButton);
            ui.Click(parts.AcceptButton);
        }
        if (source == "camera")
        {
            ui.Click(parts.CameraButton);
            TakeSelfie();
        }
        else
        {
            ui.Click(parts.GalleryButton);
        }

        ui.StepUntil(() => parts.View.photoCheckFailedUI!.ActiveSelf, "the failed photo check");
        Assert.False(host.Invoke(() => parts.View.photoCheckSpinner!.ActiveSelf));
        // A failed check must leave no face behind in the save data, or a later step could take it
        // for a result.
        Assert.Null(host.Invoke(() => SaveFile.currentData.faceData?.texture));
        ui.Screenshot($"retry_{source}_01_failed");

        // The second photo: the next pick, or the camera now filming the portrait.
        host.Invoke(() =>
        {
            // Done before the click on Yes, because that click opens the camera again and must
            // find the new picture. The disk case needs no change, as its second path is already
            // queued.
            SettingsStore.SetString(DesktopCameraService.VirtualSourceKey, AppState.Photo("astronaut.png"));
            CameraServices.Current = new DesktopCameraService();
        });
        ui.Click(parts.RetryYes);
        if (source == "camera")
        {
            host.StepFrames(5);
            ui.Screenshot("retry_camera_02_camera_again");
            Assert.True(host.Invoke(() => parts.View.photoShoot!.SceneObject.ActiveSelf), "the camera is shown again");
            // The camera covers the failed check: its question can't be answered again from under it, nor its text read.
            var yesHit = host.Invoke(() => Engine.UI.Events.EventSystem.RaycastAll(parts.RetryYes.RectTransform.ScreenRect.Center)[0].Object);
            Assert.True(host.Invoke(() => yesHit.GetComponentInParent<Morphic.PhotoShoot.PhotoShoot>() != null), $"{yesHit.Name} takes the click at the retry question");
            var failedText = host.Invoke(() => parts.Texts.tpsPhotoCheck.textList[0].RectTransform.ScreenRect);
            // A strip 200 pixels wide from the text's top-left corner must be one flat colour. Any
            // letter showing through would differ from the corner and be counted.
            Assert.Equal(0, InkedPixels(ui.Screenshot("retry_camera_02_covered"), new Rect(failedText.X, failedText.Y, 200, failedText.Height)));
            Assert.NotNull(host.Invoke(() => parts.View.photoShoot!.cameraFeed!.Texture));
            TakeSelfie();
        }
        // The retry has to clear the question and bring the spinner back at once, so this is
        // checked before stepping on to the result.
        Assert.False(host.Invoke(() => parts.View.photoCheckFailedUI!.ActiveSelf));
        Assert.True(host.Invoke(() => parts.View.photoCheckSpinner!.ActiveSelf));
        ui.StepUntil(() => parts.View.hairStylePanel!.ActiveSelf, "the hair-style step after the second photo");
        Assert.NotNull(host.Invoke(() => SaveFile.currentData.faceData?.texture));
        Assert.False(host.Invoke(() => (source == "camera" ? parts.View.photoShoot!.SceneObject : parts.View.photoLoad!.SceneObject).ActiveSelf));
        ui.Screenshot($"retry_{source}_03_hair_style");
    }

    // How far down from the top of the height camera's picture the avatar's head begins, in pixels.
    private static int AvatarTop(WindowDriver ui, ChatScreen.Parts parts)
    {
        // Reads the camera's target texture and not a screenshot, so the result does not depend on
        // where the display sits in the window.
        var picture = ui.Grab(parts.Height.avatarCamera!.TargetTexture!);
        var stage = ChatScreen.AvatarStage;
        // Adding 0.5 before the cast rounds to the nearest byte, as the cast alone cuts off: 0.5 *
        // 255 is 127.5 and becomes 128, not 127.
        var background = new Color32((byte)(stage.R * 255 + 0.5f), (byte)(stage.G * 255 + 0.5f), (byte)(stage.B * 255 + 0.5f), 255);
        // Texture rows count from the bottom, so the scan starts at the highest row and stops at
        // the first pixel off the background. In a picture 400 high, a hit at y = 399 returns 0
        // and one at y = 300 returns 99.
        for (var y = picture.Height - 1; y >= 0; y--)
            for (var x = 0; x < picture.Width; x++)
            {
                var p = picture.GetPixel32(x, y);
                if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 30)
                    return picture.Height - 1 - y;
            }
        Assert.Fail("the height camera shows no avatar");
        // Never reached, since Assert.Fail throws; the method just needs a return value on this
        // path.
        return -1;
    }

    // A screenshot's pixel at a screen point (top-left origin).
    private static Color32 PixelAt(string png, int x, int y)
    {
        // The starting size does not matter: LoadImage takes the size from the file, so Height may
        // only be read after it.
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(png)), $"{png} is no image");
        // Screen rows count from the top and texture rows from the bottom. In an image 720 high,
        // screen row 0 is texture row 719.
        return shot.GetPixel32(x, shot.Height - 1 - y);
    }

    /// <summary>
    /// Colour channels run from 0 to 1 and are scaled to bytes first. The three differences are
    /// added: 3 off in each channel gives 9 and passes, 4 off in each gives 12 and fails.
    /// </summary>
    private static bool Near(Color32 p, Color c) =>
        Math.Abs(p.R - c.R * 255) + Math.Abs(p.G - c.G * 255) + Math.Abs(p.B - c.B * 255) < 12;

    // Pixels of a screenshot inside a screen box (top-left origin) that differ from the box's top-left corner.
    private static int InkedPixels(string png, Rect box)
    {
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(png)), $"{png} is no image");
        // Flips the row as PixelAt does and clamps to the image, so a box reaching past the edge
        // repeats the border pixels instead of reading outside.
        Color32 At(int x, int y) => shot.GetPixel32(Math.Clamp(x, 0, shot.Width - 1), shot.Height - 1 - Math.Clamp(y, 0, shot.Height - 1));
        // The corner serves as the background, so the count only means something when the box's
        // top-left pixel is free of ink.
        var corner = At((int)box.XMin, (int)box.YMin);
        var inked = 0;
        for (var y = (int)box.YMin; y < (int)box.YMax; y++)
            for (var x = (int)box.XMin; x < (int)box.XMax; x++)
            {
                var p = At(x, y);
                // The summed difference must exceed 30, which lets slight shading pass: 10 off in
                // each channel is not counted, 11 off in each is.
                if (Math.Abs(p.R - corner.R) + Math.Abs(p.G - corner.G) + Math.Abs(p.B - corner.B) > 30)
                    inked++;
            }
        return inked;
    }

    // Pixels of the height camera's picture that are the avatar (not the stage) and near white.
    private static int LitWhitePixels(WindowDriver ui, ChatScreen.Parts parts)
    {
        // Uses the same picture and the same distance from the stage colour as AvatarTop, so both
        // agree on what belongs to the avatar.
        var picture = ui.Grab(parts.Height.avatarCamera!.TargetTexture!);
        var stage = (Color32)ChatScreen.AvatarStage;
        var lit = 0;
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var p = picture.GetPixel32(x, y);
                var onAvatar = Math.Abs(p.R - stage.R) + Math.Abs(p.G - stage.G) + Math.Abs(p.B - stage.B) > 30;
                // The darkest channel decides, so a strong tint does not pass as white: (200, 190,
                // 185) counts, (255, 255, 170) does not.
                if (onAvatar && Math.Min(p.R, Math.Min(p.G, p.B)) > 180)
                    lit++;
            }
        return lit;
    }

    /// <summary>
    /// The two cases share the checks and differ only in the input, since wheel and drag must each
    /// be able to reach the end of the list.
    /// </summary>
    [SkippableTheory]
    [InlineData("wheel")]
    [InlineData("drag")]
    public void Every_hair_style_of_the_chat_can_be_scrolled_to_and_picked(string how)
    {
        // Skipped before the host is created, because the window needs a display.
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        var shots = AppState.ScreenshotFolder("chat");
        using var host = new WindowTestHost(1280, 720);
        var ui = new WindowDriver(host, shots);
        var parts = host.Invoke(() => ChatScreen.Build(Scene.Customization));
        host.StepFrames(3);
        host.Invoke(() =>
        {
            // Jumps straight to the hair step without the earlier clicks. The gender is set before
            // the list is filled, and the pick is checked against the female map.
            SaveFile.currentData.gender = Gender.Female;
            parts.View.PopulateHairStyles();
            parts.View.SwitchPanel(parts.View.hairStylePanel!);
        });
        host.StepFrames(3);
        var container = parts.View.hairStyleContainer!;
        var count = host.Invoke(() => container.ChildCount);
        Assert.Equal(Tandry.AvatarCreator.Customization.Catalogue.HairStyles.Count, count);
        var view = host.Invoke(() => container.SceneObject.GetComponentInParent<ScrollView>()!.RectTransform.ScreenRect);
        // Asked for anew on each call, because the option's screen box moves as the list scrolls;
        // view stays fixed.
        Rect Last() => host.Invoke(() => container.GetChild(count - 1).SceneObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect);
        // Without this the loop could end at once and the test would pass without any scrolling.
        Assert.True(Last().Y > view.YMax, "the last style starts out of view");

        var middle = view.Center;
        // Stops as soon as the last option's bottom edge is inside the list; the limit of 40 turns
        // a list that does not scroll into a failure instead of an endless loop.
        for (var i = 0; i < 40 && Last().YMax > view.YMax; i++)
        {
            if (how == "wheel")
            {
                // The wheel goes to whatever is under the pointer, so the pointer is first put
                // over the list.
                host.Input.MoveMouse(middle);
                host.Input.ScrollWheel(-3);
                host.StepFrames(2);
            }
            else
            {
                // Presses 150 pixels below the middle and moves up in six steps of 50, ending 150
                // above it: 300 pixels in all. A frame after each move lets the list see a drag
                // and not one jump.
                host.Input.MoveMouse(middle + new System.Numerics.Vector2(0, 150));
                host.Input.PressMouseButton(0);
                host.StepFrames(1);
                for (var step = 1; step <= 6; step++)
                {
                    host.Input.MoveMouse(middle + new System.Numerics.Vector2(0, 150 - step * 50));
                    host.StepFrames(1);
                }
                host.Input.ReleaseMouseButton(0);
                // Extra frames let any movement after the release settle before the position is
                // measured again.
                host.StepFrames(20);
            }
        }
        ui.Screenshot($"hair_styles_scrolled_by_{how}");
        // One pixel of tolerance at the bottom allows for rounding. The top edge is checked too,
        // so an option scrolled past the list's upper end fails.
        Assert.True(Last().YMax <= view.YMax + 1 && Last().Y >= view.Y, $"the last style at {Last()} is outside the list at {view}");

        // The real click shows that the last option can be hit where it now stands, not merely
        // that its box lies inside the list.
        ui.Click(Option(host, container, count - 1));
        var map = Mappings.femaleHairStyleMap;
        Assert.Equal(map[count - 1], host.Invoke(() => SaveFile.currentData.hairStyleKey));
    }

    [SkippableFact]
    public void The_photo_dialog_speaks_the_language_opens_in_the_pictures_and_a_cancel_returns_to_the_step()
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        Assert.True(TextStore.SetLanguage("ja-JP"));
        PhotoLoad.OpenFileDialog = FilePicker.OpenFileAsync; // the engine's own dialog, as the app opens it
        // A remembered folder would be opened in place of the pictures folder, so it is removed
        // before the dialog is first shown.
        SettingsStore.DeleteKey(PhotoLoad.LastFolderKey);
        var shots = AppState.ScreenshotFolder("chat");
        using var host = new WindowTestHost(1280, 720);
        var ui = new WindowDriver(host, shots);
        var parts = host.Invoke(() => ChatScreen.Build(Scene.Customization));
        host.StepFrames(3);
        ui.Click(parts.StartButton);
        ui.Click(parts.View.female!);
        ui.Click(parts.GenderContinue);
        // Moved off its starting value so that the check after the cancel can tell a kept height
        // from a reset one.
        host.Invoke(() => parts.Height.sliderAvatarHeight!.Value = ChatScreen.MaxHeight);
        host.StepFrames(2);
        ui.Click(parts.HeightContinue);
        ui.Click(parts.GalleryButton);
        host.StepFrames(3);
        ui.Screenshot("photo_dialog_ja");

        // Only active labels count, so text on hidden steps cannot satisfy the checks on the
        // dialog.
        string[] Texts() => host.Invoke(() => SceneObject.FindObjectsOfType<Label>().Where(l => l.IsActiveAndEnabled).Select(l => l.Text).ToArray());
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        // A machine may have no pictures folder; the dialog is then expected to start in the
        // user's profile folder.
        var start = Directory.Exists(pictures) ? pictures : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var shown = Texts();
        foreach (var key in new[] { StringKeys.FileDialog.Photo_Title, StringKeys.FileDialog.Up, StringKeys.FileDialog.Cancel, StringKeys.FileDialog.Open })
            Assert.Contains(TextStore.GetText(key)!, shown);
        Assert.Contains(start, shown);
        // Only the start is compared, so the caption may go on after the filter's name.
        Assert.Contains(shown, t => t.StartsWith(TextStore.GetText(StringKeys.FileDialog.Photo_Filter)!, StringComparison.Ordinal));

        // The filter's text ends before the dropdown's arrow begins.
        var (caption, arrow) = host.Invoke(() =>
        {
            var dropdown = SceneObject.FindObjectOfType<Dropdown>()!;
            var arrowLabel = dropdown.SceneObject.GetComponentsInChildren<Label>().Single(l => l.Text == "▼");
            var c = dropdown.CaptionText!;
            var r = c.RectTransform.ScreenRect;
            // Uses the width of the drawn text, not of the boxes: the caption runs from its left
            // edge, the arrow back from its right edge. A caption at 100 that is 80 wide ends at
            // 180, clear of a 12 wide arrow ending at 220, which begins at 208.
            return (r.X + c.PreferredWidth, arrowLabel.RectTransform.ScreenRect.XMax - arrowLabel.PreferredWidth);
        });
        Assert.True(caption < arrow, $"the filter text runs to {caption}, the arrow begins at {arrow}");

        // Finds a button by its translated word. Single throws when none or several active buttons
        // carry it, so an ambiguous match cannot click the wrong one.
        Button Worded(string key) => host.Invoke(() => SceneObject.FindObjectsOfType<Button>()
            .Single(b => b.IsActiveAndEnabled && b.GetComponentInChildren<Label>()?.Text == TextStore.GetText(key)));
        ui.Click(Worded(StringKeys.FileDialog.Cancel));
        host.StepFrames(5);
        ui.Screenshot("photo_dialog_cancelled");
        Assert.True(host.Invoke(() => parts.Selfie.ActiveSelf), "a cancel leaves the selfie step");
        Assert.False(host.Invoke(() => parts.View.photoCheckPanel!.ActiveSelf));
        Assert.Equal((Gender.Female, ChatScreen.MaxHeight), host.Invoke(() => (SaveFile.currentData.gender, SaveFile.currentData.bodyHeight)));
        Assert.Empty(_switchedTo);

        // Asked again, the dialog opens again; the folder of the file picked is where it opens next time.
        ui.Click(parts.GalleryButton);
        host.StepFrames(3);
        Assert.Contains(TextStore.GetText(StringKeys.FileDialog.Photo_Title)!, Texts());
        var photo = AppState.Photo("astronaut.png");
        // Enters the full path in the one active input field instead of browsing to the file;
        // Single fails if the dialog shows more than one.
        host.Invoke(() => SceneObject.FindObjectsOfType<InputField>().Single(f => f.IsActiveAndEnabled).Text = photo);
        ui.Click(Worded(StringKeys.FileDialog.Open));
        ui.StepUntil(() => parts.View.photoCheckPanel!.ActiveSelf, "the photo check");
        // The remembered folder is that of the file picked, not the one the dialog started in.
        Assert.Equal(Path.GetDirectoryName(photo), host.Invoke(() => SettingsStore.GetString(PhotoLoad.LastFolderKey, "")));
    }

    [SkippableTheory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Without_a_camera_the_selfie_panel_says_so_and_offers_the_photo_pick(string language)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        // A real webcam would give the panel a picture, and the missing-camera notice could not be
        // tested.
        Skip.If(SystemCamera.Enumerate().Count > 0, "this machine has a webcam");
        Assert.True(TextStore.SetLanguage(language));
        CameraServices.Current = new DesktopCameraService(); // no source set, no webcam: no camera
        _picks.Enqueue(AppState.Photo("coffee.png"));
        var shots = AppState.ScreenshotFolder("chat");
        using var host = new WindowTestHost(1280, 720);
        var ui = new WindowDriver(host, shots);
        var parts = host.Invoke(() => ChatScreen.Build(Scene.Customization));
        host.StepFrames(3);
        ui.Click(parts.StartButton);
        ui.Click(parts.View.male!);
        ui.Click(parts.GenderContinue);
        ui.Click(parts.HeightContinue);
        ui.Click(parts.CameraButton);
        host.StepFrames(5);
        ui.Screenshot($"no_camera_{language}");

        var noCamera = host.Invoke(() => parts.View.photoShoot!.noCamera!);
        // Checks the whole chain of parents, because an active object under a hidden panel would
        // still not be seen.
        Assert.True(host.Invoke(() => noCamera.ActiveInHierarchy));
        var shown = host.Invoke(() => noCamera.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray());
        Assert.Contains(TextStore.GetText(StringKeys.Chat.No_Camera)!, shown);
        Assert.Contains(TextStore.GetText(StringKeys.Chat.Choose_Photo)!, shown);
        Assert.Null(host.Invoke(() => parts.View.photoShoot!.cameraFeed!.Texture)); // no colour bars

        ui.Click(parts.PickInsteadButton);
        ui.StepUntil(() => parts.View.photoCheckPanel!.ActiveSelf, "the photo check of the picked photo");
        // The user came in through the camera button, so the source must have changed to the disk
        // once a file was picked instead.
        Assert.Equal(ChatPageView.PhotoSource.Disk, host.Invoke(() => parts.View.photoSource));

        // A photo without a face, and no second try: back to the photo step, gender and height kept.
        ui.StepUntil(() => parts.View.photoCheckFailedUI!.ActiveSelf, "the failed photo check");
        // This test leaves the slider alone, so the height is read before the click on No and
        // compared afterwards, whatever its starting value is.
        var height = host.Invoke(() => SaveFile.currentData.bodyHeight);
        ui.Click(parts.RetryNo);
        host.StepFrames(3);
        ui.Screenshot($"no_second_photo_{language}");
        Assert.True(host.Invoke(() => parts.Selfie.ActiveSelf), "the photo step is back");
        Assert.Empty(_switchedTo);
        Assert.Equal((Gender.Male, height), host.Invoke(() => (SaveFile.currentData.gender, SaveFile.currentData.bodyHeight)));
    }

    /// <summary>
    /// Options are addressed by their position in the container; the tests use the same number as
    /// the index into the maps and the saved colour indices.
    /// </summary>
    private static Toggle Option(WindowTestHost host, Transform container, int index) =>
        host.Invoke(() => container.GetChild(index).SceneObject.GetComponent<Toggle>()!);

    private static (int, int) ImageFromBase64(string base64)
    {
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(Convert.FromBase64String(base64)));
        // The middle of the face image is skin, warmer than it is blue (the portrait's face, not its badge).
        var middle = image.GetPixel32(image.Width / 2, image.Height / 2);
        // Red must exceed blue by more than 20: (180, 140, 120) passes, while a grey or bluish
        // middle fails.
        Assert.True(middle.R > middle.B + 20, $"the generated face's middle is {middle}");
        return (image.Width, image.Height);
    }

    /// <summary>
    /// The face texture of the gender's default avatar, used only as the value a generated face
    /// must differ from.
    /// </summary>
    private static string? AvatarFactoryContentRecord(Gender gender) => AvatarFactoryContent.DefaultRecord(gender).faceTexture;
}
