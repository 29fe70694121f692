/*
 * Tests the way from a font file to the face chosen for a character. FontCollection takes a single
 * face out of a collection file, FontSet picks a face per code point, and FontLibrary records
 * which code points the texts need. The system fonts are loaded once into a static field and only
 * read here, while FontLibrary is shared static state that its test resets at both ends.
 */
using Engine.UI.Text;

namespace Engine.Tests.UI.Text;

public class FontChainTests
{
    private static readonly FontSet Fonts = FontSet.LoadSystem();

    [Fact]
    public void Collection_face_is_extracted_into_a_standalone_font_with_its_glyphs()
    {
        var ttc = File.ReadAllBytes(FontSet.WqyFile);
        Assert.True(FontCollection.IsCollection(ttc));
        Assert.Equal(2, FontCollection.FaceCount(ttc));

        // The extracted bytes must stand alone: they no longer count as a collection, and FontFace
        // can read them. The glyphs checked cover Chinese, Korean and Japanese text.
        var ttf = FontCollection.ExtractFace(ttc, 0);
        Assert.False(FontCollection.IsCollection(ttf));
        var face = new FontFace("wqy", ttf);
        Assert.True(face.GlyphCount > 20000);
        Assert.True(face.HasGlyph('中') && face.HasGlyph('한') && face.HasGlyph('語'));
        Assert.True(face.Advance('中') > 0);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, 0)]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0xFF, 0xFF, 0xFF, 0x00 }, 0)]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16 }, 1)]
    public void Damaged_collections_are_refused_with_an_error(byte[] data, int face)
    {
        var e = Record.Exception(() => FontCollection.ExtractFace(data, face));
        // Record.Exception returns null if nothing was thrown, which fails here too. Other
        // exception types, such as an index error from reading past the array, are not accepted.
        Assert.True(e is InvalidDataException or ArgumentOutOfRangeException, e?.GetType().Name);
    }

    [Fact]
    public void Every_language_name_is_drawn_by_some_face_and_latin_prefers_deja_vu()
    {
        foreach (var (code, name) in LanguageNames.All)
            foreach (var r in name.EnumerateRunes())
                Assert.True(Fonts.FaceFor(r.Value, false) >= 0, $"{code}: U+{r.Value:X4} has no face");

        Assert.Equal("DejaVuSans", Fonts.Faces[Fonts.FaceFor('č', false)].Name);
        Assert.Equal("DejaVuSans", Fonts.Faces[Fonts.FaceFor('Ж', false)].Name);
        Assert.Equal("DejaVuSans-Bold", Fonts.Faces[Fonts.FaceFor('A', true)].Name);
        // Bold is a preference only: Hangul asked for in bold still gets the wqy-microhei face,
        // because having the glyph comes first.
        Assert.Equal("wqy-microhei", Fonts.Faces[Fonts.FaceFor('한', true)].Name);
        Assert.Equal(-1, Fonts.FaceFor(0x10FFFD, false));
    }

    [Fact]
    public void Registering_texts_collects_codepoints_and_reports_the_undrawable()
    {
        FontLibrary.Reset();
        int before = FontLibrary.Version;
        FontLibrary.RegisterText("abc");
        Assert.Equal(before, FontLibrary.Version);       // ASCII is always there
        FontLibrary.RegisterText("日本語 \U0010FFFD");
        // Version rises when new code points are added, so comparing it with an earlier value
        // shows whether the set has grown.
        Assert.True(FontLibrary.Version > before);
        Assert.Contains('語', FontLibrary.Codepoints);
        // Only the last code point has no face. The Japanese characters and the space must not be
        // reported.
        Assert.Equal(new[] { 0x10FFFD }, FontLibrary.MissingCodepoints);
        FontLibrary.Reset();
    }
}
