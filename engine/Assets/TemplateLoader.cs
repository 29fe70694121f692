using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Makes object templates from our JSON manifests (see the example in the README): the model's objects, with the
/// named materials set up and an animator carrying the humanoid bone map. Files named in a manifest are relative to
/// it and must stay inside its folder. Main thread only.
/// </summary>
public static class TemplateLoader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads a manifest and returns an inactive template; a bad manifest fails with <see cref="InvalidDataException"/>.</summary>
    public static SceneObject Load(string manifestPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(manifestPath);
        string full = Path.GetFullPath(manifestPath);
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
        GltfModel model = GltfLoader.LoadModel(Inside(folder, manifest.Model, full));
        foreach ((string materialName, MaterialManifest settings) in manifest.Materials ?? [])
        {
            Material material = model.Materials.FirstOrDefault(m => m.Name == materialName)
                ?? throw new InvalidDataException($"Template manifest {full}: the model has no material \"{materialName}\".");
            Apply(material, settings, folder, full);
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

    private static void Apply(Material material, MaterialManifest settings, string folder, string manifest)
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
            var t = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
            if (!File.Exists(path) || !t.LoadImage(File.ReadAllBytes(path)))
                throw new InvalidDataException($"Template manifest {manifest}: texture \"{file}\" is missing or not a PNG/JPEG image.");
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
