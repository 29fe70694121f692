/*
 * Answers questions about the host: locale, version, update state and service addresses. The On…
 * overrides, apart from OnSetClientIdentity, forward to OnOverride… hooks, and hooks that need the
 * platform send their call through LocalControlSequence with the stored identity. When the
 * platform gives no locale, values under HKCU are tried; when it gives no service config, an HKLM
 * value chooses between the stage and production addresses. The identity belongs to one instance,
 * while the addresses and the locale id source are static and shared.
 */
using System.Globalization;
using Orvo.Halyard.Apis.Util;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace Orvo.Halyard.Apis;

/// <summary>
/// The environment manager over the platform's local-control client, with the Windows registry and the
/// built-in service addresses as fallbacks; each <c>OnOverride…</c> hook is an extension point.
/// </summary>
/// <remarks>Threads: the caller's; the shared client's lock is held for the length of each platform call.</remarks>
public class DefaultEnvironmentManager : EnvironmentManager
{
    private const string LocaleValueName = "Language";
    private const string AccountEnvironmentKeyPath = @"SOFTWARE\ORVO\ORVO Account";
    private const string AccountEnvironmentValueName = "Environment";
    /// <summary>
    /// Tried in this order as subkeys of SOFTWARE\ORVO, and the first with a Language text wins, so
    /// reordering changes the locale on a machine with several products.
    /// </summary>
    private static readonly string[] LocaleProducts = ["Halyard", "Brellis", "ORVO Lumo"];

    private ClientIdentityInfo? _clientIdentity;

    public DefaultEnvironmentManager()
    {
    }

    // The built-in service addresses are settings: unless set, each follows the local services of this machine
    // (production and staging alike, ServiceHosts.Root moves them all), never a real host. Start-up settings, like the
    // locale id source below: set them before managers are used on other threads.
    private static string? _accountProd, _accountStage, _storeProd, _storeStage, _userEventProd, _userEventStage;

    /// <summary>
    /// Null in the backing field means unset, and the default is then worked out at each read. A
    /// text that is no absolute address is accepted here and fails only later, in Build.
    /// </summary>
    public static string DefaultAccountBaseUriProd { get => _accountProd ?? Engine.ServiceHosts.Url("account/"); set => _accountProd = value; }
    public static string DefaultAccountBaseUriStage { get => _accountStage ?? Engine.ServiceHosts.Url("account/"); set => _accountStage = value; }
    public static string DefaultStoreBaseUriProd { get => _storeProd ?? Engine.ServiceHosts.Url("storeaccount/"); set => _storeProd = value; }
    public static string DefaultStoreBaseUriStage { get => _storeStage ?? Engine.ServiceHosts.Url("storeaccount/"); set => _storeStage = value; }
    public static string DefaultUserEventBaseUriProd { get => _userEventProd ?? Engine.ServiceHosts.Url("telemetry/"); set => _userEventProd = value; }
    public static string DefaultUserEventBaseUriStage { get => _userEventStage ?? Engine.ServiceHosts.Url("telemetry/"); set => _userEventStage = value; }

    /// <summary>Test seam: every address back to its default, and Windows' own locale id.</summary>
    internal static void Reset()
    {
        (_accountProd, _accountStage, _storeProd, _storeStage, _userEventProd, _userEventStage) = (null, null, null, null, null, null);
        SystemLocaleId = Interop.Windows.GetSystemDefaultLCID;
    }

    /// <summary>Where the system's locale id comes from; Windows' own by default, which fails where kernel32 is absent.</summary>
    internal static Func<int> SystemLocaleId { get; set; } = Interop.Windows.GetSystemDefaultLCID;

    protected override string? OnGetPlatformLocale() => OnOverrideGetPlatformLocale();
    protected override GetPlatformVersionResult? OnGetPlatformVersion() => OnOverrideGetPlatformVersion();
    protected override string? OnGetSystemLocale() => OnOverrideGetSystemLocale();

