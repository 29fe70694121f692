using System.Diagnostics;
using Orvo.Halyard.Apis.Registry;

namespace Orvo.Halyard.Apis.Log.FileLog;

/// <summary>
/// The process-wide file log: records are queued and written by a background writer, so logging never waits
/// for the disk. Threads: any thread may log; <see cref="Label"/> is a plain start-up setting.
/// </summary>
public abstract class AsyncFileLogger
{
    public const string DefaultLabel = "unknown";

    private static readonly InstanceRegistry<AsyncFileLogger> Registry = new(
        typeof(DefaultAsyncFileLogger), "Invalid arguments to get AsyncFileLogger instance", new StreamReporter());

    private static string _label = DefaultLabel;

    /// <summary>Test seam: the log file named after the process again.</summary>
    internal static void Reset()
    {
        _label = DefaultLabel;
    }

    protected AsyncFileLogger()
    {
    }

    /// <summary>Names the log file; while unset it becomes the process name. A blank text is ignored.</summary>
    public static string Label
    {
        get
        {
            if (_label == DefaultLabel)
            {
                try
                {
                    using Process process = Process.GetCurrentProcess();
                    if (!string.IsNullOrWhiteSpace(process.ProcessName))
                        _label = process.ProcessName;
                }
                catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or NotSupportedException)
                {
                    // Keep "unknown": the process name is not available here.
                }
            }
            return _label;
        }
        set
        {
            if (!string.IsNullOrWhiteSpace(value))
                _label = value;
        }
    }

    public static AsyncFileLogger GetInstance() => Registry.GetInstance(Registry.DefaultType);

    public static AsyncFileLogger GetInstance<T>() => Registry.GetInstance(typeof(T));

    public static void Register<T>() => Registry.Register(typeof(T));

    public void Trace(string? logId, string? tag, string? message, Exception? exception = null) => Commit(LogLevel.Trace, logId, tag, message, exception);
    public void Debug(string? logId, string? tag, string? message, Exception? exception = null) => Commit(LogLevel.Debug, logId, tag, message, exception);
    public void Info(string? logId, string? tag, string? message, Exception? exception = null) => Commit(LogLevel.Info, logId, tag, message, exception);
    public void Warn(string? logId, string? tag, string? message, Exception? exception = null) => Commit(LogLevel.Warn, logId, tag, message, exception);
    public void Error(string? logId, string? tag, string? message, Exception? exception = null) => Commit(LogLevel.Error, logId, tag, message, exception);
    public void Fatal(string? logId, string? tag, string? message, Exception? exception = null) => Commit(LogLevel.Fatal, logId, tag, message, exception);

    private void Commit(LogLevel level, string? logId, string? tag, string? message, Exception? exception)
    {
        try
        {
            OnCommit(level, logId, tag, message, exception);
        }
        catch (Exception e)
        {
            global::System.Console.Error.WriteLine(e.ToString());
        }
    }

    protected abstract void OnCommit(LogLevel level, string? logId, string? tag, string? message, Exception? exception);

    /// <summary>The file log can not log through a logger that may be itself: its registry talks to the standard streams.</summary>
    private sealed class StreamReporter() : RegistryReporter(typeof(AsyncFileLogger))
    {
        public override void Initializing(string key) => global::System.Console.Out.WriteLine("Initializing " + key + "...");

        public override void InitializingDefault(string defaultFullName, string? name) =>
            global::System.Console.Out.WriteLine("Initializing " + defaultFullName + "...");

        public override void Fallback(Exception failure, string defaultFullName)
        {
            global::System.Console.Error.WriteLine("Instance initialization error: " + failure);
            global::System.Console.Error.WriteLine("Initializing " + defaultFullName + "...");
        }

        public override void Registered(Type type) =>
            global::System.Console.Out.WriteLine("Registered default AsyncFileLogger type to " + InstanceRegistry<object>.FullName(type));
    }
}
