/*
 * Forwards records to the shared AsyncFileLogger, which queues them, so this class holds no file
 * or queue of its own. The logger's name travels along as the log id, which tells the records of
 * different loggers apart in the one file.
 */
using Orvo.Halyard.Apis.Log.FileLog;

namespace Orvo.Halyard.Apis.Log;

/// <summary>The logger that hands every record to the process-wide file log. Threads: any.</summary>
public class FileLogger(string? name) : Logger(name)
{
    /// <summary>
    /// Shared by the whole process: setting it here renames the file for every file logger.
    /// </summary>
    public static string Label
    {
        get => AsyncFileLogger.Label;
        set => AsyncFileLogger.Label = value;
    }

    /// <summary>
    /// Asked for at each record instead of being stored, so building a FileLogger does not create
    /// the file log, and a failure to get it is caught by the base class's Write.
    /// </summary>
    private static AsyncFileLogger Sink => AsyncFileLogger.GetInstance();

    protected override void OnDebug(string tag, string message) => Sink.Debug(Name, tag, message);
    protected override void OnDebug(string tag, string message, Exception? exception) => Sink.Debug(Name, tag, message, exception);
    protected override void OnError(string tag, string message) => Sink.Error(Name, tag, message);
    protected override void OnError(string tag, string message, Exception? exception) => Sink.Error(Name, tag, message, exception);
    protected override void OnFatal(string tag, string message) => Sink.Fatal(Name, tag, message);
    protected override void OnFatal(string tag, string message, Exception? exception) => Sink.Fatal(Name, tag, message, exception);
    protected override void OnInfo(string tag, string message) => Sink.Info(Name, tag, message);
    protected override void OnInfo(string tag, string message, Exception? exception) => Sink.Info(Name, tag, message, exception);
    /// <summary>
    /// Prints a notice only; the sink belongs to the whole process and goes on taking records from
    /// other loggers.
    /// </summary>
    protected override void OnShutdown() => global::System.Console.Error.WriteLine("Shutdown the logger ...");
    protected override void OnTrace(string tag, string message) => Sink.Trace(Name, tag, message);
    protected override void OnTrace(string tag, string message, Exception? exception) => Sink.Trace(Name, tag, message, exception);
    protected override void OnWarn(string tag, string message) => Sink.Warn(Name, tag, message);
    protected override void OnWarn(string tag, string message, Exception? exception) => Sink.Warn(Name, tag, message, exception);
}
