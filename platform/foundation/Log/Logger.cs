/*
 * Filters records by level and leaves it to a subclass where they go. GetInstance asks the
 * registry for a logger by name, and Register hands the registry another type to build. A public
 * level method calls Write, which compares the level with LogLevel, replaces null texts and calls
 * the matching On method. What that method throws ends in Write as a line on standard error, so a
 * failing log target does not break the code that logs.
 */
using Orvo.Halyard.Apis.Registry;

namespace Orvo.Halyard.Apis.Log;

/// <summary>
/// The SDK's logger: one per class, obtained by type, filtered by one process-wide threshold.
/// Threads: any thread may log. <see cref="LogLevel"/> is a plain start-up setting read without
/// synchronisation; the registry locks as <see cref="InstanceRegistry{TService}"/> says.
/// </summary>
public abstract class Logger
{
    /// <summary>
    /// The numbers must rise with severity, because the threshold compares them. A member added
    /// here also needs its own case in Write and in AndroidLogBridge.Write, or it is handled as
    /// Fatal there.
    /// </summary>
    public enum Level
    {
        Trace = 0,
        Debug = 1,
        Info = 2,
        Warn = 3,
        Error = 4,
        Fatal = 5,
    }

    /// <summary>
    /// ConsoleLogger is the type to build until another is registered.
    /// </summary>
    private static readonly InstanceRegistry<Logger> Registry = new(
        typeof(ConsoleLogger), "Invalid arguments to get logger instance", new LoggerRegistryReporter(), named: true);

    /// <summary>Process-wide threshold: a record of level L is written when LogLevel &lt;= L.</summary>
    public static Level LogLevel { get; set; } = Level.Debug;

    /// <summary>
    /// A null or blank name becomes the empty text, so Name is never null and subclasses can use it
    /// unchecked; a console line then starts with "[]".
    /// </summary>
    protected Logger(string? name)
    {
        Name = string.IsNullOrWhiteSpace(name) ? string.Empty : name;
    }

    public string Name { get; }

    /// <summary>The logger named after the type's short class name (the empty name for no type).</summary>
    public static Logger GetInstance(Type? type) => GetInstance(type?.Name ?? string.Empty);

    public static Logger GetInstance() => GetInstance(string.Empty);

    /// <summary>
    /// The name goes to the registry as given, null included; the constructor above does the
    /// clean-up for the logger's own Name.
    /// </summary>
    public static Logger GetInstance(string? name) => Registry.GetInstance(Registry.DefaultType, name);

    public static void Register<T>() => Registry.Register(typeof(T));

    internal static IReadOnlyDictionary<string, Logger> Instances => Registry.Instances;

    /// <summary>
    /// The last argument of Write records which overload was called, not whether an exception
    /// exists. A call with a null exception still reaches the three-parameter On method, so
    /// subclasses must accept null there.
    /// </summary>
    public void Trace(string? message, string? tag = "") => Write(Level.Trace, tag, message, null, false);
    public void Trace(string? message, Exception? exception, string? tag = "") => Write(Level.Trace, tag, message, exception, true);
    public void Debug(string? message, string? tag = "") => Write(Level.Debug, tag, message, null, false);
    public void Debug(string? message, Exception? exception, string? tag = "") => Write(Level.Debug, tag, message, exception, true);
    public void Info(string? message, string? tag = "") => Write(Level.Info, tag, message, null, false);
    public void Info(string? message, Exception? exception, string? tag = "") => Write(Level.Info, tag, message, exception, true);
    public void Warn(string? message, string? tag = "") => Write(Level.Warn, tag, message, null, false);
    public void Warn(string? message, Exception? exception, string? tag = "") => Write(Level.Warn, tag, message, exception, true);
    public void Error(string? message, string? tag = "") => Write(Level.Error, tag, message, null, false);
    public void Error(string? message, Exception? exception, string? tag = "") => Write(Level.Error, tag, message, exception, true);
    public void Fatal(string? message, string? tag = "") => Write(Level.Fatal, tag, message, null, false);
    public void Fatal(string? message, Exception? exception, string? tag = "") => Write(Level.Fatal, tag, message, exception, true);

