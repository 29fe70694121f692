/*
 * Tests how EnvironmentManager finds the locale, the service addresses, the host version and the
 * update state. Each test first puts shared static state in place (a scripted client, an in-memory
 * registry, default addresses or a locale id reader), then asks a manager from NewManager and
 * compares the answer. The cases follow the order in which an answer is sought: the platform's own
 * if its status is Ok, then the registry, then a built-in neutral value. Tests that install an
 * in-memory registry to read the locale or the stage flag also check that no key handle stays
 * open.
 */
using ManagersTests.Support;
using Orvo.Halyard.Apis;
using Orvo.Halyard.Apis.Util;
using Standins.WindowsRegistry;
using TestSupport.PlatformSdk;
using Local = Orvo.Halyard.Apis.Console.LocalControl;

namespace ManagersTests.Environment;

public sealed class EnvironmentManagerTests : ManagerTest
{
    private const Win32Registry.Hive User = Win32Registry.Hive.CurrentUser;
    private const Win32Registry.Hive Machine = Win32Registry.Hive.LocalMachine;

    /// <summary>
    /// xUnit builds a new instance for each test case, so these stage addresses are set before
    /// every one. They differ from the production addresses, which lets a test tell from the result
    /// which set was picked.
    /// </summary>
    public EnvironmentManagerTests()
    {
        DefaultEnvironmentManager.DefaultAccountBaseUriStage = "https://account.stage.invalid/";
        DefaultEnvironmentManager.DefaultStoreBaseUriStage = "https://store.stage.invalid/";
        DefaultEnvironmentManager.DefaultUserEventBaseUriStage = "https://events.stage.invalid/";
    }

    /// <summary>
    /// The factory is cached by identity but builds a new manager on each request. The
    /// null-forgiving mark holds because EnvironmentManager has a registered class; a type without
    /// one would give null.
    /// </summary>
    private static EnvironmentManager NewManager() => PlatformManagerFactory.GetInstance(Identity).GetPlatformManager<EnvironmentManager>()!;

    /// <summary>
    /// Readiness answers false, so an operation gets no platform answer and the manager has to use
    /// its fallback. Installing the client is the effect that counts; callers here ignore the
    /// returned transport.
    /// </summary>
    private static ScriptedTransport NotReady() => PlatformSdkState.InstallScriptedClient().On("OnIsReady", _ => false);

    [Fact]
    public void A_ready_platform_answers_the_locale_without_the_registry()
    {
        PlatformSdkState.InstallScriptedClient().On("OnGetHostV1Locale", _ => new Local.ClientGetHostV1LocaleResult { Status = Local.ClientGenericStatus.Ok, Locale = "de_DE" });
        // The registry holds a different locale on purpose: if the manager read it in spite of the
        // platform's answer, the result would be fr_FR and the test would fail.
        var registry = PlatformSdkState.UseInMemoryRegistry().SetString(User, Win32Registry.View.Default, @"SOFTWARE\ORVO\Halyard", "Language", "fr_FR");

        Assert.Equal("de_DE", NewManager().GetPlatformLocale());
        Assert.Equal(0, registry.OpenHandleCount);
    }

    /// <summary>
    /// The set-up is a list of product=value pairs split by semicolons, where a value starting with
    /// # is written as a number instead of a string. In the second row Halyard holds the number 7,
    /// which is no usable locale, so the search goes on to ORVO Lumo and gives ja_JP. In the third
    /// row both products hold strings and Halyard wins over Brellis. With nothing written the
    /// answer is en_US.
    /// </summary>
    public static TheoryData<string, bool, string> LocaleCases() => new()
    {
        // (registry set-up, platform ready but refusing, expected)
        { "Brellis=fr_FR", false, "fr_FR" },
        { "Halyard=#7;ORVO Lumo=ja_JP", false, "ja_JP" },
        { "Halyard=ko_KR;Brellis=fr_FR", false, "ko_KR" },
        { "Brellis=fr_FR", true, "fr_FR" },
        { "", false, "en_US" },
    };

