using System.Numerics;
using Engine;
using Morphic.Common;
using Morphic.Tandry;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Customization;

namespace App;

/// <summary>
/// "--avatar-demo [male|female]" shows the avatar in a scene of its own: the saved description when there is one, else
/// the content's default avatar of that gender, dressed from the whole description and seen from the customisation
/// viewpoints, the overview first. Space steps through them. Main thread only.
/// </summary>
internal sealed class AvatarDemo : Behaviour
{
    private Camera? _camera;
    private int _viewpoint = Viewpoints.Length - 1;

    /// <summary>The demo's own scene: the app's first scene would paint over it and move on to its next one.</summary>
    internal const string SceneName = "AvatarDemo";

    /// <summary>Registers the demo scene of <paramref name="gender"/>; the window starts in it.</summary>
    internal static void Register(Gender gender) => SceneManager.Register(SceneName, _ =>
    {
        try
        {
            Build(gender);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            EngineLog.Error("The avatar demo cannot start: " + e.Message);
        }
    });

    private static void Build(Gender gender) =>
        Show(SaveFile.Load() ? SaveFile.currentData : AvatarTemplates.DefaultDescription(gender));

    /// <summary>Puts the camera, the avatar of <paramref name="description"/> and the viewpoints into the scene.</summary>
    internal static void Show(SaveData description)
    {
        SceneRenderer.Install();
        RenderSettings.LightDirection = CustomizationScreen.AvatarLight;
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.EulerAngles = new Vector3(0f, 180f, 0f);

        if (Assemble(description) is null)
            return;
        var demo = new SceneObject("AvatarDemo").AddComponent<AvatarDemo>();
        demo._camera = camera;
        demo.Look();
    }

    protected override void OnUpdate()
    {
        if (_camera is null || !Input.GetKeyDown(Key.Space))
            return;
        _viewpoint = (_viewpoint + 1) % Viewpoints.Length;
        Look();
    }

    // The assembled avatar has no scene avatar behaviour for the customisation camera to glide around, so the demo
    // puts the camera on the viewpoints itself.
    private void Look()
    {
        var (at, fieldOfView) = Viewpoints[_viewpoint];
        _camera!.Transform.Position = at;
        _camera.FieldOfView = fieldOfView;
    }

    /// <summary>
    /// The avatar of the whole description, built by the avatar assembly (face, hair, glasses, skin, garments); null,
    /// with the reason logged, when it cannot be built.
    /// </summary>
    internal static SceneObject? Assemble(SaveData d)
    {
        var factory = new SceneObject("AvatarFactory").AddComponent<AvatarFactory>();
        AvatarFactoryContent.Configure(factory);
        var result = factory.Generate(AvatarRecord.Of(d));
        if (result.Avatar is not { } avatar)
        {
            EngineLog.Error("The avatar demo cannot start: " + result.Error);
            return null;
        }
        ColourShoes(avatar, d);
        return avatar;
    }

    // The assembly gives the shoes the skin colour for their bare parts and leaves the shoe colour to the shoe
    // panel, which puts it on the shoes' cloth colour; so does the demo.
    private static void ColourShoes(SceneObject avatar, SaveData d)
    {
        var template = AvatarDresser.FindItem(d.gender == Gender.Male ? Catalogue.MaleFeet : Catalogue.FemaleFeet, d.feetKey)?.feet;
        if (string.IsNullOrEmpty(template) || string.IsNullOrEmpty(d.feetColor))
            return;
        var mesh = AvatarTemplates.Load(template).GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.SharedMesh;
        var shoes = avatar.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).FirstOrDefault(r => mesh is not null && r.SharedMesh == mesh);
        shoes?.Material?.SetColor(AvatarDresser.ShoeColorProperty, AvatarFactory.GetColor(d.feetColor));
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

    // The customisation viewpoints: head, torso, legs, feet and the overview, in front of the avatar (which faces +Z),
    // with the customisation camera's field of view for the head and for the body.
    internal static readonly (Vector3 At, float FieldOfView)[] Viewpoints =
    [
        (new(0f, 1.5f, 0.6f), 50f), (new(0f, 1.2f, 2f), 30f), (new(0f, 0.6f, 2f), 30f), (new(0f, 0.2f, 1.5f), 30f),
        (new(0f, 0.95f, 4.2f), 30f),
    ];
}
