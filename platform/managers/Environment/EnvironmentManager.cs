using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis;

/// <summary>
/// The platform on this device: its locale and the system's, its id and version, its updates, and the base
/// addresses of the maker's services. No operation throws or returns null.
/// </summary>
/// <remarks>Threads: the caller's; every operation blocks until the platform (or the registry) answers. No state but the identity.</remarks>
public abstract class EnvironmentManager : IIdentifiable
{
    private const string NeutralLocale = "en_US";

    // Only so a failure text that quotes the secret can be cleaned before it is logged.
    private ClientIdentityInfo? _redactedIdentity;

    protected EnvironmentManager()
    {
    }

    private static Logger Log => Logger.GetInstance(typeof(EnvironmentManager));

    public IIdentifiable SetClientIdentity(ClientIdentityInfo? clientIdentity)
    {
        if (clientIdentity == null)
            return this;
        _redactedIdentity = clientIdentity;
        return ManagerCall.Run<IIdentifiable>(Log, nameof(SetClientIdentity), clientIdentity, () => OnSetClientIdentity(clientIdentity), () => this);
    }

    /// <summary>The platform's display locale ("en_US" form); "en_US" when neither the platform nor the registry knows it.</summary>
    public string GetPlatformLocale() => Run(nameof(GetPlatformLocale), OnGetPlatformLocale, () => NeutralLocale);

    /// <summary>The operating system's default locale ("en_US" form); "en_US" where it can't be read.</summary>
    public string GetSystemLocale() => Run(nameof(GetSystemLocale), OnGetSystemLocale, () => NeutralLocale);

    public GetPlatformVersionResult GetPlatformVersion() => Run(nameof(GetPlatformVersion), OnGetPlatformVersion, () => new GetPlatformVersionResult());

    public CheckPlatformUpdateResult CheckPlatformUpdate() => Run(nameof(CheckPlatformUpdate), OnCheckPlatformUpdate, () => new CheckPlatformUpdateResult());

    public UpdatePlatformResult UpdatePlatform() => Run(nameof(UpdatePlatform), OnUpdatePlatform, () => new UpdatePlatformResult());

    /// <summary>The service addresses: the platform's, else the registry's stage choice, else production; an empty record on failure.</summary>
    public ServiceConfig GetPlatformServiceConfig() => Run(nameof(GetPlatformServiceConfig), OnGetPlatformServiceConfig, () => new ServiceConfig());

    protected abstract string? OnGetPlatformLocale();
    protected abstract GetPlatformVersionResult? OnGetPlatformVersion();
    protected abstract string? OnGetSystemLocale();
    protected abstract EnvironmentManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity);
    protected abstract CheckPlatformUpdateResult? OnCheckPlatformUpdate();
    protected abstract ServiceConfig? OnGetPlatformServiceConfig();
    protected abstract UpdatePlatformResult? OnUpdatePlatform();

    private T Run<T>(string operation, Func<T?> hook, Func<T> neutral) where T : class =>
        ManagerCall.Run(Log, operation, _redactedIdentity, hook, neutral);

    public class GetPlatformVersionResult : IManagerResult
    {
        public string Id { get; set; } = "";
        public GenericStatus Status { get; set; }
        public string Version { get; set; } = "";
    }

    public class CheckPlatformUpdateResult : IManagerResult
    {
        public GenericStatus Status { get; set; }
        public HostUpdateStatus UpdateStatus { get; set; }
    }

    public class UpdatePlatformResult : IManagerResult
    {
        public GenericStatus Status { get; set; }
        public HostUpdateStatus UpdateStatus { get; set; }
    }
}
