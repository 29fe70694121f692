/*
 * Sends one record to a static method of android.util.Log, with the level deciding which method.
 * Write picks the level's method, and all six of those end in Send, which appends the stack trace,
 * prefixes the tag and calls through LoggerClass. That property opens the Java class on first use
 * and shares it between threads through _loggerClass. The cached class belongs to the bridge it
 * was opened with, so a changed JavaRuntime.Bridge makes the next record open a new one.
 */
using Engine.JavaBridge;

namespace Orvo.Halyard.Apis.Log;

/// <summary>
/// Records to the Android system log through the engine's Java bridge (android.util.Log), at the level's priority.
/// Failures are not caught here; the logger's level method reports them.
/// Threads: any; the class reference is opened once (a race opens it twice and releases the spare).
/// </summary>
internal static class AndroidLogBridge
{
    public const string AndroidLoggerClassName = "android.util.Log";
    public const string AndroidLoggerMethodNameTrace = "v";
    public const string AndroidLoggerMethodNameDebug = "d";
    public const string AndroidLoggerMethodNameInfo = "i";
    public const string AndroidLoggerMethodNameWarn = "w";
    public const string AndroidLoggerMethodNameError = "e";
    public const string AndroidLoggerMethodNameFatal = "wtf";
    public const string AndroidLogPrefix = "Halyard_";

    private static JavaClass? _loggerClass;

    private static JavaClass LoggerClass
    {
        get
        {
            // Read once into a local, so the null test, the bridge test and the exchange below all
            // judge the same reference even when another thread replaces the field meanwhile.
            JavaClass? current = Volatile.Read(ref _loggerClass);
            if (current != null && ReferenceEquals(current.Bridge, JavaRuntime.Bridge))
                return current;
            JavaClass opened = JavaRuntime.FindClass(AndroidLoggerClassName);
            // Publishes the new class only if the field still holds what was read above. When two
            // threads both read null and both open a class, the first exchange wins; the second
            // gets the winner's class back as previous, disposes its own and returns the winner's.
            JavaClass? previous = Interlocked.CompareExchange(ref _loggerClass, opened, current);
            if (!ReferenceEquals(previous, current))
            {
                opened.Dispose();
                return previous!;
            }
            // Reached only by the thread whose exchange succeeded, so a class left from an earlier
            // bridge is disposed by one thread here.
            current?.Dispose();
            return opened;
        }
    }

    public static void Trace(string tag, string message, Exception? exception) => Send(AndroidLoggerMethodNameTrace, tag, message, exception);
    public static void Debug(string tag, string message, Exception? exception) => Send(AndroidLoggerMethodNameDebug, tag, message, exception);
    public static void Info(string tag, string message, Exception? exception) => Send(AndroidLoggerMethodNameInfo, tag, message, exception);
    public static void Warn(string tag, string message, Exception? exception) => Send(AndroidLoggerMethodNameWarn, tag, message, exception);
    public static void Error(string tag, string message, Exception? exception) => Send(AndroidLoggerMethodNameError, tag, message, exception);
    public static void Fatal(string tag, string message, Exception? exception) => Send(AndroidLoggerMethodNameFatal, tag, message, exception);

    internal static void Write(Logger.Level level, string tag, string message, Exception? exception)
    {
        switch (level)
        {
            case Logger.Level.Trace: Trace(tag, message, exception); break;
            case Logger.Level.Debug: Debug(tag, message, exception); break;
            case Logger.Level.Info: Info(tag, message, exception); break;
            case Logger.Level.Warn: Warn(tag, message, exception); break;
            case Logger.Level.Error: Error(tag, message, exception); break;
            // Takes Fatal and also a value outside the enum, so no record is dropped for an
            // unknown level.
            default: Fatal(tag, message, exception); break;
        }
    }

    private static void Send(string methodName, string tag, string message, Exception? exception)
    {
        // Only the stack trace is added, not the exception's type or message. An exception that
        // was never thrown has a null trace, so "boom" becomes "boom, ".
        if (exception != null)
            message = message + ", " + (exception.StackTrace ?? string.Empty);
        // The methods of android.util.Log return an int, and the type argument has to match that
        // for the bridge to find them. A tag "Shop" arrives in the system log as "Halyard_Shop".
        LoggerClass.CallStatic<int>(methodName, AndroidLogPrefix + tag, message);
    }

    /// <summary>Test seam: gives the class reference back, so the next record opens it through the current bridge.</summary>
    internal static void Reset() => Interlocked.Exchange(ref _loggerClass, null)?.Dispose();
}
