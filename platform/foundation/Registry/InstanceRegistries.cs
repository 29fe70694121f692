namespace Orvo.Halyard.Apis.Registry;

/// <summary>
/// Every service registry of the SDK, so tests can put the process back to its start-up state.
/// Threads: the list is guarded by its own lock; registries add themselves when their class is first used.
/// </summary>
internal static class InstanceRegistries
{
    private static readonly List<IResettableRegistry> All = [];
    private static readonly Lock AllLock = new();

    public static void Add(IResettableRegistry registry)
    {
        lock (AllLock)
            All.Add(registry);
    }

    /// <summary>Test seam: forgets every stored instance and registered type, and the log threshold.</summary>
    public static void ResetAll()
    {
        IResettableRegistry[] registries;
        lock (AllLock)
            registries = [.. All];
        foreach (IResettableRegistry registry in registries)
            registry.Reset();
        Log.Logger.LogLevel = Log.Logger.Level.Debug;
        foreach (Action reset in ExtraResets)
            reset();
    }

    /// <summary>Other process-wide start-up settings that a test reset puts back.</summary>
    public static readonly List<Action> ExtraResets = [];
}
