using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis;

/// <summary>The factory that builds each manager's default class, from a table of abstract to concrete types.</summary>
/// <remarks>
/// Threads: any thread may ask for managers. <c>TableLock</c> guards every read and write of the type table,
/// so a registration made while managers are handed out on other threads is seen whole or not at all.
/// </remarks>
public class DefaultPlatformManagerFactory : PlatformManagerFactory
{
    private static readonly Dictionary<Type, Type?> AbstractClassTypeWithConcreteClassType = new();
    private static readonly object TableLock = new();

    static DefaultPlatformManagerFactory()
    {
        InitSupportedPlatformManagers();
    }

    public DefaultPlatformManagerFactory(ClientIdentityInfo? clientIdentity) : base(clientIdentity)
    {
    }

    private static Logger Log => Logger.GetInstance(typeof(DefaultPlatformManagerFactory));

    /// <summary>Builds <typeparamref name="TConcrete"/> for requests of <typeparamref name="TAbstract"/>; a second registration of the same abstract type is refused.</summary>
    public static void RegisterAbstractTypeWithConcreteType<TAbstract, TConcrete>() where TAbstract : class where TConcrete : TAbstract
    {
        bool added;
        lock (TableLock)
            added = AbstractClassTypeWithConcreteClassType.TryAdd(typeof(TAbstract), typeof(TConcrete));
        if (!added)
            Log.Error(typeof(TAbstract).FullName + " had been registered. Ignored.", "RegisterAbstractTypeWithConcreteType");
    }

    private static void InitSupportedPlatformManagers()
    {
        RegisterAbstractTypeWithConcreteType<ContentManager, DefaultContentManager>();
        RegisterAbstractTypeWithConcreteType<DeviceManager, DefaultDeviceManager>();
        RegisterAbstractTypeWithConcreteType<EnvironmentManager, DefaultEnvironmentManager>();
        RegisterAbstractTypeWithConcreteType<EventManager, DefaultEventManager>();
        RegisterAbstractTypeWithConcreteType<RuntimeManager, DefaultRuntimeManager>();
        RegisterAbstractTypeWithConcreteType<TrackingEventManager, DefaultTrackingEventManager>();
        RegisterAbstractTypeWithConcreteType<UserManager, DefaultUserManager>();
    }

    protected override T? OnGetPlatformManager<T>() where T : class
    {
        Type? concrete;
        lock (TableLock)
        {
            if (!AbstractClassTypeWithConcreteClassType.TryGetValue(typeof(T), out concrete))
                throw new KeyNotFoundException($"No manager class is registered for {typeof(T).FullName}.");
        }
        if (concrete == null)
        {
            Log.Error("Can not find concrete type of " + typeof(T).FullName + " .", "OnGetPlatformManager");
            return null;
        }
        var constructor = concrete.IsAbstract ? null : concrete.GetConstructor(Type.EmptyTypes);
        if (constructor == null)
            return null;
        var manager = (IIdentifiable)constructor.Invoke(null);
        if (ClientIdentity != null)
            manager.SetClientIdentity(ClientIdentity);
        return (T)manager;
    }
}
