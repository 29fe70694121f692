/*
 * Routes each record to one of two places, chosen anew per record in Write. On Android with the
 * switch on, AndroidLogBridge gets the level and sends the record at the matching priority.
 * Otherwise the record is laid out by ConsoleLogger.Format and handed to the engine log as one
 * text. An exception from either route goes up to the base class, which reports it on standard
 * error.
 */
using Orvo.Halyard.Apis.Runtime;

namespace Orvo.Halyard.Apis.Log;

/// <summary>
/// The logger for apps inside the engine: each record goes to the engine log, or on Android, when
/// <see cref="ShouldEnablePlatformLogger"/> is on, to the Android system log.
/// Threads: any; the switch is a plain start-up setting.
/// </summary>
public class EngineLogger(string? name) : Logger(name)
{
    /// <summary>
    /// Off by default and read at each record, so a change counts from the next record on, also for
    /// loggers that already exist. Outside Android it has no effect.
    /// </summary>
    public static bool ShouldEnablePlatformLogger { get; set; }

    /// <summary>Test seam: the platform logger off again.</summary>
    internal static void Reset()
    {
        ShouldEnablePlatformLogger = false;
    }

    private static string BuildLogData(string name, string level, string tag, string message, Exception? exception) =>
        ConsoleLogger.Format(name, level, tag, message, exception, true);

    private void Write(Level level, string tag, string message, Exception? exception)
    {
        if (Platform.IsAndroid && ShouldEnablePlatformLogger)
        {
            // The bridge has room for one tag only, and the logger's name takes it, so the
            // record's own tag moves into the text: name "Shop", tag "net" and message "slow"
            // become tag "Shop" and text "[net] slow".
            AndroidLogBridge.Write(level, Name, "[" + tag + "] " + message, exception);
            return;
        }
        // Every level goes through Info here, so the level is visible only as a word in the text,
        // such as "[Error]". That word is the enum member's name; renaming a member changes the
        // log.
        global::Engine.EngineLog.Info(BuildLogData(Name, level.ToString(), tag, message, exception));
    }

    protected override void OnDebug(string tag, string message) => Write(Level.Debug, tag, message, null);
    protected override void OnDebug(string tag, string message, Exception? exception) => Write(Level.Debug, tag, message, exception);
    protected override void OnError(string tag, string message) => Write(Level.Error, tag, message, null);
    protected override void OnError(string tag, string message, Exception? exception) => Write(Level.Error, tag, message, exception);
    protected override void OnFatal(string tag, string message) => Write(Level.Fatal, tag, message, null);
    protected override void OnFatal(string tag, string message, Exception? exception) => Write(Level.Fatal, tag, message, exception);
    protected override void OnInfo(string tag, string message) => Write(Level.Info, tag, message, null);
    protected override void OnInfo(string tag, string message, Exception? exception) => Write(Level.Info, tag, message, exception);
    protected override void OnShutdown() => global::Engine.EngineLog.Info("Shutdown the logger ...");
    protected override void OnTrace(string tag, string message) => Write(Level.Trace, tag, message, null);
    protected override void OnTrace(string tag, string message, Exception? exception) => Write(Level.Trace, tag, message, exception);
    protected override void OnWarn(string tag, string message) => Write(Level.Warn, tag, message, null);
    protected override void OnWarn(string tag, string message, Exception? exception) => Write(Level.Warn, tag, message, exception);
}
