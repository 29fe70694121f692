using System.Collections;
using System.Globalization;
using Engine;
using Morphic.Customization;
using Morphic.Request;
using Morphic.Tandry;
using Tandry.AvatarCreator;

namespace Morphic.Common;

/// <summary>
/// The avatar of the customisation scene: dresses its head with the saved description when created, announces itself on
/// the first frame, frames it with the customisation camera and fits the eyes. The most recently created one is
/// <see cref="Current"/>, through which the customisation panels reach its materials and meshes.
/// Main thread only: <see cref="Current"/>, the description and the materials are touched from engine callbacks alone.
/// </summary>
public class Avatar : Behaviour
{
    /// <summary>Names of objects of the avatar rig.</summary>
    public static class TransformName
    {
        public const string AVATAR_REFERENCE = ContentNames.Reference;
        public const string AVATAR_EYE_L = ContentNames.EyeL;
        public const string AVATAR_EYE_R = ContentNames.EyeR;
        public const string AVATAR_HIPS = ContentNames.Hips;
        public const string AVATAR_HEAD = ContentNames.Head;
        public const string MODEL_ROOT = ContentNames.ModelRoot;
        public const string EYE_L = ContentNames.EyesL;
        public const string EYE_R = ContentNames.EyesR;
    }

    internal const string SmileLeft = HeadShaping.SmileLeft;
    internal const string SmileRight = HeadShaping.SmileRight;
    internal const string Bobblehead = HeadShaping.Bobblehead;

    // Shown when a description carries no usable face image (a light neutral skin).
    internal static readonly Color32 DefaultSkin = new(226, 184, 160, 255);

    public Material? faceMaterial;
    public Material? hairMaterial;
    public Material? eyesMaterial;
    public Material? bodyMaterial;
    public Material? lowerBodyMaterial;
    public Material? feetMaterial;
    public SkinnedMeshRenderer? headMesh;
    public Transform? root;
    public SceneObject? head;
    public SkinnedMeshRenderer? leftEye;
    public SkinnedMeshRenderer? rightEye;
    public SceneObject? leftEyeBone;
    public SceneObject? rightEyeBone;
    public SkinnedMeshRenderer? handsMesh;
    public Color skinColor;
    public SceneObject? hands;
    public SceneObject? feet;
    public SaveFile saveFile = new();

    private static Avatar? _current;

    /// <summary>The most recently created scene avatar; null from the moment it is destroyed.</summary>
    public static Avatar? Current
    {
        get => _current is { IsDestroyed: false } ? _current : null;
        private set => _current = value;
    }

    /// <summary>Raised once, on the avatar's first frame, after the description has been applied.</summary>
    public event Action? OnAvatarLoaded;

    protected override void OnCreate()
    {
        Current = this;
        AvatarDescription.EnsureLoaded();
        LoadFaceBlendshapes();
        if (hands is not null)
            handsMesh = LoadPrebfab(hands, saveFile.SkinColorRGB);
        LoadMaterials();
    }

    protected override void OnStart() => StartRoutine(FirstFrame());

    protected override void OnDestroyed()
    {
        OnAvatarLoaded = null;
        // Screens must never reach a destroyed avatar through the slot.
        if (_current == this)
            _current = null;
    }

    /// <summary>The first-frame routine: announce, let the scene settle, frame the avatar, fit the eyes.</summary>
    protected virtual IEnumerator FirstFrame()
    {
        OnAvatarLoaded?.Invoke();
        yield return new WaitSeconds(0.1f);
        var camera = SceneObject.FindObjectOfType<LerpCamera>();
        if (camera is not null)
        {
            try
            {
                camera.LerpToTarget(0);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
            {
                // The eyes are still placed when the camera cannot glide.
                EngineLog.Exception(e);
            }
        }

        RepositionEyes();
    }

    /// <summary>Sets the head's face shapes from the description, then the expression and style shapes.</summary>
    public virtual void LoadFaceBlendshapes()
    {
        var mesh = RequireHeadMesh();
        var postCorrections = Settings.Load().UsePostCorrections;
        var face = saveFile.FaceData;
        // Without shapes the head keeps its neutral shape (all weights 0).
        var weights = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (key, weight) in face?.shapes ?? [])
        {
            var name = Mappings.GetBlendShape(key);
            weights[name] = postCorrections ? PostCorrected(name, weight) : Mappings.FaceShapeValueToMeshShapeValue(weight);
        }
        HeadShaping.Shape(mesh, null, weights, saveFile.Gender == Gender.Male, face?.ethnicity, HeadShaping.SceneAvatar);
    }

