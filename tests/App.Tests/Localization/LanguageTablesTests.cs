using System.Reflection;
using Engine.Localization;
using Engine.UI.Text;
using Tandry.AvatarCreator;

namespace App.Tests.Localization;

/// <summary>The packaged texts: every key in every language, translated, drawable, with their links.</summary>
public sealed class LanguageTablesTests : AppTest
{
    private static readonly string[] Keys = typeof(StringKeys).GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)
        .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral))
        .Select(f => (string)f.GetRawConstantValue()!).ToArray();

    public static TheoryData<string> Codes() => new(ILocalizationController.LanguageCode.All);

    [Fact]
    public void The_key_table_holds_the_screens_keys_and_the_widget_keys() => Assert.Equal(71, Keys.Distinct().Count()); // the table's 51, the widgets' 4, the upload buttons' 2, the photo buttons' 2, the address check's 1, the file dialog's 8, the missing camera's 1, the link notice's 1, the save notice's 1

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_key_is_translated_and_every_character_has_a_glyph(string code)
    {
        var table = TextStore.Table(code);
        Assert.NotNull(table);
        Assert.DoesNotContain(Keys, k => string.IsNullOrWhiteSpace(table!.GetValueOrDefault(k)));
        Assert.Empty(table!.Keys.Except(Keys));

        // A copy of the English file is not a translation; a few words (names, "Start", "Version") may match.
        if (code != ILocalizationController.LanguageCode.en_US)
        {
            var english = TextStore.Table(ILocalizationController.LanguageCode.en_US)!;
            var same = Keys.Where(k => table[k] == english[k]).ToArray();
            Assert.True(same.Length <= 5, $"{code} leaves {same.Length} texts in English: {string.Join(", ", same)}");
        }

        FontLibrary.Reset();
        Assert.True(TextStore.SetLanguage(code));
        Assert.Empty(FontLibrary.MissingCodepoints.Select(c => $"U+{c:X4}"));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Link_texts_keep_their_links(string code)
    {
        var table = TextStore.Table(code)!;
        Assert.Equal(["eula"], LinkIds(table[StringKeys.Intro.Agree_Privacy]));
        Assert.Equal(["terms", "privacy"], LinkIds(table[StringKeys.Widgets.Legal_Check]));
        foreach (var key in Keys.Except([StringKeys.Intro.Agree_Privacy, StringKeys.Widgets.Legal_Check]))
            Assert.DoesNotContain("<", table[key]);
    }

    private static string[] LinkIds(string text)
    {
        var ids = System.Text.RegularExpressions.Regex.Matches(text, "<link=\"([a-z]+)\">[^<]+</link>").Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(ids.Length, System.Text.RegularExpressions.Regex.Count(text, "<link="));
        return ids;
    }
}
