using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Makes object templates from our JSON manifests (see the example in the README): the model's objects, with the
/// named materials set up and an animator carrying the humanoid bone map. Files named in a manifest are relative to
/// it and must stay inside its folder. Main thread only, except <see cref="Prefetch"/>.
/// </summary>
public static class TemplateLoader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // Manifests and models decoded ahead on the thread pool, by full manifest path; the decode touches no engine
    // state, and Load takes the result over on the main thread. Guarded by PrefetchLock.
    private static readonly object PrefetchLock = new();
    private static readonly Dictionary<string, Task<Decoded>> Prefetched = new(StringComparer.Ordinal);

    // A decode still running when its load comes is waited for this long, then done again on the main thread.
    private static readonly TimeSpan PrefetchWait = TimeSpan.FromSeconds(30);

    // Textures: each material's texture slots decoded, one texture per slot as a load without them makes (null when
    // unreadable or outside the folder, which the load reports).
    private sealed record Decoded(TemplateManifest Manifest, string Folder, GltfModel Model, Dictionary<(string Material, string Slot), Texture2D?> Textures);

    /// <summary>
    /// Starts reading the manifest and decoding its model on the thread pool, so that a later <see cref="Load"/> of
    /// the same path only builds the objects. Any thread; once per path until that load. A failure shows in the load.
    /// </summary>
    public static void Prefetch(string manifestPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(manifestPath);
        string full = Path.GetFullPath(manifestPath);
        lock (PrefetchLock)
        {
            if (!Prefetched.ContainsKey(full))
                Prefetched[full] = Task.Run(() => Decode(full));
        }
    }

    /// <summary>Forgets the decodes made ahead; running ones finish unseen.</summary>
    internal static void Reset()
    {
        lock (PrefetchLock)
            Prefetched.Clear();
    }

    /// <summary>Reads a manifest and returns an inactive template; a bad manifest fails with <see cref="InvalidDataException"/>.</summary>
    public static SceneObject Load(string manifestPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(manifestPath);
        string full = Path.GetFullPath(manifestPath);
        Task<Decoded>? ahead;
        lock (PrefetchLock)
            Prefetched.Remove(full, out ahead);
        Decoded? decoded = null;
        try
        {
#pragma warning disable RS0030 // read after the timed wait: the task has finished
            if (ahead != null && ahead.Wait(PrefetchWait))
                decoded = ahead.Result;
#pragma warning restore RS0030
        }
        catch (AggregateException)
        {
            // Decoded again below, where the failure is thrown as the load's own.
        }
        var (manifest, folder, model, textures) = decoded ?? Decode(full);
        foreach ((string materialName, MaterialManifest settings) in manifest.Materials ?? [])
        {
            Material material = model.Materials.FirstOrDefault(m => m.Name == materialName)
                ?? throw new InvalidDataException($"Template manifest {full}: the model has no material \"{materialName}\".");
            Apply(material, materialName, settings, folder, full, textures);
        }

        SceneObject template = GltfLoader.CreateTemplate(model);
        if (!string.IsNullOrEmpty(manifest.Name))
            template.Name = manifest.Name;
        if (manifest.Humanoid is { Count: > 0 } bones)
        {
            var map = new HumanoidBoneMap();
            foreach ((string bone, string objectName) in bones)
            {
                if (!Enum.TryParse(bone, ignoreCase: false, out HumanBodyBones b) || !Enum.IsDefined(b))
                    throw new InvalidDataException($"Template manifest {full}: \"{bone}\" is not a standard humanoid bone.");
                map.Map(b, objectName);
            }

            (template.GetComponent<Animator>() ?? template.AddComponent<Animator>()).BoneMap = map;
        }

        foreach ((string path, string tag) in manifest.Tags ?? [])
        {
            Transform target = template.Transform.Find(path)
                ?? throw new InvalidDataException($"Template manifest {full}: no object at \"{path}\" to tag.");
            target.SceneObject.Tag = tag;
        }

        return template;
    }

    // The manifest and its model, without engine state: any thread.
    private static Decoded Decode(string full)
    {
        if (!File.Exists(full))
            throw new FileNotFoundException($"Template manifest not found: {full}", full);
        TemplateManifest manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<TemplateManifest>(File.ReadAllText(full), Options)
                ?? throw new InvalidDataException($"Template manifest {full} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Template manifest {full} is not valid JSON: {e.Message}", e);
        }

        string folder = Path.GetDirectoryName(full)!;
        if (string.IsNullOrEmpty(manifest.Model))
            throw new InvalidDataException($"Template manifest {full} names no \"model\".");
        var model = GltfLoader.LoadModel(Inside(folder, manifest.Model, full));
        var textures = new Dictionary<(string, string), Texture2D?>();
        foreach ((string materialName, MaterialManifest settings) in manifest.Materials ?? [])
        {
            foreach ((string slot, string file) in settings.Textures ?? [])
                textures[(materialName, slot)] = SafePath.Inside(folder, file) is { } path ? ReadTexture(path) : null;
        }
        return new Decoded(manifest, folder, model, textures);
    }

    private static Texture2D? ReadTexture(string path)
    {
        var t = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
        return File.Exists(path) && t.LoadImage(File.ReadAllBytes(path)) ? t : null;
    }

    private static void Apply(Material material, string materialName, MaterialManifest settings, string folder, string manifest,
        Dictionary<(string Material, string Slot), Texture2D?> textures)
    {
        if (settings.Shader is { } shaderName)
            material.Shader = Shader.Find(shaderName) ?? throw new InvalidDataException($"Template manifest {manifest}: no shader \"{shaderName}\".");
        if (settings.Color is { } main)
            material.Color = ParseColor(main, manifest);
        foreach ((string name, string value) in settings.Colors ?? [])
            material.SetColor(name, ParseColor(value, manifest));
        foreach ((string name, float value) in settings.Floats ?? [])
            material.SetFloat(name, value);
        foreach ((string name, float[] v) in settings.Vectors ?? [])
        {
            if (v.Length != 4)
                throw new InvalidDataException($"Template manifest {manifest}: vector \"{name}\" needs 4 numbers.");
            material.SetVector(name, new Vector4(v[0], v[1], v[2], v[3]));
        }

        foreach ((string name, string file) in settings.Textures ?? [])
        {
            string path = Inside(folder, file, manifest);
            Texture2D t = textures.GetValueOrDefault((materialName, name)) ?? ReadTexture(path)
                ?? throw new InvalidDataException($"Template manifest {manifest}: texture \"{file}\" is missing or not a PNG/JPEG image.");
            material.SetTexture(name, t);
        }

        if (settings.RenderQueue is { } queue)
            material.RenderQueue = queue;
    }

    private static Color ParseColor(string text, string manifest) =>
        ColorUtility.TryParseHtmlString(text, out Color c) ? c
            : throw new InvalidDataException($"Template manifest {manifest}: \"{text}\" is not an HTML colour (#RRGGBB or #RRGGBBAA).");

    private static string Inside(string folder, string relative, string manifest)
    {
        return SafePath.Inside(folder, relative)
               ?? throw new InvalidDataException($"Template manifest {manifest}: \"{relative}\" lies outside the manifest's folder.");
    }
}
