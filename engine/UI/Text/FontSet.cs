namespace Engine.UI.Text;

/// <summary>The faces the UI draws with, in fallback order, plus a bold chain for rich text.</summary>
/// <remarks>raylib has one font per atlas and no fallback, so each codepoint is resolved here to the
/// first face that has it: DejaVu Sans (Latin, Cyrillic) first, then WenQuanYi Micro Hei (CJK, Hangul).</remarks>
internal sealed class FontSet
{
    public const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";
    public const string WqyFile = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private readonly List<FontFace> _faces = new();
    private readonly int[] _regular;
    private readonly int[] _bold;

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Ascent of the first regular face as a share of the font size; the baseline of every line.</summary>
    public float BaselineRatio { get; }

    public FontSet(IReadOnlyList<FontFace> regular, IReadOnlyList<FontFace>? bold = null)
    {
        if (regular.Count == 0) throw new ArgumentException("A font set needs at least one face.", nameof(regular));
        _regular = regular.Select(Add).ToArray();
        _bold = (bold is { Count: > 0 } ? bold : regular).Select(Add).ToArray();
        var first = _faces[_regular[0]];
        BaselineRatio = (float)first.Ascent / (first.Ascent - first.Descent);
    }

    private int Add(FontFace face)
    {
        int i = _faces.IndexOf(face);
        if (i >= 0) return i;
        _faces.Add(face);
        return _faces.Count - 1;
    }

    /// <summary>Index into <see cref="Faces"/> of the face that draws the codepoint, or -1 when no face has it.</summary>
    public int FaceFor(int codepoint, bool bold)
    {
        foreach (int f in bold ? _bold : _regular)
            if (_faces[f].HasGlyph(codepoint)) return f;
        if (bold) return FaceFor(codepoint, false);
        return -1;
    }

    /// <summary>Loads the system faces installed by the set-up (fonts-dejavu-core, fonts-wqy-microhei).</summary>
    public static FontSet LoadSystem(string dejaVuFolder = DejaVuFolder, string wqyFile = WqyFile)
    {
        var dejaVu = Load(Path.Combine(dejaVuFolder, "DejaVuSans.ttf"));
        var dejaVuBold = Load(Path.Combine(dejaVuFolder, "DejaVuSans-Bold.ttf"));
        var wqy = Load(wqyFile);
        return new FontSet(new[] { dejaVu, wqy }, new[] { dejaVuBold, wqy });
    }

    /// <summary>Reads a .ttf, or face 0 of a .ttc collection.</summary>
    public static FontFace Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException(
                $"Font '{path}' could not be read ({e.Message}). Run scripts/setup.sh to install fonts-dejavu-core and fonts-wqy-microhei.", path, e);
        }
        if (FontCollection.IsCollection(bytes)) bytes = FontCollection.ExtractFace(bytes, 0);
        return new FontFace(Path.GetFileNameWithoutExtension(path), bytes);
    }
}
