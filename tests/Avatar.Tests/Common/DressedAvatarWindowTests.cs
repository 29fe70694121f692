using System.Numerics;
using Engine;
using Morphic.Common;
using Morphic.Customization;
using Catalog = Tandry.AvatarCreator.Customization.Catalogue;
using AvatarBehaviour = Morphic.Common.Avatar;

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

    /// <summary>Shirt, trousers and shoes of the description, put on as the outfit and shoe panels do.</summary>
    internal static void Dress(AvatarBehaviour avatar, SaveData d)
    {
        var male = d.gender == Gender.Male;
        var shirt = (male ? Catalog.MaleUpperBody : Catalog.FemaleUpperBody).Single(u => u.id == d.upperBodyKey).shirt!;
        var pants = (male ? Catalog.MaleLowerBody : Catalog.FemaleLowerBody).Single(l => l.id == d.lowerBodyKey).pants!;
        var shoes = (male ? Catalog.MaleFeet : Catalog.FemaleFeet).Single(f => f.id == d.feetKey).feet!;
        var upper = avatar.LoadPrebfab(AvatarTemplates.Load(shirt), null);
        var lower = avatar.LoadPrebfab(AvatarTemplates.Load(pants), null);
        var feet = avatar.LoadPrebfab(AvatarTemplates.Load(shoes), d.feetColor);
        avatar.bodyMaterial = upper.Material;
        avatar.lowerBodyMaterial = lower.Material;
        avatar.feetMaterial = feet.Material;
        avatar.bodyMaterial!.Color = avatar.skinColor;
        avatar.lowerBodyMaterial!.Color = avatar.skinColor;
        if (ColorUtility.TryParseHtmlString("#" + d.upperBodyColor, out var colour))
            avatar.bodyMaterial.SetColor("_shirtColor", colour);
    }

    /// <summary>The customisation viewpoints in front of the avatar (which faces +Z): head, torso, legs, feet, overview.</summary>
    internal static LerpCamera Viewpoints()
    {
        var container = new SceneObject("CameraTargets").Transform;
        (string Tag, Vector3 At)[] points =
        [
            ("Head", new(0f, 1.5f, 0.6f)), ("Torso", new(0f, 1.2f, 2f)), ("Legs", new(0f, 0.6f, 2f)),
            ("Feet", new(0f, 0.2f, 1.5f)), ("Untagged", new(0f, 0.95f, 4.2f)),
        ];
        foreach (var (tag, at) in points)
        {
            var target = new SceneObject(tag + "Target", container) { Tag = tag };
            target.Transform.Position = at;
            target.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        }
        var rig = new SceneObject("CustomisationCamera");
        rig.SetActive(false);
        rig.AddComponent<LerpCamera>().targetContainer = container;
        rig.SetActive(true);
        return rig.GetComponent<LerpCamera>()!;
    }

    [SkippableFact]
    public void Saved_description_shows_the_face_up_close_then_the_dressed_avatar()
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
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
            Dress(avatar, SaveFile.currentData);
            return Viewpoints();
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
