using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Engine;

/// <summary>Application services: quit, open a URL, and facts about the app and the device.</summary>
/// <remarks>Threads: main thread, except <see cref="InternetReachability"/>, which any thread may read.</remarks>
public static class AppServices
{
    private static readonly Action<ProcessStartInfo> LaunchUrlOpener = psi =>
    {
        using var process = Process.Start(psi);
    };

    /// <summary>True once <see cref="Quit"/> was called; the window host then ends its loop.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The last URL handed to the opener.</summary>
    public static string? LastOpenedUrl { get; private set; }

    /// <summary>Starts the prepared opener process; tests replace it to record instead of launching.</summary>
    public static Action<ProcessStartInfo> UrlOpener { get; set; } = LaunchUrlOpener;

    /// <summary>Asks the app to quit at the end of the frame.</summary>
    public static void Quit()
    {
        EngineRuntime.CheckMainThread();
        QuitRequested = true;
    }

    /// <summary>
    /// Opens an http or https address in the desktop's browser (xdg-open, the address passed as one argument, never
    /// through a shell). Returns false, with an error logged, for any other address or when nothing could be started.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        EngineRuntime.CheckMainThread();
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Error($"Not opening \"{url}\": only http and https addresses are opened.");
            return false;
        }
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        LastOpenedUrl = uri.AbsoluteUri;
        try
        {
            UrlOpener(psi);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            EngineLog.Error($"Could not open {uri.AbsoluteUri}: {e.Message}. Install xdg-utils to open links from the app.");
            return false;
        }
    }

    /// <summary>The engine's name for the running platform.</summary>
    public static string PlatformName { get; set; } = OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : Environment.OSVersion.Platform.ToString();

    /// <summary>The app's version (the entry assembly's informational version without build metadata).</summary>
    public static string AppVersion { get; set; } = DefaultVersion();

    /// <summary>The device's model name.</summary>
    public static string DeviceModel { get; set; } = DefaultDeviceModel();

    /// <summary>The device's language, from the user-interface culture.</summary>
    public static SystemLanguage SystemLanguage
    {
        get => _languageOverride ?? LanguageOf(CultureInfo.CurrentUICulture);
        set => _languageOverride = value;
    }

    private static SystemLanguage? _languageOverride;

    /// <summary>Overrides the measured reachability (tests, or a forced offline mode); null measures.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Whether the internet can be reached (a network interface that is up); setting it forces the answer.</summary>
    public static NetworkReachability InternetReachability
    {
        set => ReachabilityOverride = value;
        get
        {
            if (ReachabilityOverride is { } forced)
                return forced;
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>Frames per second the window aims for.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>The language of <paramref name="culture"/>.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name is "zh-CN" or "zh-SG")
                return SystemLanguage.ChineseSimplified;
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name is "zh-TW" or "zh-HK" or "zh-MO")
                return SystemLanguage.ChineseTraditional;
            return SystemLanguage.Chinese;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "ar" => SystemLanguage.Arabic, "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch, "en" => SystemLanguage.English, "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French, "de" => SystemLanguage.German, "el" => SystemLanguage.Greek,
            "hu" => SystemLanguage.Hungarian, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese, "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            "iv" => SystemLanguage.English, // the invariant culture
            _ => SystemLanguage.Unknown,
        };
    }

    private static string DefaultVersion()
    {
        var version = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(version))
            return "0.0.0";
        var plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }

    private static string DefaultDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0)
                    return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some containers hide the firmware tables; the generic name is the answer then.
        }
        return "PC";
    }

    /// <summary>Recording form for tests: nothing is launched, nothing quits.</summary>
    internal static void Reset()
    {
        QuitRequested = false;
        LastOpenedUrl = null;
        UrlOpener = static _ => { };
        ReachabilityOverride = null;
        _languageOverride = null;
        TargetFrameRate = 60;
        AppVersion = DefaultVersion();
        DeviceModel = DefaultDeviceModel();
        PlatformName = OperatingSystem.IsLinux() ? "Linux" : Environment.OSVersion.Platform.ToString();
    }
}
