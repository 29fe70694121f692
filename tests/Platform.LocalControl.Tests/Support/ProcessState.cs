using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Log;

namespace LocalControlTests.Support;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessState
{
    // The client registry, the logger and the Android transport's state are process-wide.
    public const string Name = "local-control process state";

    public static void Reset()
    {
        LocalControl.Client.ResetForTests();
        Orvo.Halyard.Apis.Console.Android.InternalClientImpl.ResetForTests();
        lock (Logger.Lines) Logger.Lines.Clear();
    }

    public static IReadOnlyList<string> LogLines
    {
        get { lock (Logger.Lines) return Logger.Lines.ToArray(); }
    }
}
