/*
 * Covers the services AppServices offers around the program: opening web addresses, quitting,
 * network reachability and the system language. The URL tests replace the static UrlOpener, so no
 * process is started and the start information can be inspected. Overrides and the quit flag are
 * static too, and EngineRuntime.Reset must clear them.
 */
using System.Diagnostics;

namespace Engine.Tests.Core;

public sealed class AppServicesTests : EngineTest
{
    [Theory]
    [InlineData("https://example.org/doc.pdf", true)]
    [InlineData("http://localhost:21283/a b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void OpenUrl_starts_only_http_and_https_with_the_address_as_one_argument(string url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        // Records the request in place of running it.
        AppServices.UrlOpener = started.Add;
        Assert.Equal(opened, AppServices.OpenUrl(url));
        if (opened)
        {
            var psi = Assert.Single(started);
            Assert.Equal("xdg-open", psi.FileName);
            Assert.False(psi.UseShellExecute);
            // The address travels in ArgumentList and no shell is used, so spaces or quotes in it
            // cannot split it into further arguments.
            Assert.Equal("", psi.Arguments);
            // The escaped form is passed on: "/a b" becomes "/a%20b".
            Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(psi.ArgumentList));
            Assert.Equal(new Uri(url).AbsoluteUri, AppServices.LastOpenedUrl);
        }
        else
        {
            Assert.Empty(started);
            Assert.True(Log.Contains(EngineLogLevel.Error, "only http and https"));
        }
    }

    [Fact]
    public void A_missing_opener_is_reported_not_thrown()
    {
        // Process.Start throws this exception type when the program cannot be found. OpenUrl must
        // turn it into false and a log entry that names the package to install.
        AppServices.UrlOpener = _ => throw new System.ComponentModel.Win32Exception(2, "No such file");
        Assert.False(AppServices.OpenUrl("https://example.org"));
        Assert.True(Log.Contains(EngineLogLevel.Error, "xdg-utils"));
    }

    [Fact]
    public void Quit_is_recorded_and_reachability_can_be_forced()
    {
        AppServices.Quit();
        Assert.True(AppServices.QuitRequested);
        AppServices.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, AppServices.InternetReachability);
        EngineRuntime.Reset();
        Assert.False(AppServices.QuitRequested);
        Assert.Null(AppServices.ReachabilityOverride);
    }

    /// <summary>
    /// For Chinese the script decides: zh-CN implies simplified, Hant is traditional, and plain
    /// "zh" stays unspecific. Other languages ignore the region.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    public void System_language_comes_from_the_culture(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, AppServices.LanguageOf(new System.Globalization.CultureInfo(culture)));
}
