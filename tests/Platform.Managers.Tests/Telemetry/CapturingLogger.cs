/*
 * Collects the records of all its instances in one static list, so a test can read what was logged
 * under any logger name. The level overrides hand their text to Add, which formats and stores it
 * under Gate. The list outlives the instances, so Clear has to be called to separate one test's
 * records from the next.
 */
using Orvo.Halyard.Apis.Log;

namespace Platform.Managers.Tests.Telemetry;

/// <summary>Keeps every log record as "[name][level][tag] message".</summary>
/// <remarks>Threads: any thread may log; <c>Gate</c> guards the record list.</remarks>
internal sealed class CapturingLogger(string? name) : Logger(name)
{
    private static readonly object Gate = new();
    private static readonly List<string> Records = [];

    /// <summary>
    /// Returns a copy made under the lock, so a caller can go through it while other threads keep
    /// logging; later records appear only in a new call.
    /// </summary>
    public static IReadOnlyList<string> Lines
    {
        get
        {
            lock (Gate)
                return Records.ToArray();
        }
    }

    public static void Clear()
    {
        lock (Gate)
            Records.Clear();
    }

    private void Add(string level, string tag, string message)
    {
        lock (Gate)
            Records.Add($"[{Name}][{level}][{tag}] {message}");
    }

    protected override void OnDebug(string tag, string message) => Add("Debug", tag, message);
    /// <summary>
    /// The exception is left out here and in the other overloads that take one, so a record reads
    /// the same with or without it and tests can compare whole lines.
    /// </summary>
    protected override void OnDebug(string tag, string message, Exception? exception) => Add("Debug", tag, message);
    protected override void OnError(string tag, string message) => Add("Error", tag, message);
    protected override void OnError(string tag, string message, Exception? exception) => Add("Error", tag, message);
    protected override void OnFatal(string tag, string message) => Add("Fatal", tag, message);
    protected override void OnFatal(string tag, string message, Exception? exception) => Add("Fatal", tag, message);
    protected override void OnInfo(string tag, string message) => Add("Info", tag, message);
    protected override void OnInfo(string tag, string message, Exception? exception) => Add("Info", tag, message);
    /// <summary>
    /// Keeps the records, so they can still be read after a shutdown.
    /// </summary>
    protected override void OnShutdown() { }
    protected override void OnTrace(string tag, string message) => Add("Trace", tag, message);
    protected override void OnTrace(string tag, string message, Exception? exception) => Add("Trace", tag, message);
    protected override void OnWarn(string tag, string message) => Add("Warn", tag, message);
    protected override void OnWarn(string tag, string message, Exception? exception) => Add("Warn", tag, message);
}
