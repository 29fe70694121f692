using System.Reflection;

namespace Orvo.Halyard.Apis.Registry;

/// <summary>
/// The process-wide registry of one service class: at most one shared instance per implementation type
/// (and name, for named registries), built on first request.
/// Threads: any thread may call it. <see cref="InstancesLock"/> guards every read and addition of the map;
/// construction, logging and the default fallback run outside it. <see cref="DefaultType"/> is a plain
/// start-up setting without synchronisation.
/// </summary>
internal sealed class InstanceRegistry<TService> : IResettableRegistry where TService : class
{
    private readonly Dictionary<string, TService> _instances = new(StringComparer.Ordinal);
    private readonly Type _initialDefaultType;
    private readonly RegistryReporter _reporter;
    private readonly string _nullArgumentMessage;
    private readonly string _nameSeparator;
    private readonly bool _named;
    private readonly bool _blankNameInvalid;

    public readonly object InstancesLock = new();

    public InstanceRegistry(Type defaultType, string nullArgumentMessage, RegistryReporter reporter,
        bool named = false, string nameSeparator = "_", bool blankNameInvalid = false)
    {
        _initialDefaultType = defaultType;
        DefaultType = defaultType;
        _nullArgumentMessage = nullArgumentMessage;
        _reporter = reporter;
        _named = named;
        _nameSeparator = nameSeparator;
        _blankNameInvalid = blankNameInvalid;
        InstanceRegistries.Add(this);
    }

    /// <summary>The type that <c>GetInstance()</c> builds.</summary>
    public Type DefaultType { get; set; }

    /// <summary>The default implementation the registry falls back to.</summary>
    public Type InitialDefaultType => _initialDefaultType;

    public void Register(Type type)
    {
        DefaultType = type;
        _reporter.Registered(type);
    }

    /// <summary>Never fails: any failure gives a fresh, unstored instance of the default implementation.</summary>
    public TService GetInstance(Type? type, string? name = null)
    {
        try
        {
            return DoGetInstance(type, name);
        }
        catch (Exception e)
        {
            string defaultName = FullName(_initialDefaultType);
            _reporter.Fallback(e, defaultName);
            return (TService)Build(_initialDefaultType, name ?? string.Empty)!;
        }
    }

    public TService DoGetInstance(Type? type, string? name)
    {
        if (type == null || (_named && name == null) || (_blankNameInvalid && string.IsNullOrWhiteSpace(name)))
            throw new ArgumentException(_nullArgumentMessage);

        string key = FullName(type) + _nameSeparator + (_named ? name : string.Empty);
        lock (InstancesLock)
        {
            if (_instances.TryGetValue(key, out TService? stored))
                return stored;
        }

        _reporter.Initializing(key);
        object? built = Build(type, name);
        if (built == null)
        {
            _reporter.InitializingDefault(FullName(_initialDefaultType), name);
            built = Build(_initialDefaultType, name);
        }

        if (built is not TService service)
            throw new InvalidCastException($"{built?.GetType().FullName ?? "null"} is not a {typeof(TService).FullName}");

        lock (InstancesLock)
        {
            _instances.TryAdd(key, service);
        }
        return service;
    }

    /// <summary>A snapshot of the stored instances by key (for tests and diagnostics).</summary>
    public IReadOnlyDictionary<string, TService> Instances
    {
        get
        {
            lock (InstancesLock)
                return new Dictionary<string, TService>(_instances, StringComparer.Ordinal);
        }
    }

    void IResettableRegistry.Reset()
    {
        lock (InstancesLock)
            _instances.Clear();
        DefaultType = _initialDefaultType;
    }

    /// <summary>The type's full name with nested types joined by dots, as the registry keys print it.</summary>
    public static string FullName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    // Null when the type has no public constructor of the expected signature; a constructor's own
    // failure is rethrown as itself so the caller's fallback reports what really failed.
    private object? Build(Type type, string? name)
    {
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
            return null;
        ConstructorInfo? ctor = _named
            ? type.GetConstructor([typeof(string)])
            : type.GetConstructor(Type.EmptyTypes);
        if (ctor == null)
            return null;
        try
        {
            return _named ? ctor.Invoke([name]) : ctor.Invoke(null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
