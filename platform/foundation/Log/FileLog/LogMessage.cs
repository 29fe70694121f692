/*
 * Captures a record on the thread that logs it and formats it later, when the writer turns it into
 * text. Time and thread number are therefore taken in Create, while padding and local time are
 * worked out in ToString.
 */
using System.Globalization;
using Orvo.Halyard.Apis.Util;

namespace Orvo.Halyard.Apis.Log.FileLog;

/// <summary>One queued file-log record; immutable, so it may cross to the writer thread.</summary>
public sealed class LogMessage
{
    private static int _lastThreadNumber;
    /// <summary>
    /// The factory runs at a thread's first read: the first thread to log gets 1, the next 2.
    /// </summary>
    private static readonly ThreadLocal<int> ThreadNumber = new(() => Interlocked.Increment(ref _lastThreadNumber));

    private LogMessage(LogLevel level, string logId, string tag, string message, Exception? error, DateTime timeUtc, int threadId)
    {
        Level = level;
        LogId = logId;
        Tag = tag;
        Message = message;
        Error = error;
        TimeUtc = timeUtc;
        ThreadId = threadId;
    }

    public LogLevel Level { get; }
    public string LogId { get; }
    public string Tag { get; }
    public string Message { get; }
    public Exception? Error { get; }
    public DateTime TimeUtc { get; }

    /// <summary>A small number per thread, stable for the thread's life, counted from 1.</summary>
    public int ThreadId { get; }

    internal static int CurrentThreadNumber => ThreadNumber.Value;

    public static LogMessage Create(LogLevel level, string? logId, string? message, Exception? exception, string? tag) =>
        Create(level, logId, message, exception, tag, DateTime.UtcNow, CurrentThreadNumber);

    /// <summary>
    /// SpecifyKind only relabels the time and converts nothing, so the caller must pass UTC.
    /// Message comes before tag in this list, and swapped strings would still compile.
    /// </summary>
    public static LogMessage Create(LogLevel level, string? logId, string? message, Exception? exception, string? tag, DateTime timeUtc, int threadId) =>
        new(level, logId ?? string.Empty, tag ?? string.Empty, message ?? string.Empty, exception, DateTime.SpecifyKind(timeUtc, DateTimeKind.Utc), threadId);

    public override string ToString()
    {
        // Widths pad but never cut: thread 7 prints as "  7", and a LogId over 25 characters
        // pushes the rest right.
        string line = string.Format(CultureInfo.CurrentCulture, "[UTC {0:HH:mm:ss.fff}][{1:yyyy/MM/dd HH:mm:ss.fff}][{2,3}][{3,-5}] {4,-25} - {5}() {6}",
            TimeUtc, TimeUtc.ToLocalTime(), ThreadId, Level.GetDescription(), LogId, Tag, Message);
        return Error == null ? line : line + ". " + (Error.StackTrace ?? string.Empty);
    }
}
