namespace Engine.UI.Text;

/// <summary>The UI's fonts and the codepoints its glyph atlases must hold.</summary>
/// <remarks>Only codepoints in an atlas can be drawn, so every text that reaches a label (and every text an app
/// loads for later, such as all languages' strings) is registered here; the renderer rebuilds its atlases when
/// <see cref="Version"/> changes. Main thread only.</remarks>
public static class FontLibrary
{
    private static FontSet? _fonts;
    private static readonly HashSet<int> Known = [.. Ascii()];
    private static readonly HashSet<int> Missing = new();

    /// <summary>Bumped whenever a codepoint the atlases lack is registered.</summary>
    public static int Version { get; private set; } = 1;

    /// <summary>Codepoints registered so far that no face of the chain can draw.</summary>
    public static IReadOnlyCollection<int> MissingCodepoints => Missing;

    internal static IReadOnlyCollection<int> Codepoints => Known;

    internal static FontSet Fonts => _fonts ??= FontSet.LoadSystem();

    /// <summary>Uses another font set (tests, or a machine with fonts elsewhere).</summary>
    internal static void Use(FontSet fonts)
    {
        _fonts = fonts;
        Version++;
    }

    /// <summary>Adds the codepoints of a text to the atlases' set.</summary>
    public static void RegisterText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32 || !Known.Add(cp)) continue;
            added = true;
            if (Fonts.FaceFor(cp, false) < 0) Missing.Add(cp);
        }
        if (added) Version++;
    }

    /// <summary>Back to ASCII only (the test seam).</summary>
    public static void Reset()
    {
        Known.Clear();
        Missing.Clear();
        Known.UnionWith(Ascii());
        Version++;
    }

    // The printable ASCII range, which every atlas holds from the start.
    private static IEnumerable<int> Ascii() => Enumerable.Range(32, 127 - 32);
}
