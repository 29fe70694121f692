using System.Numerics;
using Engine;
using Morphic.Common;
using Morphic.Customization;
using Tandry.AvatarCreator.Customization;

namespace App;

/// <summary>
/// "--avatar-demo [male|female]" shows the scene avatar in the first scene: the saved description when there is one,
/// else the content's default avatar of that gender, dressed and framed by the customisation camera. Space steps
/// through the viewpoints. A stop-gap until the customisation scene exists. Main thread only.
/// </summary>
internal sealed class AvatarDemo : Behaviour
{
    private LerpCamera? _camera;
    private int _viewpoint;

    /// <summary>Hooks the demo of <paramref name="gender"/> into the first scene.</summary>
    internal static void Hook(Gender gender)
    {
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.Name != Program.FirstScene)
                return;
            try
            {
                Build(gender);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
            {
                EngineLog.Error("The avatar demo cannot start: " + e.Message);
            }
        };
    }

    private static void Build(Gender gender)
    {
        var file = new SaveFile();
        if (!SaveFile.Load())
            UseDefault(file, AvatarTemplates.DefaultDescription(gender));

        SceneRenderer.Install();
        RenderSettings.LightDirection = Vector3.Normalize(new Vector3(0.3f, -0.4f, -1f));
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0.95f, 4.2f);
        camera.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        camera.FieldOfView = 30f;

        var avatar = SceneObject.Instantiate(AvatarTemplates.SceneAvatar(file.Gender)).GetComponent<Avatar>()!;
        Dress(avatar, SaveFile.currentData);
        var demo = new SceneObject("AvatarDemo").AddComponent<AvatarDemo>();
        demo._camera = Viewpoints();
    }

    protected override void OnUpdate()
    {
        if (_camera is null || !Input.GetKeyDown(Key.Space))
            return;
        _viewpoint = (_viewpoint + 1) % (_camera.DoneCameraTargetIndex + 1);
        _camera.LerpToTarget(_viewpoint);
    }

    internal static void UseDefault(SaveFile file, SaveData d)
    {
        file.Gender = d.gender;
        file.FaceData = d.faceData;
        file.SkinColorRGB = d.skinColorRGB;
        file.SkinToneRGB = d.skinToneRGB;
        file.UpperBodyKey = d.upperBodyKey;
        file.UpperBodyColor = d.upperBodyColor;
        file.LowerBodyKey = d.lowerBodyKey;
        file.FeetKey = d.feetKey;
        file.FeetColor = d.feetColor;
    }

    // As the outfit and shoe panels put them on: garments without colour, shoes in theirs, the shirt colour on the shirt.
    internal static void Dress(Avatar avatar, SaveData d)
    {
        var male = d.gender == Gender.Male;
        var upper = Garment(avatar, (male ? Catalogue.MaleUpperBody : Catalogue.FemaleUpperBody).FirstOrDefault(u => u.id == d.upperBodyKey)?.shirt, null);
        var lower = Garment(avatar, (male ? Catalogue.MaleLowerBody : Catalogue.FemaleLowerBody).FirstOrDefault(l => l.id == d.lowerBodyKey)?.pants, null);
        var feet = Garment(avatar, (male ? Catalogue.MaleFeet : Catalogue.FemaleFeet).FirstOrDefault(f => f.id == d.feetKey)?.feet, d.feetColor);
        if (upper?.Material is { } shirt)
        {
            avatar.bodyMaterial = shirt;
            shirt.Color = avatar.skinColor;
            if (ColorUtility.TryParseHtmlString("#" + d.upperBodyColor, out var colour) && shirt.HasProperty("_shirtColor"))
                shirt.SetColor("_shirtColor", colour);
        }
        if (lower?.Material is { } trousers)
        {
            avatar.lowerBodyMaterial = trousers;
            trousers.Color = avatar.skinColor;
        }
        avatar.feetMaterial = feet?.Material ?? avatar.feetMaterial;
    }

    private static SkinnedMeshRenderer? Garment(Avatar avatar, string? template, string? colour)
    {
        if (string.IsNullOrEmpty(template))
            return null;
        try
        {
            return avatar.LoadPrebfab(AvatarTemplates.Load(template), colour);
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            EngineLog.Warning($"The demo avatar goes without \"{template}\": {e.Message}");
            return null;
        }
    }

    // Head, torso, legs, feet and the overview, in front of the avatar (which faces +Z).
    private static LerpCamera Viewpoints()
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
}
