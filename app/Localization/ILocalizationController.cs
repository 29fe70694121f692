using Engine;
using Engine.Localization;

namespace Tandry.AvatarCreator;

/// <summary>
/// Base of the per-screen text controllers: on its first frame, and whenever the language controller re-localises,
/// it sets its labels from the text store's loaded language. Also the app's static text lookup. Main thread only.
/// </summary>
internal abstract class ILocalizationController : Behaviour
{
    /// <summary>The app's 17 language codes, which are also the names of the text store's tables.</summary>
    public static class LanguageCode
    {
        public const string en_US = "en-US";
        public const string cs_CZ = "cs-CZ";
        public const string da_DK = "da-DK";
        public const string nl_NL = "nl-NL";
        public const string fi_FI = "fi-FI";
        public const string fr_FR = "fr-FR";
        public const string de_DE = "de-DE";
        public const string it_IT = "it-IT";
        public const string ja_JP = "ja-JP";
        public const string ko_KR = "ko-KR";
        public const string no = "no";
        public const string pl_PL = "pl-PL";
        public const string ru_RU = "ru-RU";
        public const string es_ES = "es-ES";
        public const string sv_SE = "sv-SE";
        public const string zh_CN = "zh-CN";
        public const string zh_TW = "zh-TW";

        /// <summary>Every code, in the order the language panel lists them.</summary>
        public static readonly IReadOnlyList<string> All =
            [en_US, cs_CZ, da_DK, nl_NL, fi_FI, fr_FR, de_DE, it_IT, ja_JP, ko_KR, no, pl_PL, ru_RU, es_ES, sv_SE, zh_CN, zh_TW];
    }

    /// <summary>Code of the text store's loaded language (empty before one is loaded).</summary>
    public static string currentLanguageCode => TextStore.CurrentLanguage;

    /// <summary>The loaded language's text for <paramref name="key"/>; null when the key is missing.</summary>
    public static string? GetLocalizedString(string key) => TextStore.GetText(key);

    /// <summary>The app's code for a device language; English and every language the app lacks give "en-US".</summary>
    public static string GetLanguageCodeFromSystemLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.Czech => LanguageCode.cs_CZ,
        SystemLanguage.Danish => LanguageCode.da_DK,
        SystemLanguage.Dutch => LanguageCode.nl_NL,
        SystemLanguage.Finnish => LanguageCode.fi_FI,
        SystemLanguage.French => LanguageCode.fr_FR,
        SystemLanguage.German => LanguageCode.de_DE,
        SystemLanguage.Italian => LanguageCode.it_IT,
        SystemLanguage.Japanese => LanguageCode.ja_JP,
        SystemLanguage.Korean => LanguageCode.ko_KR,
        SystemLanguage.Norwegian => LanguageCode.no,
        SystemLanguage.Polish => LanguageCode.pl_PL,
        SystemLanguage.Russian => LanguageCode.ru_RU,
        SystemLanguage.Spanish => LanguageCode.es_ES,
        SystemLanguage.Swedish => LanguageCode.sv_SE,
        SystemLanguage.ChineseSimplified => LanguageCode.zh_CN,
        SystemLanguage.ChineseTraditional => LanguageCode.zh_TW,
        _ => LanguageCode.en_US,
    };

    protected override void OnStart() => UpdateLocalization("");

    /// <summary>Sets the controller's labels from the loaded language; the code is informational.</summary>
    public abstract void UpdateLocalization(string langCode);
}
