using System.Numerics;
using Engine;
using Engine.Localization;
using Lineamo;
using Gender = Morphic.Common.Gender;
using Morphic.Common;
using Morphic.Request;
using Tandry.AvatarCreator.Customization;
using TestSupport;

namespace App.Tests.Customization;

/// <summary>
/// Windowed: the customisation screen showing a face the face library made from the portrait, for both genders and
/// every texture style, at the head viewpoint from the front and turned. Needs a display (skipped without one); the
/// screenshots are kept in the test output's "screenshots/generated-face" folder.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class GeneratedFaceWindowTests : IDisposable
{
    private readonly AppState _state = new();

    public void Dispose() => _state.Dispose();

    public static TheoryData<Gender, TextureStyle> Cases
    {
        get
        {
            var data = new TheoryData<Gender, TextureStyle>();
            foreach (var gender in new[] { Gender.Female, Gender.Male })
                foreach (var style in Enum.GetValues<TextureStyle>())
                    data.Add(gender, style);
            return data;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void The_generated_face_is_shown_on_the_head(Gender gender, TextureStyle style)
    {
        var shots = AppState.ScreenshotFolder("generated-face");
        var tag = $"{gender.ToString().ToLowerInvariant()}_{style.ToString().ToLowerInvariant()}";
        // What a generation run hands the description: the texture and weights of the photo's face.
        FaceData face;
        using (var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All))
        using (var avatar = context.CreateAvatar(AppState.Photo("astronaut.png")))
        {
            avatar.SetTextureStyle(style);
            avatar.SetEyebrowsType(EyebrowsType.NoEyebrows);
            face = new FaceData { shapes = avatar.GetBlendShapes(), texture = Convert.ToBase64String(avatar.GetTexture()), success = true };
        }

        using var host = new WindowTestHost(1280, 720);
        var ui = new WindowDriver(host, shots);
        var parts = host.Invoke(() =>
        {
            Assert.True(TextStore.SetLanguage("en-US"));
            CustomizationWindowTests.SaveDefaultAvatar(gender);
            SaveFile.currentData.faceData = face;
            SaveFile.Save();
            return CustomizationScreen.Build();
        });
        host.StepFrames(40, 0.02f);
        ui.Screenshot($"{tag}_front");
        var shown = host.Invoke(() => Morphic.Common.Avatar.Current!.faceMaterial!.MainTexture!);
        Assert.Equal((512, 512), (shown.Width, shown.Height));

        // Turned by a drag over empty space, as a person looks at the side of the face.
        foreach (var (dx, name) in new[] { (130f, "turned_left"), (-260f, "turned_right") })
        {
            host.Input.MoveMouse(new Vector2(300, 400));
            host.Input.PressMouseButton(0);
            host.StepFrames(1);
            host.Input.MoveMouse(new Vector2(300 + dx, 400));
            host.StepFrames(1);
            host.Input.ReleaseMouseButton(0);
            host.StepFrames(2);
            ui.Screenshot($"{tag}_{name}");
        }
    }
}
