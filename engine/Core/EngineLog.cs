namespace Engine;

/// <summary>The engine log. Callable from any thread.</summary>
/// <remarks>Threads: the sink list is copy-on-write under <c>SinksLock</c>, so writers never hold the lock while a sink runs.</remarks>
public static class EngineLog
{
    private static readonly object SinksLock = new();
    private static IEngineLogSink[] _sinks = { ConsoleLogSink.Instance };

    /// <summary>Logs an information line.</summary>
    public static void Info(string message) => Write(EngineLogLevel.Info, message);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string message) => Write(EngineLogLevel.Warning, message);

    /// <summary>Logs an error.</summary>
    public static void Error(string message) => Write(EngineLogLevel.Error, message);

    /// <summary>Logs an exception with its stack trace.</summary>
    public static void Exception(Exception exception) => Write(EngineLogLevel.Exception, exception.ToString());

    /// <summary>Adds a sink; entries go to every sink in the order added.</summary>
    public static void AddSink(IEngineLogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (SinksLock) _sinks = [.. _sinks, sink];
    }

    /// <summary>Removes a sink added earlier.</summary>
    public static void RemoveSink(IEngineLogSink sink)
    {
        lock (SinksLock) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Back to the console sink alone.</summary>
    internal static void Reset()
    {
        lock (SinksLock) _sinks = new IEngineLogSink[] { ConsoleLogSink.Instance };
    }

    private static void Write(EngineLogLevel level, string message)
    {
        foreach (var sink in Volatile.Read(ref _sinks))
            sink.Write(level, message ?? "");
    }
}
