using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Morphic.Common;
using Morphic.Tandry;
using Tandry.AvatarCreator.Customization;
using VRAvatar;

namespace Tandry.AvatarCreator;

/// <summary>
/// Sets an avatar factory up from the generated avatar content (its catalogue, head and hands templates and masks)
/// in place of the editor-made set-up of a phone build, and reads the content's default records and calibration
/// tables. The content's templates and textures become resources under their "Avatar/..." paths. Main thread only.
/// </summary>
public static class AvatarFactoryContent
{
    private const string Prefix = "Avatar/";
    private const string HeadBonePath = "Avatar_Reference/Avatar_Hips/Avatar_Spine/Avatar_Chest/Avatar_UpperChest/Avatar_Neck/Avatar_Head";

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
    private static readonly Dictionary<string, Texture2D> s_textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<Gender, SceneObject> s_heads = new();
    private static bool s_loaderRegistered;

    /// <summary>Fills every option list, template and mask of <paramref name="factory"/> from the content's catalogue.</summary>
    public static void Configure(AvatarFactory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        RegisterLoader();
        var path = Path.Combine(AvatarTemplates.ContentFolder, AvatarTemplates.ContentMarker);
        JsonObject c;
        try
        {
            c = JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? throw new JsonException("it holds null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The avatar content's catalogue {path} is unreadable: {e.Message}", e);
        }

        factory.maleHead = Head(Gender.Male);
        factory.femaleHead = Head(Gender.Female);
        factory.maleHands = AvatarTemplates.Load(Text(c, "maleHands", path));
        factory.femaleHands = AvatarTemplates.Load(Text(c, "femaleHands", path));
        factory.glasses = List<Glasses>(c, "glasses", path);
        factory.hairStyles = List<HairStyle>(c, "hairStyles", path);
        factory.beards = List<TextureItem>(c, "beards", path);
        factory.makeup = List<TextureItem>(c, "makeup", path);
        factory.eyebrows = List<TextureItem>(c, "eyebrows", path);
        factory.patterns = Patterns(c, path);
        factory.maleUpperBody = List<UpperBody>(c, "maleUpperBody", path);
        factory.femaleUpperBody = List<UpperBody>(c, "femaleUpperBody", path);
        factory.maleLowerBody = List<LowerBody>(c, "maleLowerBody", path);
        factory.femaleLowerBody = List<LowerBody>(c, "femaleLowerBody", path);
        factory.maleFeet = List<Feet>(c, "maleFeet", path);
        factory.femaleFeet = List<Feet>(c, "femaleFeet", path);
        var masks = c["masks"] as JsonObject ?? throw Broken(path, "it has no \"masks\"");
        foreach (var field in typeof(AvatarFactory).GetFields().Where(f => f.FieldType == typeof(Texture)))
        {
            var mask = masks[field.Name]?.GetValue<string>() ?? throw Broken(path, $"it has no mask \"{field.Name}\"");
            field.SetValue(factory, Resources.Load<Texture>(mask) ?? throw Broken(path, $"its mask \"{mask}\" is missing"));
        }

        factory.UseLookupLists();
    }

    /// <summary>The content's default avatar data record of a gender, as the height step shows it.</summary>
    public static AvatarData DefaultRecord(Gender gender) =>
        AvatarData.FromJson(File.ReadAllText(Path.Combine(AvatarTemplates.ContentFolder, "Defaults", "AvatarData_" + Suffix(gender) + ".json")));

    /// <summary>The content's calibration table of a gender.</summary>
    public static AvatarCalibrationData Calibration(Gender gender)
    {
        var path = Path.Combine(AvatarTemplates.ContentFolder, "Calibration", Suffix(gender) + ".json");
        try
        {
            return JsonSerializer.Deserialize<AvatarCalibrationData>(File.ReadAllText(path)) ?? throw new JsonException("it holds null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The calibration table {path} is unreadable: {e.Message}", e);
        }
    }

