using System.Numerics;
using Engine;
using Morphic.Common;
using Morphic.Customization;
using Tandry.AvatarCreator;
using TestSupport;

namespace Avatar.Tests.Common;

/// <summary>
/// Windowed: the content's avatar dressed from a saved description, framed by the customisation camera; needs a
/// display (the test command provides Xvfb) and skips itself without one. The pictures are kept for a look.
/// </summary>
[Collection(AvatarStateCollection.Name)]
public sealed class DressedAvatarWindowTests : IDisposable
{
    private const int Width = 320, Height = 480;
    private static readonly Color32 Background = new(26, 26, 128, 255);

    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    [WindowFact]
    public void Saved_description_shows_the_face_up_close_then_the_dressed_avatar()
    {
        var shirt = new Color32(40, 170, 60, 255);
        var dir = Path.Combine(Path.GetTempPath(), "avatar-screenshots");
        Directory.CreateDirectory(dir);

        using var host = new WindowTestHost(Width, Height);
        var lerp = host.Invoke(() =>
        {
            SceneRenderer.Install();
            RenderSettings.LightDirection = Vector3.Normalize(new Vector3(0.3f, -0.4f, -1f));
            var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.BackgroundColor = Background;
            camera.Transform.Position = new Vector3(0f, 1f, 6f);
            camera.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
            var avatar = AvatarContentTests.PlaceSaved(_state, Gender.Female, d => d.upperBodyColor = ColorUtility.ToHtmlStringRGB(shirt));
            AvatarDresser.DressOutfit(avatar, SaveFile.currentData);
            return CustomizationCameraRig.Create(CustomizationCameraRig.FrontViewpoints);
        });

        // The avatar's first frame sends the camera to the head viewpoint.
        host.StepFrames(45, 0.02f);
        WindowHost.RequestScreenshot(Path.Combine(dir, "dressed_face.png"));
        host.StepFrames(1);
        var cheek = host.ReadPixel(Width / 2 + 25, Height / 2);
        Assert.True(Warm(cheek), $"cheek {cheek}");

        host.Invoke(lerp.LerpToDone);
        host.StepFrames(40, 0.02f);
        WindowHost.RequestScreenshot(Path.Combine(dir, "dressed_body.png"));
        host.StepFrames(1);
        Assert.Equal(Background, host.ReadPixel(5, 5));
        // The overview: the shirt in the saved colour, the trousers below it, the background beside the body.
        var chest = host.ReadPixel(140, 190);
        Assert.True(chest.G > chest.R + 30 && chest.G > chest.B + 30, $"chest {chest}");
        var thigh = host.ReadPixel(150, 330);
        Assert.True(thigh.B > thigh.R && thigh != Background, $"thigh {thigh}");
        Assert.Equal(Background, host.ReadPixel(40, 330));
    }

    private static bool Warm(Color32 c) => c.R > c.B + 25 && c.R > 90;
}
