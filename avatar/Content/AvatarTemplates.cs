using System.Text.Json;
using Engine;
using Morphic.Request;
using Morphic.Tandry;

namespace Morphic.Common;

/// <summary>
/// Object templates of the scene avatar and its garments, made from the generated avatar content: they take the place
/// of the editor-made templates of a phone build. Templates are read once and kept for the run. Main thread only.
/// </summary>
public static class AvatarTemplates
{
    // The content's index of its avatar-wide assets (templates, defaults) by "<gender><Asset>".
    internal const string ContentIndex = ContentNames.ContentIndex + ".json";
    private const string HeadPath = ContentNames.HeadMesh;
    private const string HeadBonePath = ContentNames.HeadBonePath;

    private static readonly Dictionary<string, SceneObject> Templates = new();
    private static string? _folder;
    private static Dictionary<string, JsonElement>? _index;

    /// <summary>
    /// The folder of the avatar content: the packaged resources when they carry it, else the generated content of the
    /// source tree the app runs from (scripts/setup.sh makes it).
    /// </summary>
    public static string ContentFolder => _folder ??= FindContent();

    /// <summary>The template of a content manifest by its resource path ("Templates/UpperBody/upperbody_female_id_0").</summary>
    /// <exception cref="FileNotFoundException">The content has no such manifest.</exception>
    public static SceneObject Load(string resource)
    {
        ArgumentException.ThrowIfNullOrEmpty(resource);
        if (Templates.TryGetValue(resource, out var cached) && !cached.IsDestroyed)
            return cached;
        var template = TemplateLoader.Load(ContentPath(resource, ".json"));
        Templates[resource] = template;
        return template;
    }

    /// <summary>
    /// Starts decoding the named templates on the thread pool, so their first <see cref="Load"/> only builds objects;
    /// loaded ones are skipped. A hint only: content that can't be found here fails in that load instead.
    /// </summary>
    public static void Prefetch(IEnumerable<string> resources)
    {
        foreach (var resource in resources)
        {
            if (Templates.TryGetValue(resource, out var cached) && !cached.IsDestroyed)
                continue;
            if (SafePath.Inside(ContentFolder, resource + ".json") is { } path)
                TemplateLoader.Prefetch(path);
        }
    }

    /// <summary>The customisation scene's avatar of a gender: the content's avatar with its scene avatar behaviour set up.</summary>
    public static SceneObject SceneAvatar(Gender gender)
    {
        var template = Load(Indexed(gender, ContentNames.AvatarAsset));
        if (template.GetComponent<Avatar>() is not null)
            return template;
        var t = template.Transform;
        var head = Renderer(t, HeadPath);
        var leftEye = Renderer(t, ContentNames.ModelRoot + "/" + ContentNames.EyesL);
        var rightEye = Renderer(t, ContentNames.ModelRoot + "/" + ContentNames.EyesR);
        var headBone = Node(t, HeadBonePath);

        var avatar = template.AddComponent<Avatar>();
        avatar.faceMaterial = head.SharedMaterial;
        avatar.eyesMaterial = leftEye.SharedMaterial;
        avatar.headMesh = head;
        avatar.root = Node(t, Avatar.TransformName.MODEL_ROOT).Transform;
        avatar.head = headBone;
        avatar.leftEye = leftEye;
        avatar.rightEye = rightEye;
        avatar.leftEyeBone = Node(t, HeadBonePath + "/" + Avatar.TransformName.AVATAR_EYE_L);
        avatar.rightEyeBone = Node(t, HeadBonePath + "/" + Avatar.TransformName.AVATAR_EYE_R);
        avatar.hands = Load(Indexed(gender, ContentNames.HandsAsset));
        return template;
    }

    /// <summary>The content's default description of a gender, with its face as shape weights 0..1 and texture.</summary>
    public static SaveData DefaultDescription(Gender gender)
    {
        var record = AvatarData.FromJson(File.ReadAllText(ContentPath(Indexed(gender, ContentNames.DefaultDescriptionAsset), ".json")));
        var shapes = new OrderedDictionary<string, float>();
        foreach (var (name, weight) in record.blendShapes ?? [])
            shapes[Mappings.BlendShapeToFaceDataShapeKey(name)] = Mappings.MeshShapeValueToFaceShapeValue(weight);
        return new SaveData
        {
            gender = record.gender == (int)Gender.Male ? Gender.Male : Gender.Female,
            faceData = new FaceData { shapes = shapes, texture = record.faceTexture, success = true },
            skinColorRGB = record.skinColor,
            skinToneRGB = record.skinTone,
            skinToneValue = record.skinToneValue,
            upperBodyKey = record.upperBodyStyle,
            upperBodyColor = record.upperBodyColor,
            upperBodyPatternStyle = record.upperBodyPatternStyle,
            lowerBodyKey = record.lowerBodyStyle,
            feetKey = record.feetStyle,
            feetColor = record.feetColor,
            hairStyleKey = record.hairStyle,
            hairColorRGB = record.hairColor,
            hairGradientRGB = record.hairGradient,
            eyeColorRGB = record.eyeColor,
            glassesStyleKey = record.glassesStyle,
            eyebrowsStyleKey = record.eyebrowStyle,
            eyebrowsColorRGB = record.eyebrowColor,
            beardStyleKey = record.beardStyle,
            beardColorRGB = record.beardColor,
            makeupStyleKey = record.makeupStyle,
            makeupColorRGB = record.makeupColor,
            lipsColorRGB = record.lipsColor,
            bodyFatRate = record.bodyTypeFatRate,
            bodyMuscleRate = record.bodyTypeMuscleRate,
        };
    }

    internal static void Reset()
    {
        Templates.Clear();
        _folder = null;
        _index = null;
    }

    /// <summary>The resource path of an avatar-wide asset of a gender in the content's index.</summary>
    internal static string Indexed(Gender gender, string asset)
    {
        _index ??= JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(ContentFolder, ContentIndex)))
            ?? throw new InvalidDataException($"The content index {ContentIndex} is empty.");
        var key = ContentNames.IndexKey(gender == Gender.Male, asset);
        return _index.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new InvalidDataException($"The content index {ContentIndex} names no \"{key}\".");
    }

    // Resource paths stay inside the content folder.
    private static string ContentPath(string resource, string extension)
    {
        return SafePath.Inside(ContentFolder, resource + extension)
               ?? throw new ArgumentException($"The resource \"{resource}\" is outside the avatar content.", nameof(resource));
    }

    private static string FindContent()
    {
        var packaged = Resources.RootFolder;
        if (File.Exists(Path.Combine(packaged, ContentIndex)))
            return packaged;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var generated = Path.Combine(dir.FullName, "content", "Resources");
            if (File.Exists(Path.Combine(generated, ContentIndex)))
                return generated;
        }
        throw new DirectoryNotFoundException(
            $"The avatar content is missing: neither {packaged} nor a generated content/Resources above {AppContext.BaseDirectory} holds {ContentIndex}. Run scripts/setup.sh to generate it.");
    }

    private static SceneObject Node(Transform root, string path) =>
        root.Find(path)?.SceneObject ?? throw new InvalidDataException($"The avatar template \"{root.Name}\" has no object \"{path}\".");

    private static SkinnedMeshRenderer Renderer(Transform root, string path) =>
        Node(root, path).GetComponent<SkinnedMeshRenderer>()
        ?? throw new InvalidDataException($"The object \"{path}\" of the avatar template \"{root.Name}\" has no skinned mesh.");
}