    /// <summary>
    /// Puts the face texture and the description's skin tone on the face material, the skin colour sampled from the
    /// texture on the body materials, and the eye material on the eyes.
    /// </summary>
    public virtual void LoadMaterials()
    {
        var mesh = RequireHeadMesh();
        var face = faceMaterial ?? throw new InvalidOperationException($"The avatar \"{Name}\" has no face material.");
        mesh.SharedMaterial = face;
        var texture = FaceTexture(face);
        face.MainTexture = texture;
        skinColor = texture.GetPixel(0, texture.Height - 1);
        if (leftEye is not null)
            leftEye.SharedMaterial = eyesMaterial;
        if (rightEye is not null)
            rightEye.SharedMaterial = eyesMaterial;
        // The face texture already holds the skin, and the skin shader multiplies its main colour in as a tone, the
        // way the hands and body take tone times skin; the sampled skin colour there would darken the face twice.
        face.Color = AvatarDresser.TryParseColor(saveFile.SkinToneRGB, out var tone) ? tone : Color.White;
        if (bodyMaterial is not null)
            bodyMaterial.Color = skinColor;
        if (lowerBodyMaterial is not null)
            lowerBodyMaterial.Color = skinColor;
    }

    /// <summary>
    /// Adds a garment made from <paramref name="template"/>, bound to the head's skeleton and moved under
    /// <see cref="root"/>; with <paramref name="colorHex"/> (hex digits without "#") its own material takes that colour,
    /// black when the text is no colour.
    /// </summary>
    public SkinnedMeshRenderer LoadPrebfab(SceneObject template, string? colorHex)
    {
        ArgumentNullException.ThrowIfNull(template);
        return AvatarDresser.AttachGarment(template, RequireHeadMesh(), root, colorHex, keepPart: false);
    }

    /// <summary>Post-corrected weight of a face shape: chubbiness at half strength, narrow lips off.</summary>
    public void PostCorrection(int index, string key, float value)
    {
        if (index < 0)
            return;
        RequireHeadMesh().SetBlendShapeWeight(index, PostCorrected(key, value));
    }

    private static float PostCorrected(string key, float value) => key switch
    {
        "Morphic.Face_Chubby" => value * 50f,
        "Morphic.LipBottom_Narrow" or "Morphic.LipUpper_Narrow" => 0f,
        _ => value * 100f,
    };

    /// <summary>Sets a head blend shape by name (0..100) when the mesh has it; logs the outcome either way.</summary>
    public void SetBlendShapeWeight(string name, float weight) => HeadShaping.SetLogged(RequireHeadMesh(), name, weight);

    /// <summary>Fits both eyeballs into the sockets of the head's current shape.</summary>
    public void RepositionEyes()
    {
        if (leftEyeBone is null || rightEyeBone is null)
            throw new InvalidOperationException($"The avatar \"{Name}\" has no eye bones to place.");
        EyeRespositioner.RepositionEyes(leftEyeBone.Transform, rightEyeBone.Transform, RequireHeadMesh(),
            saveFile.Gender == Gender.Male, EyeRespositioner.LOD.LOD0);
    }

    private Texture2D FaceTexture(Material face)
    {
        var encoded = saveFile.FaceData?.texture;
        if (!string.IsNullOrEmpty(encoded))
        {
            try
            {
                Utils.SetAvatarTexture(encoded, face);
                return (Texture2D)face.MainTexture!;
            }
            catch (FormatException e)
            {
                EngineLog.Warning("The saved face texture cannot be shown; the avatar shows the default face. " + e.Message);
            }
        }
        else
        {
            EngineLog.Warning("The avatar description has no face texture; the avatar shows the default face.");
        }

        // The template's own face, else a plain skin-coloured one.
        if (face.MainTexture is Texture2D own)
            return own;
        var plain = new Texture2D(4, 4) { Name = "DefaultFace" };
        plain.SetPixels32(Enumerable.Repeat(DefaultSkin, 16).ToArray());
        plain.Apply();
        return plain;
    }

    private SkinnedMeshRenderer RequireHeadMesh() =>
        headMesh ?? throw new InvalidOperationException($"The avatar \"{Name}\" has no head mesh.");

    internal static void Reset() => Current = null;
}