    /// <summary>
    /// Sets no flag and ignores the threshold: OnShutdown runs at each call, and records logged
    /// afterwards still go through Write.
    /// </summary>
    public void Shutdown()
    {
        try
        {
            OnShutdown();
        }
        catch (Exception e)
        {
            global::System.Console.Error.WriteLine("[Fatal][Logger.Shutdown] " + e);
        }
    }

    private void Write(Level level, string? tag, string? message, Exception? exception, bool withException)
    {
        // With the threshold at Debug (1), Trace (0) is dropped since 1 > 0, while Debug passes
        // since 1 > 1 is false. Fatal passes at every named threshold, as none is above 5. The
        // test stands first, so a dropped record costs only this comparison.
        if (LogLevel > level)
            return;
        try
        {
            // The On methods declare both texts as non-null, so nulls from callers are replaced
            // before the dispatch.
            tag ??= string.Empty;
            message ??= string.Empty;
            switch (level)
            {
                case Level.Trace: if (withException) OnTrace(tag, message, exception); else OnTrace(tag, message); break;
                case Level.Debug: if (withException) OnDebug(tag, message, exception); else OnDebug(tag, message); break;
                case Level.Info: if (withException) OnInfo(tag, message, exception); else OnInfo(tag, message); break;
                case Level.Warn: if (withException) OnWarn(tag, message, exception); else OnWarn(tag, message); break;
                case Level.Error: if (withException) OnError(tag, message, exception); else OnError(tag, message); break;
                // Fatal has no case of its own and lands here, as does a value outside the enum.
                default: if (withException) OnFatal(tag, message, exception); else OnFatal(tag, message); break;
            }
        }
        catch (Exception e)
        {
            // Written straight to standard error, since logging the failure through this logger
            // could fail the same way again.
            global::System.Console.Error.WriteLine("[Fatal][Logger." + level + "] " + e);
        }
    }

    protected abstract void OnDebug(string tag, string message);
    protected abstract void OnDebug(string tag, string message, Exception? exception);
    protected abstract void OnError(string tag, string message);
    protected abstract void OnError(string tag, string message, Exception? exception);
    protected abstract void OnFatal(string tag, string message);
    protected abstract void OnFatal(string tag, string message, Exception? exception);
    protected abstract void OnInfo(string tag, string message);
    protected abstract void OnInfo(string tag, string message, Exception? exception);
    protected abstract void OnShutdown();
    protected abstract void OnTrace(string tag, string message);
    protected abstract void OnTrace(string tag, string message, Exception? exception);
    protected abstract void OnWarn(string tag, string message);
    protected abstract void OnWarn(string tag, string message, Exception? exception);

    /// <summary>The logger's registry talks to standard error: it cannot log through itself.</summary>
    private sealed class LoggerRegistryReporter() : RegistryReporter(typeof(Logger))
    {
        /// <summary>
        /// The reporter prints this name in place of the defaultFullName it is passed, so a change
        /// of the default type given to the registry has to be repeated here.
        /// </summary>
        private static string ConsoleLoggerName => InstanceRegistry<Logger>.FullName(typeof(ConsoleLogger));

        public override void Initializing(string key) => global::System.Console.Error.WriteLine("Initializing " + key + "...");

        public override void InitializingDefault(string defaultFullName, string? name) =>
            global::System.Console.Error.WriteLine("Initializing " + ConsoleLoggerName + "[" + name + "]...");

        public override void Fallback(Exception failure, string defaultFullName)
        {
            // The failure is printed in full, with its stack trace, before the line about the
            // replacement, so the reason for the switch stays visible.
            global::System.Console.Error.WriteLine("[Fatal][Logger.GetInstance] " + failure);
            global::System.Console.Error.WriteLine("Initializing " + ConsoleLoggerName + "...");
        }

        public override void Registered(Type type) =>
            global::System.Console.Error.WriteLine("Registered default logger type to " + InstanceRegistry<Logger>.FullName(type));
    }
}
