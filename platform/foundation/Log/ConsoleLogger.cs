/*
 * Turns each record that passed the base class's level filter into text and writes it to standard
 * output. The On methods supply the level word and say whether the exception counts, Write adds
 * the logger's name, and Format builds the text. EngineLogger uses Format too, so a change to the
 * layout shows in both logs.
 */
namespace Orvo.Halyard.Apis.Log;

/// <summary>The default logger: one line per record on standard output. Threads: any; one write call per line.</summary>
public class ConsoleLogger(string? label) : Logger(label)
{
    /// <summary>
    /// Builds, for example, "[Shop][Warn][net] slow" from name "Shop", tag "net" and message
    /// "slow". The stack trace follows after ", " only when withException is set and an exception
    /// was given; with a null exception the line is the same as without the flag.
    /// </summary>
    internal static string Format(string name, string levelWord, string tag, string message, Exception? exception, bool withException)
    {
        string line = "[" + name + "][" + levelWord + "][" + tag + "] " + message;
        return withException && exception != null ? line + ", " + (exception.StackTrace ?? string.Empty) : line;
    }

    /// <summary>
    /// The defaults serve the overrides without an exception; those with one must pass true, or
    /// Format leaves the trace out.
    /// </summary>
    private void Write(string levelWord, string tag, string message, Exception? exception = null, bool withException = false) =>
        global::System.Console.Out.WriteLine(Format(Name, levelWord, tag, message, exception, withException));

    protected override void OnDebug(string tag, string message) => Write("Debug", tag, message);
    protected override void OnDebug(string tag, string message, Exception? exception) => Write("Debug", tag, message, exception, true);
    protected override void OnError(string tag, string message) => Write("Error", tag, message);
    protected override void OnError(string tag, string message, Exception? exception) => Write("Error", tag, message, exception, true);
    protected override void OnFatal(string tag, string message) => Write("Fatal", tag, message);
    protected override void OnFatal(string tag, string message, Exception? exception) => Write("Fatal", tag, message, exception, true);
    protected override void OnInfo(string tag, string message) => Write("Info", tag, message);
    protected override void OnInfo(string tag, string message, Exception? exception) => Write("Info", tag, message, exception, true);
    /// <summary>
    /// Goes to standard error, so the notice does not mix with the records on standard output.
    /// </summary>
    protected override void OnShutdown() => global::System.Console.Error.WriteLine("Shutdown the logger ...");
    protected override void OnTrace(string tag, string message) => Write("Trace", tag, message);
    protected override void OnTrace(string tag, string message, Exception? exception) => Write("Trace", tag, message, exception, true);
    protected override void OnWarn(string tag, string message) => Write("Warn", tag, message);
    protected override void OnWarn(string tag, string message, Exception? exception) => Write("Warn", tag, message, exception, true);
}
