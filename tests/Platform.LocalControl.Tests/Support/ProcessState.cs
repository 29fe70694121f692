using Engine;
using Engine.JavaBridge;
using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Log;
using Standins.PlatformService;
using TestSupport.PlatformSdk;

namespace LocalControlTests.Support;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessState
{
    // The client registry, the logger, the Java bridge and the Android transport's state are process-wide.
    public const string Name = "local-control process state";

    static ProcessState()
    {
        Logger.Register<CapturingLogger>();
        // A default client off Windows reaches the platform service stand-in, which keeps its state in the data
        // folder: never the user's own.
        string data = Path.Combine(Path.GetTempPath(), $"localcontrol-tests-{Environment.ProcessId}");
        AppPaths.Override(data, null);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        };
    }

    public static void Reset()
    {
        LocalControl.Client.Reset();
        // As at the app's start: a default client off Windows talks to the platform service stand-in.
        ConsoleLibraryStandin.Shared.Install();
        Orvo.Halyard.Apis.Console.Android.InternalClientImpl.Reset();
        JavaRuntime.Reset();
        CapturingLogger.Clear();
    }

    public static IReadOnlyList<string> LogLines => CapturingLogger.Lines;
}
