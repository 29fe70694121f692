using Orvo.Halyard.Apis.Registry;
using Orvo.Halyard.Apis.Runtime;

namespace Orvo.Halyard.Apis.Testing;

/// <summary>
/// The foundation's process-wide state as the tests of the layers above reach it: one reset and the platform flags.
/// Not for the app's own code. Threads: the caller's; tests that use it run one at a time.
/// </summary>
public static class TestSeams
{
    /// <summary>Forgets every stored instance and registered type, the log threshold and the SDK's start-up settings.</summary>
    public static void ResetRegistries() => InstanceRegistries.Reset();

    /// <summary>Replaces the detected platform flags until the next reset (null keeps a flag as detected).</summary>
    public static void OverridePlatform(bool? android = null, bool? mono = null, bool? engineHost = null, bool? windows = null) =>
        Platform.OverrideForTests(android, mono, engineHost, windows);
}
