/*
 * Builds a fixed table of shaders once, when the type is initialised, and serves lookups by name
 * from it. Each entry pairs GLSL text read from resources embedded in the assembly with the
 * properties it declares and their defaults. The constructor is private, so callers share these
 * instances through the table.
 */
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// One of the engine's own GLSL 330 programs and the named properties it reads. Shaders are immutable and shared;
/// the renderer compiles each once per window. Any thread (read-only after the type is initialised).
/// </summary>
public sealed partial class Shader
{
    public const string LitSkinName = "Engine/Lit Skin";
    public const string HairName = "Engine/Hair";
    public const string ClothName = "Engine/Cloth";
    public const string UnlitName = "Engine/Unlit";

    /// <summary>
    /// Filled by the static initialiser, so a missing resource or a duplicate name surfaces as a
    /// TypeInitializationException on first use, and the type stays unusable for the rest of the
    /// process.
    /// </summary>
    private static readonly Dictionary<string, Shader> BuiltIn = BuildAll();
    private readonly Dictionary<string, ShaderPropertyInfo> _properties;

    private Shader(string name, string vertexSource, string fragmentSource, IEnumerable<ShaderPropertyInfo> properties)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        // Names match by exact case, and a repeated property name in one shader throws here.
        _properties = properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
    }

    public string Name { get; }

    internal string VertexSource { get; }

    internal string FragmentSource { get; }

    public IReadOnlyCollection<ShaderPropertyInfo> Properties => _properties.Values;

    /// <summary>The lit textured skin shader, the default for new materials.</summary>
    public static Shader LitSkin => BuiltIn[LitSkinName];

    public static Shader Unlit => BuiltIn[UnlitName];

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Find(string name) => BuiltIn.GetValueOrDefault(name);

    public static IEnumerable<Shader> All => BuiltIn.Values;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public ShaderPropertyInfo? GetProperty(string name) => _properties.GetValueOrDefault(name);

    private static Dictionary<string, Shader> BuildAll()
    {
        // One vertex source serves all the shaders; only the fragment source and the property list
        // differ.
        string vs = Read("common.vs");
        // Every default travels in a Vector4. Colours are opaque white unless given, so
        // C("_BeardColor", 0, 0, 0) is black with alpha 1.
        static ShaderPropertyInfo C(string n, float r = 1, float g = 1, float b = 1, float a = 1) => new(n, ShaderPropertyType.Color, new Vector4(r, g, b, a));
        // A float sits in X: 0.3 becomes (0.3, 0, 0, 0).
        static ShaderPropertyInfo F(string n, float v = 0) => new(n, ShaderPropertyType.Float, new Vector4(v, 0, 0, 0));
        // Textures leave the vector at zero and carry the name of a fallback texture instead.
        static ShaderPropertyInfo T(string n, string def = "white") => new(n, ShaderPropertyType.Texture, Vector4.Zero, def);
        var all = new[]
        {
            new Shader(LitSkinName, vs, Fragment("skin.fs"),
            [
                C("_Color"), T("_MainTex"), C("_ScalpColor"), T("_BeardTex", "black"), C("_BeardColor", 0, 0, 0),
                T("_MakeupTex", "black"), C("_MakeupColor"), T("_EyebrowTex", "black"), C("_EyebrowColor", 0, 0, 0),
                T("_LipMask", "black"), C("_LipColor"), F("_Glossiness", 0.3f),
                C("_HairColor", 0, 0, 0), T("_BuzzCutTex", "black"),
            ]),
            new Shader(HairName, vs, Fragment("hair.fs"),
            [
                C("_Color"), C("_HairGradientColor"), T("_MainTex"), T("_BumpMap", "bump"), T("_SpecularTex"), F("_Glossiness", 0.5f),
            ]),
            new Shader(ClothName, vs, Fragment("cloth.fs"),
            [
                C("_Color"), T("_MainTex"), T("_BumpMap", "bump"), C("_shirtColor"), T("_shirtPattern"), F("_patternON"),
                T("_maskSkin", "black"), T("_maskAdditional", "black"), T("_SpecGlossMap"), F("_Glossiness", 0.3f),
            ]),
            new Shader(UnlitName, vs, Fragment("unlit.fs"), [C("_Color"), T("_MainTex")]),
        };
        return all.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    private static string Fragment(string file)
    {
        // GLSL 330 has no #include of its own, so the shared lighting text is pasted in before the
        // source is stored.
        string lighting = Read("lighting.glsl");
        // The replacement is a lambda so that any $ in the lighting text is inserted literally
        // rather than read as a regex substitution. A source without the include line passes
        // through unchanged.
        return IncludeLine().Replace(Read(file), _ => lighting);
    }

    private static string Read(string file)
    {
        // Resource names are case-sensitive and joined to a fixed prefix: "common.vs" is looked up
        // as "Engine.Shaders.common.vs".
        Assembly asm = typeof(Shader).Assembly;
        using Stream s = asm.GetManifestResourceStream("Engine.Shaders." + file)
            ?? throw new InvalidOperationException($"Built-in shader source {file} is missing from the engine assembly.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>
    /// Multiline anchors the match to a whole line ended by \n or the end of the text; indentation,
    /// trailing spaces or a \r before the \n prevent a match and leave the directive in the source.
    /// </summary>
    [GeneratedRegex("^#include \"lighting.glsl\"$", RegexOptions.Multiline)]
    private static partial Regex IncludeLine();
}
