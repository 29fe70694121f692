namespace Engine;

/// <summary>The default sink: information to stdout, the rest to stderr. Console writes are thread-safe.</summary>
internal sealed class ConsoleLogSink : IEngineLogSink
{
    public static readonly ConsoleLogSink Instance = new();

    public void Write(EngineLogLevel level, string message)
    {
        if (level == EngineLogLevel.Info)
            Console.Out.WriteLine(message);
        else
            Console.Error.WriteLine($"[{level}] {message}");
    }
}
