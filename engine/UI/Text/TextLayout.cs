/*
 * Places the characters of a ParsedText in a rectangle and reports the size the text wants. Layout
 * works in passes over one glyph array: it measures advances, splits the glyphs into lines, finds
 * the unwrapped width, then aligns the lines and writes positions. Glyph i stays codepoint i
 * throughout, so styles and links can be looked up by the same index. Lines are recorded without a
 * top, because vertical alignment needs the final line count.
 */
namespace Engine.UI.Text;

/// <summary>Placement of one shown character, in pixels from the top-left of the text rectangle (y down).</summary>
internal struct GlyphPlacement
{
    public int Codepoint;
    public int Face;          // index into FontSet.Faces, -1: no face has it
    public float X, Y;        // top-left of the character's cell
    public float DrawY;       // top of its face's ascent box, so every face shares the line's baseline
    public float Advance, Height;
    public int Line;
    public bool Visible;      // false for whitespace, line breaks and characters beyond the visible count
}

/// <summary>
/// First and Count cover the trailing spaces and the line break, so the lines together hold every
/// glyph; Width leaves those trailing characters out.
/// </summary>
internal readonly record struct LineInfo(int First, int Count, float Width, float Top);

/// <summary>Result of laying out a text: glyphs, lines and the size the text wants.</summary>
internal sealed class TextLayoutResult
{
    public static readonly TextLayoutResult Empty = new(Array.Empty<GlyphPlacement>(), Array.Empty<LineInfo>(), 0, 0, 0);

    public GlyphPlacement[] Glyphs { get; }
    public LineInfo[] Lines { get; }
    public float PreferredWidth { get; }
    /// <summary>
    /// Height of the lines after wrapping, unlike PreferredWidth, which ignores wrapping.
    /// </summary>
    public float PreferredHeight { get; }
    public float LineHeight { get; }

    public TextLayoutResult(GlyphPlacement[] glyphs, LineInfo[] lines, float preferredWidth, float preferredHeight, float lineHeight)
    {
        Glyphs = glyphs;
        Lines = lines;
        PreferredWidth = preferredWidth;
        PreferredHeight = preferredHeight;
        LineHeight = lineHeight;
    }
}

/// <summary>Measures and places text in a rectangle with greedy line breaking.</summary>
internal static class TextLayout
{
    public static TextLayoutResult Layout(ParsedText text, FontSet fonts, float fontSize, float width, float height,
        bool wrap, TextAlignment alignment, float lineSpacing = 1f)
    {
        int n = text.Count;
        if (n == 0 || fontSize <= 0) return TextLayoutResult.Empty;
        float lineHeight = fontSize * lineSpacing;
        var g = new GlyphPlacement[n];
        var adv = new float[n];
        for (int i = 0; i < n; i++)
        {
            int cp = text.Codepoints[i];
            // A line break needs no face. Other characters without one still take up room: at size
            // 20 a missing glyph advances 10, and a tab advances 40 whether or not a face has it.
            int face = cp == '\n' ? -1 : fonts.FaceFor(cp, text.Styles[i].Bold);
            g[i].Codepoint = cp;
            g[i].Face = face;
            g[i].Height = lineHeight;
            if (cp == '\t') { adv[i] = fontSize * 2; continue; }
            if (face < 0) { adv[i] = cp == '\n' ? 0 : fontSize * 0.5f; continue; }
            var f = fonts.Faces[face];
            adv[i] = f.Advance(cp) * f.Scale(fontSize);
        }

        var lines = new List<LineInfo>();
        float preferred = 0, lineWidth = 0;
        // Without a positive width only '\n' breaks lines.
        bool doWrap = wrap && width > 0;
        int start = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = g[i].Codepoint;
            if (cp == '\n')
            {
                lines.Add(new LineInfo(start, i - start + 1, TrimmedWidth(g, adv, start, i), 0));
                start = i + 1; lastBreak = -1; x = 0;
                continue;
            }
            // lastBreak is the index of the glyph that would start the next line.
            if (i > start && LineBreaking.CanBreakBetween(g[i - 1].Codepoint, cp)) lastBreak = i;
            // Spaces may hang over the edge without causing a wrap. Requiring i > start leaves at
            // least one glyph on a line, even in a rectangle narrower than a character. The small
            // tolerance absorbs rounding when the width equals the text's own.
            if (doWrap && i > start && !LineBreaking.IsSpace(cp) && x + adv[i] > width + 0.01f)
            {
                // With no break opportunity in the line, the word is split before the glyph that
                // doesn't fit.
                int breakAt = lastBreak > start ? lastBreak : i;
                lines.Add(new LineInfo(start, breakAt - start, TrimmedWidth(g, adv, start, breakAt), 0));
                start = breakAt; lastBreak = -1;
                x = 0;
                // Glyphs between the break and i move to the new line and are measured again. With
                // "ab cd", advances of 10 and a width of 42, d overflows, the break falls before
                // c, and x restarts at 10.
                for (int k = start; k < i; k++) x += adv[k];
            }
            x += adv[i];
        }
        // Added even when empty, so "a\n" has two lines.
        lines.Add(new LineInfo(start, n - start, TrimmedWidth(g, adv, start, n), 0));

        // Preferred width is the unwrapped width: what a label would need to fit on its lines.
        for (int i = 0; i < n; i++)
        {
            if (g[i].Codepoint == '\n') { preferred = Math.Max(preferred, lineWidth); lineWidth = 0; }
            else lineWidth += adv[i];
        }
        preferred = Math.Max(preferred, lineWidth);

        float total = lines.Count * lineHeight;
        // Relies on the order of TextAlignment, three columns by three rows: Center is 4, giving
        // column 1 and row 1.
        int h = (int)alignment % 3, v = (int)alignment / 3;
        float top = v switch { 0 => 0, 1 => (height - total) / 2, _ => height - total };
        float baseline = fontSize * fonts.BaselineRatio;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float lineTop = top + li * lineHeight;
            // Uses the trimmed width, so trailing spaces don't push centred or right-aligned text
            // to the left.
            float px = h switch { 0 => 0, 1 => (width - line.Width) / 2, _ => width - line.Width };
            lines[li] = line with { Top = lineTop };
            for (int i = line.First; i < line.First + line.Count; i++)
            {
                ref var gl = ref g[i];
                gl.X = px; gl.Y = lineTop; gl.Line = li; gl.Advance = adv[i];
                gl.Visible = gl.Codepoint != '\n' && !LineBreaking.IsSpace(gl.Codepoint);
                // A face with a taller ascent starts higher to meet the shared baseline: at size
                // 20, ratios of 0.8 for the line and 0.9 for the face put DrawY 2 pixels above the
                // line's top.
                float ascent = gl.Face >= 0 ? fontSize * AscentRatio(fonts.Faces[gl.Face]) : baseline;
                gl.DrawY = lineTop + baseline - ascent;
                px += adv[i];
            }
        }
        return new TextLayoutResult(g, lines.ToArray(), preferred, total, lineHeight);
    }

    private static float AscentRatio(FontFace f) => (float)f.Ascent / (f.Ascent - f.Descent);

    /// <summary>
    /// The to index is exclusive. Leading spaces count, and a line of only spaces measures 0.
    /// </summary>
    private static float TrimmedWidth(GlyphPlacement[] g, float[] adv, int from, int to)
    {
        while (to > from && (LineBreaking.IsSpace(g[to - 1].Codepoint) || g[to - 1].Codepoint == '\n')) to--;
        float w = 0;
        for (int i = from; i < to; i++) w += adv[i];
        return w;
    }
}
