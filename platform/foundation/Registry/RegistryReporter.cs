/*
 * Turns the events of an InstanceRegistry into log lines under the service class it serves; a
 * subclass can override the virtual methods to change them.
 */
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Registry;

/// <summary>Where a registry's messages go: by default the service class's own logger.</summary>
internal class RegistryReporter(Type serviceType)
{
    protected Type ServiceType { get; } = serviceType;

    /// <summary>
    /// Looked up per message, so creating a reporter in a static field initializer touches no
    /// logger.
    /// </summary>
    private Logger Log => Logger.GetInstance(ServiceType);

    public virtual void Initializing(string key) => Log.Info("Initializing " + key + "...", "DoGetInstance");

    public virtual void InitializingDefault(string defaultFullName, string? name) =>
        Log.Info("Initializing " + defaultFullName + "...", "DoGetInstance");

    /// <summary>
    /// Runs before GetInstance builds its fallback, so an override that throws would leave the
    /// caller without an instance.
    /// </summary>
    public virtual void Fallback(Exception failure, string defaultFullName)
    {
        Log.Fatal("Instance initialization error: " + failure, "GetInstance");
        Log.Info("Initializing " + defaultFullName + "...", "GetInstance");
    }

    /// <summary>
    /// FullName ignores the registry's type argument, so object serves; Outer+Inner is logged as
    /// Outer.Inner.
    /// </summary>
    public virtual void Registered(Type type) =>
        Log.Info($"Registered default {ServiceType.Name} type to {InstanceRegistry<object>.FullName(type)}", "Register");
}
