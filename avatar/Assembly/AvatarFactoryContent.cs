using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Morphic.Common;
using Morphic.Tandry;
using VRAvatar;

namespace Tandry.AvatarCreator;

/// <summary>
/// Sets an avatar factory up from the generated avatar content in place of the editor-made set-up of a phone build:
/// the option lists of the packaged catalogue, and the head and hands templates and masks of the content's index.
/// The content's templates ("Templates/...") and textures ("Textures/...") become resources under their paths.
/// Main thread only.
/// </summary>
public static class AvatarFactoryContent
{
    private const string HeadBonePath = ContentNames.HeadBonePath;
    private static readonly string[] ContentRoots = ["Templates/", "Textures/", "Icons/"];

    private static readonly Dictionary<string, Texture2D> Textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    private static IReadOnlyDictionary<string, string>? _masks;
    private static readonly Dictionary<Gender, SceneObject> Heads = new();

    // Content images decoded on the thread pool ahead of their first load, by resource path; taken over (and waited
    // for, at most TextureWait) by that load on the main thread. Guarded by TexturesAheadLock.
    private static readonly object TexturesAheadLock = new();
    private static readonly Dictionary<string, Task<Texture2D?>> TexturesAhead = new(StringComparer.Ordinal);
    private static readonly TimeSpan TextureWait = TimeSpan.FromSeconds(30);
    private static bool _loaderRegistered;

    /// <summary>Fills every option list, template and mask of <paramref name="factory"/>.</summary>
    public static void Configure(AvatarFactory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        RegisterResources();
        factory.maleHead = Head(Gender.Male);
        factory.femaleHead = Head(Gender.Female);
        factory.maleHands = AvatarTemplates.Load(AvatarTemplates.Indexed(Gender.Male, ContentNames.HandsAsset));
        factory.femaleHands = AvatarTemplates.Load(AvatarTemplates.Indexed(Gender.Female, ContentNames.HandsAsset));
        var index = Path.Combine(AvatarTemplates.ContentFolder, AvatarTemplates.ContentIndex);
        var masks = MaskNames;
        GarmentMasks.Fill(factory, AvatarFactory.MaskSlots, name =>
        {
            var mask = masks.GetValueOrDefault(name) ?? throw new InvalidDataException($"The content index {index} names no mask \"{name}\".");
            return Resources.Load<Texture>(mask) ?? throw new InvalidDataException($"The mask \"{mask}\" of the content index {index} is missing.");
        });

        factory.UseCatalogueLists();
    }

    /// <summary>
    /// The garment masks of the content index: mask name (a factory field such as "shirtSkinMask") to the texture's
    /// resource path. Read once.
    /// </summary>
    /// <exception cref="InvalidDataException">The index is unreadable or names no masks.</exception>
    public static IReadOnlyDictionary<string, string> MaskNames => _masks ??= ReadMaskNames();

    /// <summary>
    /// Serves the content as resources: templates ("Templates/…") as objects, textures ("Textures/…") and the option
    /// icons ("Icons/…") as textures and sprites. Safe to call more than once.
    /// </summary>
    public static void RegisterResources()
    {
        if (_loaderRegistered)
            return;
        _loaderRegistered = true;
        Resources.RegisterLoader(Load);
    }

    /// <summary>The content's default avatar data record of a gender, as the height step shows it.</summary>
    public static AvatarData DefaultRecord(Gender gender) =>
        AvatarData.FromJson(File.ReadAllText(Path.Combine(AvatarTemplates.ContentFolder, AvatarTemplates.Indexed(gender, ContentNames.DefaultDescriptionAsset) + ".json")));

    /// <summary>The content's calibration table of a gender.</summary>
    public static AvatarCalibrationData Calibration(Gender gender)
    {
        var path = Path.Combine(AvatarTemplates.ContentFolder, AvatarTemplates.Indexed(gender, ContentNames.CalibrationAsset) + ".json");
        try
        {
            return JsonSerializer.Deserialize<AvatarCalibrationData>(File.ReadAllText(path)) ?? throw new JsonException("it holds null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The calibration table {path} is unreadable: {e.Message}", e);
        }
    }

    /// <summary>
    /// Decodes the heads and hands <see cref="Configure"/> loads on the thread pool ahead of it, so the screen that
    /// builds the factory is not held up by them. Content missing here is left to that load to report.
    /// </summary>
    public static void Prefetch()
    {
        try
        {
            AvatarTemplates.Prefetch(new[] { Gender.Male, Gender.Female }.SelectMany(g => new[]
                { AvatarTemplates.Indexed(g, ContentNames.HeadAsset), AvatarTemplates.Indexed(g, ContentNames.HandsAsset) }));
            // The garment masks the factory takes, and the option icons the chat screen shows.
            PrefetchTextures(MaskNames.Values.Concat(Customization.Catalogue.HairStyles.Select(h => h.icon)).Concat(Customization.Catalogue.Glasses.Select(g => g.icon)));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            EngineLog.Info("The avatar heads are not decoded ahead: " + e.Message);
        }
    }

