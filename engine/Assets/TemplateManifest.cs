namespace Engine;

/// <summary>
/// The JSON form of an object template: a glTF model, material settings by the model's material names, the
/// humanoid bone map (standard bone name to object name) and tags by object path.
/// </summary>
internal sealed record TemplateManifest(
    string? Name,
    string? Model,
    Dictionary<string, MaterialManifest>? Materials,
    Dictionary<string, string>? Humanoid,
    Dictionary<string, string>? Tags);

/// <summary>Settings of one material: shader name, main colour and named properties; texture values are file paths.</summary>
internal sealed record MaterialManifest(
    string? Shader,
    string? Color,
    Dictionary<string, string>? Colors,
    Dictionary<string, float>? Floats,
    Dictionary<string, float[]>? Vectors,
    Dictionary<string, string>? Textures,
    int? RenderQueue);
