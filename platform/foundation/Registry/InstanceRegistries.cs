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
        Action[] resets;
        lock (AllLock)
            resets = [.. ExtraResetList];
        foreach (Action reset in resets)
            reset();
    }

    private static readonly List<Action> ExtraResetList = [];

    /// <summary>Other process-wide start-up settings that a test reset puts back (classes add theirs when first used).</summary>
    public static ResetList ExtraResets { get; } = new();

    internal sealed class ResetList
    {
        public void Add(Action reset)
        {
            lock (AllLock)
                ExtraResetList.Add(reset);
        }
    }
}
