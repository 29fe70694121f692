using System.Collections.Concurrent;
using System.Reflection;
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Net;

namespace Orvo.Halyard.Apis.Event;

/// <summary>
/// The telemetry factory of one client id: creates events that carry the client's id and version. The class also
/// owns the address of the user-event collection service.
/// </summary>
/// <remarks>
/// Threads: any. The factory cache is a concurrent map (look-up and add need no lock of ours); the default type
/// and the registered address are plain settings.
/// </remarks>
public abstract class UserEventFactory
{
    public const string UnknownClientId = "unknown_client_id";

    /// <summary>Prefix of the collection service on the services host.</summary>
    internal const string ServiceHostPath = "telemetry/";

    private static readonly ConcurrentDictionary<string, UserEventFactory> InstanceMap = new(StringComparer.Ordinal);
    private static Type _defaultType = typeof(DefaultUserEventFactory);
    private static volatile Uri? _registeredServiceBaseUri;

    protected UserEventFactory(string? clientId, string? clientVersion)
    {
        ClientId = string.IsNullOrWhiteSpace(clientId) ? UnknownClientId : clientId;
        ClientVersion = string.IsNullOrWhiteSpace(clientVersion) ? string.Empty : clientVersion;
    }

    public string ClientId { get; }

    public string ClientVersion { get; }

    public static IReadOnlyDictionary<string, UserEventFactory> Instances => InstanceMap;

    private static Logger Log => Logger.GetInstance(typeof(UserEventFactory));

    public static UserEventFactory GetInstance(string? clientId) => GetInstance(clientId, ModuleVersion());

    public static UserEventFactory GetInstance(string? clientId, string? clientVersion) => GetInstance(_defaultType, clientId, clientVersion);

    public static UserEventFactory GetInstance<T>(string? clientId) where T : UserEventFactory => GetInstance<T>(clientId, string.Empty);

    public static UserEventFactory GetInstance<T>(string? clientId, string? clientVersion) where T : UserEventFactory =>
        GetInstance(typeof(T), clientId, clientVersion);

    public static void Register<T>() where T : UserEventFactory
    {
        _defaultType = typeof(T);
        Log.Info($"Registered default {nameof(UserEventFactory)} type to {typeof(T)}", "Register");
    }

    /// <summary>A non-null address replaces the collection service's base address.</summary>
    public static void RegisterServiceBaseUri(Uri? uri)
    {
        if (uri != null)
            _registeredServiceBaseUri = uri;
    }

    /// <summary>The registered address, else the collection service on the services host.</summary>
    public static Uri GetServiceBaseUri() => _registeredServiceBaseUri ?? new Uri(Engine.ServiceHosts.Url(ServiceHostPath));

    public UserEvent CreateUserEvent(string? category) => OnCreateUserEvent(category);

    protected abstract UserEvent OnCreateUserEvent(string? category);

    /// <summary>Test seam: forgets the cached factories, the registered type and the registered address.</summary>
    internal static void Reset()
    {
        InstanceMap.Clear();
        _defaultType = typeof(DefaultUserEventFactory);
        _registeredServiceBaseUri = null;
    }

    private static string ModuleVersion() =>
        WebUserAgentV2Factory.GetInstance().GetWebUserAgent()?.GetModuleVersion() ?? string.Empty;

    private static UserEventFactory GetInstance(Type? type, string? clientId, string? clientVersion)
    {
        try
        {
            return DoGetInstance(type, clientId, clientVersion);
        }
        catch (Exception e)
        {
            Log.Fatal("Instance initialization error " + e, "GetInstance");
            Log.Info("Initializing " + typeof(DefaultUserEventFactory).FullName + "...", "GetInstance");
            return new DefaultUserEventFactory(clientId, clientVersion);
        }
    }

    // The version is not part of the key: a cached factory keeps the version of the caller that created it.
    private static UserEventFactory DoGetInstance(Type? type, string? clientId, string? clientVersion)
    {
        if (type == null)
            throw new ArgumentException("Invalid arguments to get UserEventFactory instance");
        string key = type.FullName + "_" + clientId;
        if (InstanceMap.TryGetValue(key, out UserEventFactory? cached))
            return cached;

        Log.Info("Initializing " + key + "...", "DoGetInstance");
        object? built = Build(type, clientId, clientVersion);
        if (built == null)
        {
            Log.Info("Initializing " + typeof(DefaultUserEventFactory).FullName + "[" + clientId + "]...", "DoGetInstance");
            built = new DefaultUserEventFactory(clientId, clientVersion);
        }
        if (built is not UserEventFactory factory)
            throw new InvalidCastException($"{built.GetType().FullName} is not a {typeof(UserEventFactory).FullName}");

        InstanceMap.TryAdd(key, factory);
        return factory;
    }

    private static object? Build(Type type, string? clientId, string? clientVersion)
    {
        if (type.IsAbstract || type.ContainsGenericParameters)
            return null;
        ConstructorInfo? ctor = type.GetConstructor([typeof(string), typeof(string)]);
        if (ctor == null)
            return null;
        try
        {
            return ctor.Invoke([clientId, clientVersion]);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
