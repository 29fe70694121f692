/*
 * Supplies the language codes and names that the font chain and rendering tests loop over, so a
 * new entry is tested by both without further changes.
 */
namespace Engine.Tests.UI.Text;

/// <summary>The 17 languages of the app, each in its own script.</summary>
internal static class LanguageNames
{
    /// <summary>
    /// The demo and rendering tests depend on this list's size in different ways: the rendering
    /// test places labels by index, so more than 18 entries would run past its 600 high window.
    /// </summary>
    public static readonly (string Code, string Name)[] All =
    {
        ("en-US", "English"), ("cs-CZ", "Čeština"), ("da-DK", "Dansk"), ("nl-NL", "Nederlands"),
        ("fi-FI", "Suomi"), ("fr-FR", "Français"), ("de-DE", "Deutsch"), ("it-IT", "Italiano"),
        ("ja-JP", "日本語"), ("ko-KR", "한국어"), ("no", "Norsk"), ("pl-PL", "Polski"),
        ("ru-RU", "Русский"), ("es-ES", "Español"), ("sv-SE", "Svenska"), ("zh-CN", "简体中文"),
        ("zh-TW", "繁體中文"),
    };
}