    protected override EnvironmentManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity)
    {
        _clientIdentity = clientIdentity;
        return this;
    }

    protected override CheckPlatformUpdateResult? OnCheckPlatformUpdate() => OnOverrideCheckPlatformUpdate();
    protected override ServiceConfig? OnGetPlatformServiceConfig() => OnOverrideGetPlatformServiceConfig();
    protected override UpdatePlatformResult? OnUpdatePlatform() => OnOverrideUpdatePlatform();

    protected virtual string? OnOverrideGetPlatformLocale()
    {
        // An answer whose status is not Ok counts as no locale, and so does an Ok answer with a
        // null Locale; both go on to the registry.
        string? locale = LocalControlSequence.Run(_clientIdentity,
            c => c.GetHostV1Locale() is { Status: ClientGenericStatus.Ok } answer ? answer.Locale : null,
            static () => null);
        if (locale != null)
            return locale;
        foreach (string product in LocaleProducts)
        {
            // A product without a key or a Language text gives null and the loop moves on; with
            // only Brellis set, the second pass returns its value.
            if (GetLocaleFromHkcu(product) is { } fromRegistry)
                return fromRegistry;
        }
        return null;
    }

    protected virtual GetPlatformVersionResult? OnOverrideGetPlatformVersion() =>
        LocalControlSequence.Run<ClientGetHostV1VersionResult, GetPlatformVersionResult>(_clientIdentity,
            c => c.GetHostV1Version(),
            (answer, result) =>
            {
                // A missing id or version becomes empty text, so callers need no null check after
                // an answer.
                result.Id = answer.Id ?? "";
                result.Version = answer.Version ?? "";
            });

    /// <summary>
    /// Culture names use a hyphen and this result an underscore: id 1033 gives en-US and so en_US.
    /// An id that .NET does not know throws from here.
    /// </summary>
    protected virtual string? OnOverrideGetSystemLocale() =>
        CultureInfo.GetCultureInfo(SystemLocaleId()).Name.Replace('-', '_');

    /// <summary>
    /// Both enums are called HostUpdateStatus, so the client's one is written with its qualifier;
    /// the value crosses by member name, not by number.
    /// </summary>
    protected virtual CheckPlatformUpdateResult? OnOverrideCheckPlatformUpdate() =>
        LocalControlSequence.Run<ClientCheckHostV1UpdateResult, CheckPlatformUpdateResult>(_clientIdentity,
            c => c.CheckHostV1Update(),
            (answer, result) => result.UpdateStatus = Util.Convert.ToTypeByName<Console.LocalControl.HostUpdateStatus, HostUpdateStatus>(answer.UpdateStatus));

    /// <summary>
    /// One hook for each address and environment lets a derived class replace a single address and
    /// keep the others.
    /// </summary>
    protected virtual string OnOverrideGetPlatformAccountBaseUriProd() => DefaultAccountBaseUriProd;
    protected virtual string OnOverrideGetPlatformAccountBaseUriStage() => DefaultAccountBaseUriStage;

    protected virtual ServiceConfig? OnOverrideGetPlatformServiceConfig()
    {
        // An Ok answer is taken whole: its three addresses are used as they come and no built-in
        // one is mixed in. Any other status gives null and leads to the fallback below.
        ServiceConfig? fromPlatform = LocalControlSequence.Run(_clientIdentity,
            c => c.GetHostV1ServiceConfig() is { Status: ClientGenericStatus.Ok } answer
                ? new ServiceConfig
                {
                    AccountDefaultBaseUri = answer.AccountDefaultBaseUri,
                    StoreDefaultBaseUri = answer.StoreDefaultBaseUri,
                    UserEventDefaultBaseUri = answer.UserEventDefaultBaseUri,
                }
                : null,
            static () => null);
        if (fromPlatform != null)
            return fromPlatform;

        // 64-bit Windows keeps separate 32-bit and 64-bit views of HKLM\SOFTWARE, so the setting
        // may sit in either. Stage in one is enough, and the 32-bit view is read only when the
        // 64-bit one does not say stage.
        bool stage = IsStageIn(Win32Registry.View.Registry64) || IsStageIn(Win32Registry.View.Registry32);
        return stage
            ? Build(OnOverrideGetPlatformAccountBaseUriStage(), OnOverrideGetPlatformStoreBaseUriStage(), OnOverrideGetPlatformUserEventBaseUriStage())
            : Build(OnOverrideGetPlatformAccountBaseUriProd(), OnOverrideGetPlatformStoreBaseUriProd(), OnOverrideGetPlatformUserEventBaseUriProd());
    }

    protected virtual string OnOverrideGetPlatformStoreBaseUriProd() => DefaultStoreBaseUriProd;
    protected virtual string OnOverrideGetPlatformStoreBaseUriStage() => DefaultStoreBaseUriStage;
    protected virtual string OnOverrideGetPlatformUserEventBaseUriProd() => DefaultUserEventBaseUriProd;
    protected virtual string OnOverrideGetPlatformUserEventBaseUriStage() => DefaultUserEventBaseUriStage;

    protected virtual UpdatePlatformResult? OnOverrideUpdatePlatform() =>
        LocalControlSequence.Run<ClientUpdateHostV1Result, UpdatePlatformResult>(_clientIdentity,
            c => c.UpdateHostV1(),
            (answer, result) => result.UpdateStatus = Util.Convert.ToTypeByName<Console.LocalControl.HostUpdateStatus, HostUpdateStatus>(answer.UpdateStatus));

    // A missing key or value, or a value that is no text, gives null; any other registry failure is thrown.
    private static string? GetLocaleFromHkcu(string? productName)
    {
        if (string.IsNullOrWhiteSpace(productName))
            return null;
        using var hive = Win32Registry.Key.OpenBaseKey(Win32Registry.Hive.CurrentUser);
        using var key = hive.OpenSubKey(@"SOFTWARE\ORVO\" + productName);
        return key == null ? null : StringValue(key, LocaleValueName);
    }

    private static bool IsStageIn(Win32Registry.View view)
    {
        using var hive = Win32Registry.Key.OpenBaseKey(Win32Registry.Hive.LocalMachine, view);
        using var key = hive.OpenSubKey(AccountEnvironmentKeyPath);
        // Case is ignored, so Stage and STAGE both match; a missing key, another text or a value
        // that is no string counts as not stage.
        return key != null && string.Equals(StringValue(key, AccountEnvironmentValueName), "stage", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The null test comes first so that the kind is asked only of a value that exists. Only the
    /// plain string kind passes; a number gives null.
    /// </summary>
    private static string? StringValue(Win32Registry.Key key, string name) =>
        key.GetValue(name) != null && key.GetValueKind(name) == Win32Registry.ValueKind.String ? key.GetValue(name) as string : null;

    /// <summary>
    /// UriKind.Absolute makes a relative or malformed address throw here, so a bad setting or
    /// override shows up as a failure and not as an unusable config.
    /// </summary>
    private static ServiceConfig Build(string account, string store, string userEvent) => new()
    {
        AccountDefaultBaseUri = new Uri(account, UriKind.Absolute),
        StoreDefaultBaseUri = new Uri(store, UriKind.Absolute),
        UserEventDefaultBaseUri = new Uri(userEvent, UriKind.Absolute),
    };
}
