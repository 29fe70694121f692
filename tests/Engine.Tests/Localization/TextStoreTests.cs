/*
 * Checks how TextStore serves texts by key, from JSON tables in a folder or from tables registered
 * in code. Tests write tables into a temporary folder that the constructor makes the resource
 * root, switch with SetLanguage and read back with GetText. TextStore, Resources and FontLibrary
 * are reached statically, so the constructor points them at a known state before a test and
 * Dispose resets the fonts and removes the folder after it.
 */
using Engine.Localization;
using Engine.UI.Text;

namespace Engine.Tests.Localization;

public sealed class TextStoreTests : EngineTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("textstore-").FullName;

    public TextStoreTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, TextStore.ResourceFolder));
        Resources.RootFolder = _folder;
        FontLibrary.Reset();
    }

    private void WriteTable(string code, string json) =>
        File.WriteAllText(Path.Combine(_folder, TextStore.ResourceFolder, code + ".json"), json);

    [Fact]
    public void A_loaded_language_answers_by_key_and_registers_its_codepoints()
    {
        WriteTable("ja-JP", """{ "HELLO": "こんにちは", "BYE": "さようなら" }""");
        WriteTable("en-US", """{ "HELLO": "Hello" }""");
        Assert.Equal("", TextStore.CurrentLanguage);
        Assert.Null(TextStore.GetText("HELLO"));
        // Read before the load, so the later comparison shows that loading the Japanese table
        // registered something new with the fonts.
        var fontsBefore = FontLibrary.Version;
        string? announced = null;
        TextStore.LanguageLoaded += code => announced = code;

        Assert.True(TextStore.SetLanguage("ja-JP"));

        Assert.Equal("ja-JP", TextStore.CurrentLanguage);
        Assert.Equal("ja-JP", announced);
        Assert.Equal("こんにちは", TextStore.GetText("HELLO"));
        Assert.Null(TextStore.GetText("MISSING"));
        Assert.Equal("Hello", TextStore.GetText("HELLO", "en-US"));
        Assert.Equal("ja-JP", TextStore.CurrentLanguage); // reading another table loads nothing
        Assert.True(FontLibrary.Version > fontsBefore);
        Assert.Empty(FontLibrary.MissingCodepoints);

        Assert.True(TextStore.SetLanguage("en-US"));
        Assert.Equal("Hello", TextStore.GetText("HELLO"));
        // BYE exists only in the Japanese table, so null shows that a switch replaces the texts
        // and does not merge them.
        Assert.Null(TextStore.GetText("BYE"));
    }

    [Theory]
    [InlineData("xx-XX")]          // no table
    [InlineData("")]
    [InlineData("../secrets")]     // not a code: never a path outside the folder
    [InlineData("broken")]         // a table that is no JSON object of texts
    public void An_unknown_or_broken_language_keeps_the_loaded_one(string code)
    {
        WriteTable("en-US", """{ "HELLO": "Hello" }""");
        WriteTable("broken", """[ "not", "an", "object" ]""");
        // A well-formed table outside the table folder, so a wrongly accepted "../secrets" would
        // have real text to return.
        File.WriteAllText(Path.Combine(_folder, "secrets.json"), """{ "HELLO": "leaked" }""");
        Assert.True(TextStore.SetLanguage("en-US"));

        Assert.False(TextStore.SetLanguage(code));
        Assert.False(TextStore.HasLanguage(code));
        Assert.Equal("en-US", TextStore.CurrentLanguage);
        Assert.Equal("Hello", TextStore.GetText("HELLO"));
        if (code == "broken")
            Assert.True(Log.Contains(EngineLogLevel.Error, "\"broken\""));
    }

    [Fact]
    public void A_registered_table_replaces_the_file_and_reloads_when_it_is_the_loaded_language()
    {
        WriteTable("de-DE", """{ "HELLO": "Hallo" }""");
        Assert.True(TextStore.SetLanguage("de-DE"));
        // The code is already loaded, so the new text must show without a second SetLanguage.
        TextStore.Register("de-DE", new Dictionary<string, string> { ["HELLO"] = "Grüß dich" });
        Assert.Equal("Grüß dich", TextStore.GetText("HELLO"));

        // The reset drops the loaded language and the registered table, so the same code answers
        // from its file again: "Hallo", not "Grüß dich".
        EngineRuntime.Reset();
        Resources.RootFolder = _folder;
        Assert.Equal("", TextStore.CurrentLanguage);
        Assert.True(TextStore.SetLanguage("de-DE"));
        Assert.Equal("Hallo", TextStore.GetText("HELLO"));
    }

    public override void Dispose()
    {
        base.Dispose();
        FontLibrary.Reset();
        Directory.Delete(_folder, recursive: true);
    }
}