    /// <summary>The head template of a gender with the parts the factory fills marked.</summary>
    public static SceneObject Head(Gender gender)
    {
        if (Heads.TryGetValue(gender, out var cached) && !cached.IsDestroyed)
            return cached;
        var template = AvatarTemplates.Load(AvatarTemplates.Indexed(gender, ContentNames.HeadAsset));
        var t = template.Transform;
        var marks = template.GetComponent<AvatarHead>() ?? template.AddComponent<AvatarHead>();
        marks.mesh = Node(t, ContentNames.HeadObject);
        marks.jaw = Node(t, ContentNames.JawObject);
        marks.models = Node(t, ContentNames.ModelRoot);
        marks.bone = Node(t, HeadBonePath);
        marks.leftEye = Node(t, ContentNames.ModelRoot + "/" + ContentNames.EyesL).GetComponent<SkinnedMeshRenderer>();
        marks.rightEye = Node(t, ContentNames.ModelRoot + "/" + ContentNames.EyesR).GetComponent<SkinnedMeshRenderer>();
        marks.leftEyeBone = Node(t, HeadBonePath + "/" + Morphic.Common.Avatar.TransformName.AVATAR_EYE_L);
        marks.rightEyeBone = Node(t, HeadBonePath + "/" + Morphic.Common.Avatar.TransformName.AVATAR_EYE_R);
        Heads[gender] = template;
        return template;
    }

    private static void PrefetchTextures(IEnumerable<string?> paths)
    {
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path) || Textures.ContainsKey(path) || SafePath.Inside(AvatarTemplates.ContentFolder, path) is not { } file)
                continue;
            lock (TexturesAheadLock)
            {
                if (!TexturesAhead.ContainsKey(path))
                    TexturesAhead[path] = Task.Run(() => Decode(file));
            }
        }
    }

    // Any thread: a texture is plain data until it is drawn.
    private static Texture2D? Decode(string file)
    {
        var texture = new Texture2D(1, 1) { Name = Path.GetFileName(file) };
        return File.Exists(file + ".png") && texture.LoadImage(File.ReadAllBytes(file + ".png")) ? texture : null;
    }

    internal static void Reset()
    {
        lock (TexturesAheadLock)
            TexturesAhead.Clear();
        Textures.Clear();
        Sprites.Clear();
        _masks = null;
        Heads.Clear();
        _loaderRegistered = false;
    }

    private static IReadOnlyDictionary<string, string> ReadMaskNames()
    {
        var index = Path.Combine(AvatarTemplates.ContentFolder, AvatarTemplates.ContentIndex);
        try
        {
            var masks = JsonNode.Parse(File.ReadAllText(index))?[ContentNames.MasksKey] as JsonObject ?? throw new JsonException($"it names no \"{ContentNames.MasksKey}\"");
            return masks.ToDictionary(m => m.Key, m => m.Value?.GetValue<string>() ?? throw new JsonException($"the mask \"{m.Key}\" has no path"), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"The content index {index} is unreadable: {e.Message}", e);
        }
    }

    // Templates are manifests ("Templates/Glasses/glasses_id_1.json"), textures and icons images ("Textures/Masks/....png").
    private static object? Load(string path, Type type)
    {
        if (!ContentRoots.Any(r => path.StartsWith(r, StringComparison.Ordinal)))
            return null;
        var file = SafePath.Inside(AvatarTemplates.ContentFolder, path);
        if (file == null)
            return null;
        if (type.IsAssignableFrom(typeof(SceneObject)) && File.Exists(file + ".json"))
            return AvatarTemplates.Load(path);
        if (!File.Exists(file + ".png"))
            return null;
        if (type.IsAssignableFrom(typeof(Texture2D)))
            return Texture(path, file);
        if (type == typeof(Sprite))
        {
            if (Sprites.TryGetValue(path, out var sprite))
                return sprite;
            var texture = Texture(path, file);
            sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f));
            Sprites[path] = sprite;
            return sprite;
        }

        return null;
    }

    private static Texture2D Texture(string path, string file)
    {
        if (Textures.TryGetValue(path, out var cached))
            return cached;
        Task<Texture2D?>? ahead;
        lock (TexturesAheadLock)
            TexturesAhead.Remove(path, out ahead);
        Texture2D? texture = null;
#pragma warning disable RS0030 // read after the timed wait: the task has finished
        if (ahead != null && ahead.Wait(TextureWait))
            texture = ahead.Result;
#pragma warning restore RS0030
        if (texture == null)
        {
            texture = new Texture2D(1, 1) { Name = Path.GetFileName(file) };
            if (!texture.LoadImage(File.ReadAllBytes(file + ".png")))
                throw new InvalidDataException($"The content texture {file}.png is not a PNG image.");
        }
        Textures[path] = texture;
        return texture;
    }

    private static Transform Node(Transform root, string path) =>
        root.Find(path) ?? throw new InvalidDataException($"The head template \"{root.Name}\" has no object \"{path}\".");
}