    /// <summary>The head template of a gender with the parts the factory fills marked.</summary>
    public static SceneObject Head(Gender gender)
    {
        if (s_heads.TryGetValue(gender, out var cached) && !cached.IsDestroyed)
            return cached;
        var template = AvatarTemplates.Load(Prefix + "Head_" + Suffix(gender));
        var t = template.Transform;
        var marks = template.GetComponent<AvatarHead>() ?? template.AddComponent<AvatarHead>();
        marks.mesh = Node(t, "Model/Head");
        marks.jaw = Node(t, "Model/Jaw");
        marks.models = Node(t, "Model");
        marks.bone = Node(t, HeadBonePath);
        marks.leftEye = Node(t, "Model/" + Morphic.Common.Avatar.TransformName.EYE_L).GetComponent<SkinnedMeshRenderer>();
        marks.rightEye = Node(t, "Model/" + Morphic.Common.Avatar.TransformName.EYE_R).GetComponent<SkinnedMeshRenderer>();
        marks.leftEyeBone = Node(t, HeadBonePath + "/" + Morphic.Common.Avatar.TransformName.AVATAR_EYE_L);
        marks.rightEyeBone = Node(t, HeadBonePath + "/" + Morphic.Common.Avatar.TransformName.AVATAR_EYE_R);
        s_heads[gender] = template;
        return template;
    }

    internal static void Reset()
    {
        s_textures.Clear();
        s_heads.Clear();
        s_loaderRegistered = false;
    }

    private static void RegisterLoader()
    {
        if (s_loaderRegistered)
            return;
        s_loaderRegistered = true;
        Resources.RegisterLoader(Load);
    }

    // Content paths: templates are manifests ("Avatar/glasses_id_1.json"), textures images ("Avatar/Textures/....png").
    private static object? Load(string path, Type type)
    {
        if (!path.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        var file = Path.GetFullPath(Path.Combine(AvatarTemplates.ContentFolder, path[Prefix.Length..]));
        if (!file.StartsWith(Path.GetFullPath(AvatarTemplates.ContentFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        if (type.IsAssignableFrom(typeof(SceneObject)) && File.Exists(file + ".json"))
            return AvatarTemplates.Load(path);
        if (type.IsAssignableFrom(typeof(Texture2D)) && File.Exists(file + ".png"))
        {
            if (s_textures.TryGetValue(path, out var cached))
                return cached;
            var texture = new Texture2D(1, 1) { Name = Path.GetFileName(file) };
            if (!texture.LoadImage(File.ReadAllBytes(file + ".png")))
                throw new InvalidDataException($"The content texture {file}.png is not a PNG image.");
            s_textures[path] = texture;
            return texture;
        }

        return null;
    }

    private static T[] List<T>(JsonObject c, string name, string path)
    {
        try
        {
            return c[name]?.Deserialize<T[]>(Options) ?? throw Broken(path, $"it has no \"{name}\"");
        }
        catch (JsonException e)
        {
            throw Broken(path, $"its \"{name}\" is unreadable: {e.Message}");
        }
    }

    // The content writes colours as channel objects; the packaged catalogue as hex text.
    private static TextureColor[] Patterns(JsonObject c, string path)
    {
        var list = c["patterns"] as JsonArray ?? throw Broken(path, "it has no \"patterns\"");
        return
        [
            .. list.Select(n => new TextureColor
            {
                id = n?["id"]?.GetValue<string>() ?? "",
                color = n?["color"] is JsonObject k
                    ? new Color(Channel(k, "r"), Channel(k, "g"), Channel(k, "b"), Channel(k, "a"))
                    : Color.White,
                texture = n?["texture"]?.GetValue<string>(),
                patternOn = n?["patternOn"]?.GetValue<bool>() ?? false,
            }),
        ];
    }

    private static float Channel(JsonObject color, string name) => color[name]?.GetValue<float>() ?? 1f;

    private static string Text(JsonObject c, string name, string path) =>
        c[name]?.GetValue<string>() ?? throw Broken(path, $"it has no \"{name}\"");

    private static Transform Node(Transform root, string path) =>
        root.Find(path) ?? throw new InvalidDataException($"The head template \"{root.Name}\" has no object \"{path}\".");

    private static InvalidDataException Broken(string path, string why) => new($"The avatar content's catalogue {path} is broken: {why}.");

    private static string Suffix(Gender gender) => gender == Gender.Male ? "Male" : "Female";
}