    [Theory]
    [MemberData(nameof(LocaleCases))]
    public void Without_a_platform_answer_the_locale_comes_from_the_products_in_order(string setup, bool readyButRefusing, string expected)
    {
        // The refusing client still sends xx_XX along with NotAvailable. Expecting fr_FR shows
        // that the locale of an answer that is not Ok is ignored and the registry is asked.
        if (readyButRefusing)
            PlatformSdkState.InstallScriptedClient().On("OnGetHostV1Locale", _ => new Local.ClientGetHostV1LocaleResult { Status = Local.ClientGenericStatus.NotAvailable, Locale = "xx_XX" });
        else
            NotReady();
        var registry = PlatformSdkState.UseInMemoryRegistry();
        // Dropping empty entries makes the empty set-up loop zero times and leaves the registry
        // blank; without it the split by = would fail on a missing second element.
        foreach (string entry in setup.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (product, value) = (entry.Split('=')[0], entry.Split('=')[1]);
            if (value.StartsWith('#'))
                registry.SetDword(User, Win32Registry.View.Default, @"SOFTWARE\ORVO\" + product, "Language", int.Parse(value[1..]));
            else
                registry.SetString(User, Win32Registry.View.Default, @"SOFTWARE\ORVO\" + product, "Language", value);
        }

        Assert.Equal(expected, NewManager().GetPlatformLocale());
        Assert.Equal(0, registry.OpenHandleCount);
    }

    /// <summary>
    /// Unlike the locale cases above, no in-memory registry is installed, so the read itself fails
    /// instead of finding nothing. The answer is en_US either way, and the single error record is
    /// what marks the failure.
    /// </summary>
    [Fact]
    public void On_this_desktop_the_registry_fallback_fails_and_answers_the_neutral_locale_after_an_error()
    {
        NotReady();

        Assert.Equal("en_US", NewManager().GetPlatformLocale());
        Assert.Single(LogLines, l => l.StartsWith("[EnvironmentManager][Error][GetPlatformLocale] "));
    }

    /// <summary>
    /// The ids are Windows locale ids: 1031 is the culture de-DE, and the manager returns it with
    /// an underscore as de_DE.
    /// </summary>
    [Theory]
    [InlineData(1033, "en_US")]
    [InlineData(1031, "de_DE")]
    [InlineData(2052, "zh_CN")]
    public void The_system_locale_is_the_culture_name_of_the_locale_id(int lcid, string expected)
    {
        // Replacing the static reader keeps the result independent of the machine's own language
        // settings.
        DefaultEnvironmentManager.SystemLocaleId = () => lcid;

        Assert.Equal(expected, NewManager().GetSystemLocale());
    }

    /// <summary>
    /// SystemLocaleId is left alone here, so the test passes only where the reader already in place
    /// fails.
    /// </summary>
    [Fact]
    public void Where_the_locale_id_cant_be_read_the_system_locale_is_neutral_after_an_error()
    {
        Assert.Equal("en_US", NewManager().GetSystemLocale());
        Assert.Single(LogLines, l => l.StartsWith("[EnvironmentManager][Error][GetSystemLocale] "));
    }

    [Fact]
    public void A_ready_platform_answers_the_service_addresses()
    {
        // Three different hosts are used so that an address copied into the wrong property shows
        // up in the comparison.
        PlatformSdkState.InstallScriptedClient().On("OnGetHostV1ServiceConfig", _ => new Local.ClientGetHostV1ServiceConfigResult
        {
            Status = Local.ClientGenericStatus.Ok,
            AccountDefaultBaseUri = new Uri("https://a.invalid/"), StoreDefaultBaseUri = new Uri("https://s.invalid/"), UserEventDefaultBaseUri = new Uri("https://e.invalid/"),
        });

        var config = NewManager().GetPlatformServiceConfig();

        Assert.Equal(("https://a.invalid/", "https://s.invalid/", "https://e.invalid/"),
            (config.AccountDefaultBaseUri!.AbsoluteUri, config.StoreDefaultBaseUri!.AbsoluteUri, config.UserEventDefaultBaseUri!.AbsoluteUri));
    }

    /// <summary>
    /// The flag is matched without regard to case, so STAGE and stage both pick the stage
    /// addresses, and it is found in the 32-bit view as well as the 64-bit one. It is not trimmed:
    /// "Stage " with a trailing space falls to production, as does another word or a missing value.
    /// </summary>
    [Theory]
    [InlineData(Win32Registry.View.Registry32, "STAGE", true)]
    [InlineData(Win32Registry.View.Registry64, "stage", true)]
    [InlineData(Win32Registry.View.Registry64, "production", false)]
    [InlineData(Win32Registry.View.Registry32, "Stage ", false)]
    [InlineData(Win32Registry.View.Registry64, null, false)]
    public void Without_a_platform_answer_the_registrys_stage_flag_picks_the_addresses(Win32Registry.View view, string? environment, bool stage)
    {
        NotReady();
        var registry = PlatformSdkState.UseInMemoryRegistry();
        // A null environment writes nothing, which covers a machine without the setting.
        if (environment != null)
            registry.SetString(Machine, view, @"SOFTWARE\ORVO\ORVO Account", "Environment", environment);
        // Addresses of a deployment: each environment's own, so a swap or a dropped setting shows.
        DefaultEnvironmentManager.DefaultAccountBaseUriProd = "https://account.prod.invalid/";
        DefaultEnvironmentManager.DefaultStoreBaseUriProd = "https://store.prod.invalid/";
        DefaultEnvironmentManager.DefaultUserEventBaseUriProd = "https://events.prod.invalid/";

        var config = NewManager().GetPlatformServiceConfig();

        string env = stage ? "stage" : "prod";
        Assert.Equal(($"https://account.{env}.invalid/", $"https://store.{env}.invalid/", $"https://events.{env}.invalid/"),
            (config.AccountDefaultBaseUri!.AbsoluteUri, config.StoreDefaultBaseUri!.AbsoluteUri, config.UserEventDefaultBaseUri!.AbsoluteUri));
        Assert.Equal(0, registry.OpenHandleCount);
    }

    /// <summary>
    /// Reads the production addresses without setting them, so it needs them at their built-in
    /// values; one left over from another test would make the loopback check fail.
    /// </summary>
    [Fact]
    public void The_built_in_production_addresses_are_the_local_services()
    {
        NotReady();
        PlatformSdkState.UseInMemoryRegistry();

        var config = NewManager().GetPlatformServiceConfig();

        Assert.All(new[] { config.AccountDefaultBaseUri!, config.StoreDefaultBaseUri!, config.UserEventDefaultBaseUri! },
            uri => Assert.True(uri.IsLoopback, uri + " is not on this machine"));
    }

    [Fact]
    public void Version_and_updates_carry_the_platforms_answer()
    {
        // The update hook pairs UpgradeRequired with Updating. The manager carries the status over
        // but drops the payload, so UpdateStatus comes back as Unknown, while the check's Ok lets
        // UpdateScheduled through.
        PlatformSdkState.InstallScriptedClient()
            .On("OnGetHostV1Version", _ => new Local.ClientGetHostV1VersionResult { Status = Local.ClientGenericStatus.Ok, Id = "host", Version = "2.1" })
            .On("OnCheckHostV1Update", _ => new Local.ClientCheckHostV1UpdateResult { Status = Local.ClientGenericStatus.Ok, UpdateStatus = Local.HostUpdateStatus.UpdateScheduled })
            .On("OnUpdateHostV1", _ => new Local.ClientUpdateHostV1Result { Status = Local.ClientGenericStatus.UpgradeRequired, UpdateStatus = Local.HostUpdateStatus.Updating });
        var manager = NewManager();

        var version = manager.GetPlatformVersion();
        var check = manager.CheckPlatformUpdate();
        var update = manager.UpdatePlatform();

        Assert.Equal((GenericStatus.Ok, "host", "2.1"), (version.Status, version.Id, version.Version));
        Assert.Equal((GenericStatus.Ok, HostUpdateStatus.UpdateScheduled), (check.Status, check.UpdateStatus));
        Assert.Equal((GenericStatus.UpgradeRequired, HostUpdateStatus.Unknown), (update.Status, update.UpdateStatus));
    }

    [Fact]
    public void As_android_every_operation_returns_its_neutral_answer_without_throwing()
    {
        PlatformSdkState.AsAndroid();
        var manager = NewManager();

        Assert.Equal("en_US", manager.GetPlatformLocale());
        Assert.Equal("en_US", manager.GetSystemLocale());
        var config = manager.GetPlatformServiceConfig();
        Assert.Null(config.AccountDefaultBaseUri);
        // Only Ok is ruled out, so the exact failing status may change without breaking this test.
        Assert.NotEqual(GenericStatus.Ok, manager.GetPlatformVersion().Status);
        Assert.NotEqual(GenericStatus.Ok, manager.CheckPlatformUpdate().Status);
    }
}
