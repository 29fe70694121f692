using System.Numerics;
using Engine;
using Morphic.Common;
using Morphic.Customization;
using Tandry.AvatarCreator;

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
        AvatarDresser.DressOutfit(avatar, SaveFile.currentData);
        var demo = new SceneObject("AvatarDemo").AddComponent<AvatarDemo>();
        demo._camera = CustomizationCameraRig.Create(CustomizationCameraRig.FrontViewpoints);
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
}
