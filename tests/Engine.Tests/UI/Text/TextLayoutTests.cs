/*
 * Tests line breaking and alignment with the real system fonts. Glyph widths depend on those
 * fonts, so the tests do not fix widths as numbers: Width measures a sample string unwrapped, and
 * Lines wraps text to that measure and returns each line as a string. Font size is 20 throughout.
 * The last test reads glyph positions directly.
 */
using Engine.UI.Text;

namespace Engine.Tests.UI.Text;

public class TextLayoutTests
{
    private static readonly FontSet Fonts = FontSet.LoadSystem();

    private static string[] Lines(string text, float width)
    {
        var parsed = ParsedText.Plain(text);
        var r = TextLayout.Layout(parsed, Fonts, 20, width, 100, wrap: true, TextAlignment.TopLeft);
        // A line holds a start and a count in code points, so its text is rebuilt from the parsed
        // code points and not cut from the string.
        return r.Lines.Select(l => string.Concat(Enumerable.Range(l.First, l.Count)
            .Select(i => char.ConvertFromUtf32(parsed.Codepoints[i])))).ToArray();
    }

    /// <summary>
    /// Wrapping is off, so the box width of 0 has no effect on the measured width.
    /// </summary>
    private static float Width(string s) =>
        TextLayout.Layout(ParsedText.Plain(s), Fonts, 20, 0, 0, false, TextAlignment.TopLeft).PreferredWidth;

    [Fact]
    public void Latin_breaks_at_spaces_and_keeps_words_whole()
    {
        // The extra 1 keeps rounding from breaking a line that should just fit.
        float w = Width("hello world") + 1;
        // The space at the break stays at the end of the first line, although the width leaves
        // only 1 to spare for it.
        Assert.Equal(new[] { "hello world ", "again" }, Lines("hello world again", w));
    }

    [Fact]
    public void Cjk_breaks_between_characters_but_not_before_closing_punctuation()
    {
        float w = Width("日本語の") + 1;
        var lines = Lines("日本語のテキストです", w);
        // Ten characters at about four to a line need at least three lines. Joining them again
        // must give the whole text, so breaking loses nothing.
        Assert.True(lines.Length >= 3);
        Assert.All(lines, l => Assert.True(Width(l) <= w));
        Assert.Equal("日本語のテキストです", string.Concat(lines));

        // Only three characters fit, so a plain break would put the full stop at the start of line
        // two.
        var punct = Lines("日本語。", Width("日本語") + 1);
        Assert.DoesNotContain(punct, l => l.StartsWith('。'));
    }

    [Fact]
    public void A_word_longer_than_the_line_is_cut_and_newlines_force_breaks()
    {
        var lines = Lines("abcdefghijklmnop", Width("abcde") + 1);
        Assert.Equal("abcde", lines[0]);
        // At 500 wide nothing needs wrapping, so the three lines come from the newlines alone.
        Assert.Equal(3, Lines("a\nb\nc", 500).Length);
    }

    [Fact]
    public void Alignment_places_lines_and_mixed_scripts_share_one_baseline()
    {
        var parsed = ParsedText.Plain("Ab中");
        var left = TextLayout.Layout(parsed, Fonts, 20, 200, 100, true, TextAlignment.TopLeft);
        var centre = TextLayout.Layout(parsed, Fonts, 20, 200, 100, true, TextAlignment.Center);
        var right = TextLayout.Layout(parsed, Fonts, 20, 200, 100, true, TextAlignment.BottomRight);
        float w = left.PreferredWidth;
        Assert.Equal(0, left.Glyphs[0].X, 3);
        Assert.Equal((200 - w) / 2, centre.Glyphs[0].X, 3);
        Assert.Equal(200 - w, right.Glyphs[0].X, 3);
        // The line is 20 high in a box of 100, so centring leaves (100 - 20) / 2 = 40 above it and
        // bottom alignment leaves 80.
        Assert.Equal(40, centre.Glyphs[0].Y, 3);
        Assert.Equal(80, right.Glyphs[0].Y, 3);
        // Faces differ in ascent, so the CJK glyph is drawn shifted to sit on the Latin baseline.
        Assert.NotEqual(left.Glyphs[0].Face, left.Glyphs[2].Face);
        Assert.NotEqual(left.Glyphs[0].DrawY, left.Glyphs[2].DrawY);
    }
}
