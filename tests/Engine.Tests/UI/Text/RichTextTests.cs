/*
 * Tests the parser that turns marked-up text into plain code points, with a style for each one and
 * a list of link ranges. Positions in Styles and in the links count shown characters, not
 * characters of the source with its tags. The tests rebuild the visible text with Shown and
 * compare it with what a reader should see. Escaping and colour parsing are covered separately.
 */
using Engine.UI.Text;

namespace Engine.Tests.UI.Text;

public class RichTextTests
{
    private static string Shown(ParsedText p) => string.Concat(p.Codepoints.Select(char.ConvertFromUtf32));

    [Fact]
    public void Tags_are_removed_and_style_their_characters()
    {
        var p = ParsedText.Rich("Read <link=\"id_0\">the <b>terms</b></link> and <color=#FF000080>this</color>.");
        Assert.Equal("Read the terms and this.", Shown(p));
        // In the shown text "the terms" starts at index 5 and is 9 long, so it covers 5 to 13.
        // "terms" starts at 9, "this" at 19, and the full stop is 23, after the colour has closed.
        Assert.Equal(new LinkRange("id_0", 5, 9), Assert.Single(p.Links));
        Assert.True(p.Styles[9].Bold);
        Assert.False(p.Styles[5].Bold);
        Assert.Equal(0xFF000080u, p.Styles[19].Color);
        Assert.Null(p.Styles[23].Color);
        // Link is an index into Links, with -1 for characters outside a link.
        Assert.Equal(-1, p.Styles[0].Link);
        Assert.Equal(0, p.Styles[13].Link);
    }

    /// <summary>
    /// The id may be bare or in either kind of quotes, and a link left open runs to the end of the
    /// text: "yz" gives start 1, count 2. Unknown tags, a lone &lt; and a bad colour stay visible
    /// as typed.
    /// </summary>
    [Theory]
    [InlineData("<link=id_1>x</link><link='id_2'>yz", new[] { "id_1:0:1", "id_2:1:2" })]
    [InlineData("a <unknown>tag</unknown> < 3 <color=nope>x", new string[0])]
    public void Link_forms_and_unknown_tags(string text, string[] links)
    {
        var p = ParsedText.Rich(text);
        Assert.Equal(links, p.Links.Select(l => $"{l.Id}:{l.FirstCharacterIndex}:{l.CharacterCount}"));
        if (links.Length == 0) Assert.Equal(text, Shown(p));
    }

    /// <summary>
    /// The second case matters when changing Escape: text that itself contains a closing noparse
    /// tag must not end the escaping early and let its bold tag work.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> <link=\"x\">y</link>")]
    [InlineData("</noparse><b>break out</b>")]
    [InlineData("<noparse><color=red>")]
    [InlineData("plain text")]
    public void Escaped_text_shows_its_markup_literally(string outside)
    {
        var p = ParsedText.Rich("Server: " + RichText.Escape(outside));
        Assert.Equal("Server: " + outside, Shown(p));
        Assert.Empty(p.Links);
        Assert.All(p.Styles, s => Assert.False(s.Bold));
    }

    /// <summary>
    /// Values are packed as RGBA. Three digits are doubled, and without an alpha part FF is added,
    /// so #78BADE becomes 78BADEFF.
    /// </summary>
    [Theory]
    [InlineData("#fff", 0xFFFFFFFFu)]
    [InlineData("#12345678", 0x12345678u)]
    [InlineData("#78BADE", 0x78BADEFFu)]
    [InlineData("red", 0xFF0000FFu)]
    public void Colours(string text, uint rgba)
    {
        Assert.True(ParsedText.TryParseColor(text, out uint v));
        Assert.Equal(rgba, v);
    }
}
