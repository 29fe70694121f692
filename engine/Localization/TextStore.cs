using System.Text.Json;
using Engine.UI.Text;

namespace Engine.Localization;

/// <summary>
/// The app's localised texts: one table per language code, a JSON object of key to text read from the resource
/// "Localization/&lt;code&gt;" (or registered in code). Loading a language makes it the one texts are read from and
/// registers all its texts' codepoints with the font library, so the glyph atlases are built once for the language.
/// </summary>
/// <remarks>Threads: main thread only.</remarks>
public static class TextStore
{
    /// <summary>Resource folder of the language tables.</summary>
    public const string ResourceFolder = "Localization";

    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> Tables = new(StringComparer.Ordinal);
    private static IReadOnlyDictionary<string, string>? _loaded;

    /// <summary>Code of the loaded language; empty before one is loaded.</summary>
    public static string CurrentLanguage { get; private set; } = "";

    /// <summary>Raised after a language was loaded, with its code.</summary>
    public static event Action<string>? LanguageLoaded;

    /// <summary>True when a table exists for <paramref name="languageCode"/>.</summary>
    public static bool HasLanguage(string languageCode) => Table(languageCode) != null;

    /// <summary>
    /// Makes <paramref name="languageCode"/> the loaded language. Returns false, keeping the loaded one, when the
    /// store has no table for the code.
    /// </summary>
    public static bool SetLanguage(string languageCode)
    {
        EngineRuntime.CheckMainThread();
        var table = Table(languageCode);
        if (table == null)
            return false;
        _loaded = table;
        CurrentLanguage = languageCode;
        foreach (var text in table.Values)
            FontLibrary.RegisterText(text);
        LanguageLoaded?.Invoke(languageCode);
        return true;
    }

    /// <summary>The loaded language's text for <paramref name="key"/>, or null when the key (or any language) is missing.</summary>
    public static string? GetText(string key) => key != null && _loaded != null && _loaded.TryGetValue(key, out var text) ? text : null;

    /// <summary>The text for <paramref name="key"/> in <paramref name="languageCode"/> without loading it; null when missing.</summary>
    public static string? GetText(string key, string languageCode) =>
        key != null && Table(languageCode) is { } table && table.TryGetValue(key, out var text) ? text : null;

    /// <summary>Every key and text of a language (null when the store has none), for checks over whole tables.</summary>
    public static IReadOnlyDictionary<string, string>? Table(string languageCode)
    {
        EngineRuntime.CheckMainThread();
        if (string.IsNullOrEmpty(languageCode))
            return null;
        if (Tables.TryGetValue(languageCode, out var known))
            return known;
        // Codes become resource paths: only letters, digits and '-' or '_' may name a table.
        if (!languageCode.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return null;
        var asset = Resources.Load<TextAsset>(ResourceFolder + "/" + languageCode);
        if (asset == null)
            return null;
        Dictionary<string, string>? table;
        try
        {
            table = JsonSerializer.Deserialize<Dictionary<string, string>>(asset.Text);
        }
        catch (JsonException e)
        {
            EngineLog.Error($"The texts of language \"{languageCode}\" ({ResourceFolder}/{asset.Name}) are not a JSON object of key to text: {e.Message}");
            return null;
        }
        if (table == null)
            return null;
        Tables[languageCode] = table;
        return table;
    }

    /// <summary>Makes <paramref name="table"/> the texts of <paramref name="languageCode"/> (tests, or texts made in code).</summary>
    public static void Register(string languageCode, IReadOnlyDictionary<string, string> table)
    {
        ArgumentException.ThrowIfNullOrEmpty(languageCode);
        ArgumentNullException.ThrowIfNull(table);
        EngineRuntime.CheckMainThread();
        Tables[languageCode] = new Dictionary<string, string>(table, StringComparer.Ordinal);
        if (languageCode == CurrentLanguage)
            SetLanguage(languageCode);
    }

    /// <summary>No language loaded and no table cached (the test seam).</summary>
    internal static void Reset()
    {
        Tables.Clear();
        _loaded = null;
        CurrentLanguage = "";
        LanguageLoaded = null;
    }
}
