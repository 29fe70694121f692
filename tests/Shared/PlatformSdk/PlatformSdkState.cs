using Engine;
using Engine.JavaBridge;
using Orvo.Halyard.Apis;
using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Registry;
using Orvo.Halyard.Apis.Runtime;
using Standins.PlatformService;
using Standins.WindowsRegistry;

namespace TestSupport.PlatformSdk;

/// <summary>
/// The platform SDK's process-wide state for tests of the layers above it: one reset for every registry, the
/// shared local-control client, the manager factories and the platform flags; a scripted local-control
/// client; running "as Android"; the in-memory Windows registry. Tests that use it join one non-parallel
/// collection and call <see cref="Reset"/> first.
/// </summary>
/// <remarks>
/// A test project compiles these files in (Compile Include="../Shared/PlatformSdk/*.cs"), references
/// Standins.WindowsRegistry and Standins.PlatformService, reaches the foundation through its public test seams and gets
/// InternalsVisibleTo from the local-control client and the managers.
/// </remarks>
internal static class PlatformSdkState
{
    private static readonly string DataFolder = Path.Combine(Path.GetTempPath(), $"platform-sdk-tests-{Environment.ProcessId}");

    static PlatformSdkState()
    {
        // The platform service stand-in keeps its state in the data folder: never the user's own.
        AppPaths.Override(DataFolder, null);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
        };
    }

    /// <summary>
    /// Back to start-up: no cached services, factories or clients, the detected platform flags, Windows' own
    /// registry functions and locale id, the built-in service addresses, an empty log capture, and the capturing
    /// logger as the SDK's logger.
    /// </summary>
    public static void Reset()
    {
        AppPaths.Override(DataFolder, null);
        Orvo.Halyard.Apis.Testing.TestSeams.ResetRegistries();
        LocalControl.Client.Reset();
        // As at the app's start: a default client off Windows talks to the platform service stand-in.
        ConsoleLibraryStandin.Shared.Install();
        Orvo.Halyard.Apis.Console.Android.InternalClientImpl.Reset();
        PlatformManagerFactory.Reset();
        DefaultEnvironmentManager.Reset();
        JavaRuntime.Reset();
        Orvo.Halyard.Apis.Log.Logger.Register<CapturingLogger>();
        CapturingLogger.Clear();
    }

    /// <summary>Every log record since the last reset or <see cref="ClearLog"/>.</summary>
    public static IReadOnlyList<string> LogLines => CapturingLogger.Lines;

    public static void ClearLog() => CapturingLogger.Clear();

    /// <summary>Makes the shared local-control client a scripted one and returns its transport.</summary>
    public static ScriptedTransport InstallScriptedClient()
    {
        LocalControl.Client.Reset();
        LocalControl.Client.Register<ScriptedClient>();
        var client = (ScriptedClient)LocalControl.Client.GetInstance();
        CapturingLogger.Clear();
        return client.Transport;
    }

    /// <summary>Runs the SDK as on Android (not Windows) until the next reset.</summary>
    public static void AsAndroid() => Orvo.Halyard.Apis.Testing.TestSeams.OverridePlatform(android: true, windows: false);

    /// <summary>Runs the SDK as on Windows (not Android) until the next reset.</summary>
    public static void AsWindows() => Orvo.Halyard.Apis.Testing.TestSeams.OverridePlatform(android: false, windows: true);

    /// <summary>Puts an empty in-memory registry behind the SDK's registry calls until the next reset.</summary>
    public static InMemoryRegistry UseInMemoryRegistry() => new InMemoryRegistry().Install();
}
