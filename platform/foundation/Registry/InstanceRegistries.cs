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

    // The SDK's other process-wide start-up settings: the one list of what a reset puts back besides the registries.
    // Each is called here rather than hooked from its class's static constructor, which runs only once the class is used.
    private static readonly Action[] SettingResets =
    [
        Log.EngineLogger.Reset, Log.AndroidLogBridge.Reset, Log.FileLog.AsyncFileLogger.Reset, Net.SecurityProtocolManager.Reset,
        Net.DefaultWebProxyFactory.Reset, Runtime.Platform.Reset, Interop.RegistryFunctions.Reset, Net.WebUserAgentV2Factory.Reset,
        Net.DefaultWebUserAgentV2Factory.DefaultWebUserAgentV2.Reset,
    ];

    /// <summary>Test seam: forgets every stored instance and registered type, the log threshold and every setting of <see cref="SettingResets"/>.</summary>
    public static void Reset()
    {
        IResettableRegistry[] registries;
        lock (AllLock)
            registries = [.. All];
        foreach (IResettableRegistry registry in registries)
            registry.Reset();
        Log.Logger.LogLevel = Log.Logger.Level.Debug;
        foreach (Action reset in SettingResets)
            reset();
    }
}
