using Orvo.Halyard.Apis.Crypto;
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis;

/// <summary>
/// Hands out the platform managers for one client identity. One factory is cached per factory type and
/// (client id, client secret); every manager request builds a new manager.
/// </summary>
/// <remarks>
/// Threads: any thread may call. <c>InstancesLock</c> guards every read and write of the cache; construction
/// and logging run outside it, so two callers racing for a new key may both build: the first insertion stays
/// cached and each caller keeps the factory it built. <c>_defaultType</c> is a start-up setting.
/// </remarks>
public abstract class PlatformManagerFactory
{
    private const string InvalidArguments = "Invalid arguments to get PlatformManagerFactory instance";

    private static readonly Dictionary<string, PlatformManagerFactory> Instances = new(StringComparer.Ordinal);
    private static readonly object InstancesLock = new();
    private static volatile Type _defaultType = typeof(PlatformManagerFactory);

    /// <param name="clientIdentity">
    /// Copied: a caller who later changes the record can't make the factory act for another identity than the
    /// one it is cached under. The copy is shared by reference with every manager the factory builds.
    /// </param>
    protected PlatformManagerFactory(ClientIdentityInfo? clientIdentity)
    {
        if (clientIdentity != null)
            ClientIdentity = new ClientIdentityInfo { ClientId = clientIdentity.ClientId, ClientSecret = clientIdentity.ClientSecret };
    }

    /// <summary>The identity the factory was made for; null for a factory made without one.</summary>
    protected ClientIdentityInfo? ClientIdentity { get; }

    private static Logger Log => Logger.GetInstance(typeof(PlatformManagerFactory));

    /// <summary>The factory of the registered type for this identity, cached; never null, never throws.</summary>
    public static PlatformManagerFactory GetInstance(ClientIdentityInfo? clientIdentity) => GetInstance(_defaultType, clientIdentity);

    /// <summary>The factory of type <typeparamref name="T"/> for this identity, cached; never null, never throws.</summary>
    public static PlatformManagerFactory GetInstance<T>(ClientIdentityInfo? clientIdentity) where T : PlatformManagerFactory =>
        GetInstance(typeof(T), clientIdentity);

    /// <summary>Makes <typeparamref name="T"/> the factory type <see cref="GetInstance(ClientIdentityInfo)"/> builds.</summary>
    public static void Register<T>() where T : PlatformManagerFactory
    {
        _defaultType = typeof(T);
        Log.Info($"Registered default {nameof(PlatformManagerFactory)} type to {typeof(T)}", "Register");
    }

    /// <summary>A new manager of the class registered for <typeparamref name="T"/>, acting for this factory's identity; null on any failure.</summary>
    public T? GetPlatformManager<T>() where T : class
    {
        try
        {
            return OnGetPlatformManager<T>();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "GetPlatformManager");
            return null;
        }
    }

    protected abstract T? OnGetPlatformManager<T>() where T : class;

    /// <summary>Test seam: forgets every cached factory and the registered type.</summary>
    internal static void Reset()
    {
        lock (InstancesLock)
            Instances.Clear();
        _defaultType = typeof(PlatformManagerFactory);
    }

    internal static int CachedCount
    {
        get
        {
            lock (InstancesLock)
                return Instances.Count;
        }
    }

    private static PlatformManagerFactory GetInstance(Type type, ClientIdentityInfo? clientIdentity)
    {
        try
        {
            return DoGetInstance(type, clientIdentity);
        }
        catch (Exception e)
        {
            // A registered factory's own failure may quote the identity it was handed.
            Log.Fatal("Instance initialization error: " + ManagerCall.Redact(e.ToString(), clientIdentity?.ClientSecret), "GetInstance");
            Log.Info($"Initializing {typeof(DefaultPlatformManagerFactory).FullName}...", "GetInstance");
            return new DefaultPlatformManagerFactory(clientIdentity);
        }
    }

    private static PlatformManagerFactory DoGetInstance(Type? type, ClientIdentityInfo? clientIdentity)
    {
        if (type == null || clientIdentity == null)
            throw new ArgumentException(InvalidArguments);

        string typeName = FullName(type);
        string key = typeName + "_" + Sha1.GetInstance().GenerateInHex((clientIdentity.ClientId ?? "") + "_" + (clientIdentity.ClientSecret ?? ""));
        lock (InstancesLock)
        {
            if (Instances.TryGetValue(key, out PlatformManagerFactory? found))
                return found;
        }

        // The key's hash is of id and secret together: an unsalted hash of a short secret can be reversed, so it stays out of the log.
        Log.Info($"Initializing {typeName} for client id \"{clientIdentity.ClientId}\"...", "DoGetInstance");
        object? built = null;
        var constructor = type.IsAbstract ? null : type.GetConstructor([typeof(ClientIdentityInfo)]);
        if (constructor != null)
            built = constructor.Invoke([clientIdentity]);
        if (built == null)
        {
            Log.Info($"Initializing {typeof(DefaultPlatformManagerFactory).FullName}...", "DoGetInstance");
            built = new DefaultPlatformManagerFactory(clientIdentity);
        }
        var factory = (PlatformManagerFactory)built;

        lock (InstancesLock)
            Instances.TryAdd(key, factory);
        return factory;
    }

    private static string FullName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
