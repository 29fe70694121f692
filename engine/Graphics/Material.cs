using System.Numerics;

namespace Engine;

/// <summary>
/// A shader and the values of its named properties: colours, vectors, floats and textures. Values may be set for
/// names the shader does not read (they are kept, as authored templates expect). Main thread only.
/// </summary>
public sealed class Material
{
    public const string MainColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Vector4> _vectors;
    private readonly Dictionary<string, float> _floats;
    private readonly Dictionary<string, Texture?> _textures;

    /// <summary>A material on the given shader (the lit skin shader when null).</summary>
    public Material(Shader? shader = null)
    {
        Shader = shader ?? Shader.LitSkin;
        _vectors = new(StringComparer.Ordinal);
        _floats = new(StringComparer.Ordinal);
        _textures = new(StringComparer.Ordinal);
    }

    /// <summary>A copy with the same shader and property values (textures are shared, not copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        _vectors = new(source._vectors, StringComparer.Ordinal);
        _floats = new(source._floats, StringComparer.Ordinal);
        _textures = new(source._textures, StringComparer.Ordinal);
    }

    public string Name { get; set; } = "Material";

    public Shader Shader { get; set; }

    /// <summary>Draw order among materials: higher draws later (transparent hair after skin).</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>The main colour, property "_Color".</summary>
    public Color Color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    /// <summary>The main texture, property "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>True when the shader reads the property or a value was set for it.</summary>
    public bool HasProperty(string name) =>
        Shader.HasProperty(name) || _vectors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color value) => _vectors[Checked(name)] = value.ToVector4();

    /// <summary>The colour set, else the shader's default, else transparent black.</summary>
    public Color GetColor(string name) => Color.FromVector4(GetVector(name));

    public void SetVector(string name, Vector4 value) => _vectors[Checked(name)] = value;

    public Vector4 GetVector(string name)
    {
        if (_vectors.TryGetValue(name, out Vector4 v))
            return v;
        ShaderPropertyInfo? p = Shader.GetProperty(name);
        return p is { Type: ShaderPropertyType.Color or ShaderPropertyType.Vector } ? p.DefaultValue : Vector4.Zero;
    }

    public void SetFloat(string name, float value) => _floats[Checked(name)] = value;

    public float GetFloat(string name)
    {
        if (_floats.TryGetValue(name, out float f))
            return f;
        ShaderPropertyInfo? p = Shader.GetProperty(name);
        return p is { Type: ShaderPropertyType.Float } ? p.DefaultValue.X : 0f;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetTexture(string name, Texture? value) => _textures[Checked(name)] = value;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>Names of every texture property that has been set.</summary>
    public IEnumerable<string> GetTexturePropertyNames() => _textures.Keys;

    private static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
