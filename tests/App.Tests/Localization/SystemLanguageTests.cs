/*
 * Pins which language code the app picks for the language the device reports, one row per
 * SystemLanguage value, through the static lookup on ILocalizationController.
 */
using Engine;
using Tandry.AvatarCreator;

namespace App.Tests.Localization;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// Norwegian maps to the bare "no", while the other codes carry a region. Portuguese, Chinese
    /// without a script and Unknown share the fallback "en-US" with English, so a device language
    /// without a mapping of its own still gets a usable code.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Czech, "cs-CZ")]
    [InlineData(SystemLanguage.Danish, "da-DK")]
    [InlineData(SystemLanguage.Dutch, "nl-NL")]
    [InlineData(SystemLanguage.Finnish, "fi-FI")]
    [InlineData(SystemLanguage.French, "fr-FR")]
    [InlineData(SystemLanguage.German, "de-DE")]
    [InlineData(SystemLanguage.Italian, "it-IT")]
    [InlineData(SystemLanguage.Japanese, "ja-JP")]
    [InlineData(SystemLanguage.Korean, "ko-KR")]
    [InlineData(SystemLanguage.Norwegian, "no")]
    [InlineData(SystemLanguage.Polish, "pl-PL")]
    [InlineData(SystemLanguage.Russian, "ru-RU")]
    [InlineData(SystemLanguage.Spanish, "es-ES")]
    [InlineData(SystemLanguage.Swedish, "sv-SE")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-CN")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-TW")]
    [InlineData(SystemLanguage.English, "en-US")]
    [InlineData(SystemLanguage.Portuguese, "en-US")]
    [InlineData(SystemLanguage.Chinese, "en-US")] // Chinese without a script
    [InlineData(SystemLanguage.Unknown, "en-US")]
    public void DeviceLanguagesMapToTheAppsCodes(SystemLanguage language, string code) =>
        Assert.Equal(code, ILocalizationController.GetLanguageCodeFromSystemLanguage(language));
}
