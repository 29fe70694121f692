using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Orvo.Halyard.Apis.Log.FileLog;

/// <summary>
/// Queues records for the one background writer of the process, which appends them to
/// "HalyardApis-{label}-{pid}.log" in the log folder. The writer starts with the first record, so building an
/// instance has no side effect (a registry fallback or a lost creation race starts nothing); every instance
/// feeds the same queue, so each file has exactly one writer. A failed write is reported once and the writer
/// carries on; records still queued at process exit are written before it ends.
/// Threads: any thread may commit; the queue is the only shared state besides the start flag (<c>StartLock</c>).
/// </summary>
public class DefaultAsyncFileLogger : AsyncFileLogger
{
    private const int ExitFlushMilliseconds = 3000;

    private static readonly BlockingCollection<(LogMessage Message, string Folder)> PendingLogMessages = new(new ConcurrentQueue<(LogMessage, string)>());
    private static readonly Lock StartLock = new();
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static Thread? _writer;
    private static int _unwritten;
    private static bool _failureReported;

    private readonly int _processId;
    private readonly string _path;

    public DefaultAsyncFileLogger()
    {
        _processId = Environment.ProcessId;
        string windows = Windows.GetLogFolder();
        _path = windows.Length > 0 ? windows : Unix.GetLogFolder();
    }

    internal string Folder => _path;

    /// <summary>The file a record goes to now.</summary>
    internal string FilePath => Path.Combine(_path, $"HalyardApis-{Label}-{_processId}.log");

    protected override void OnCommit(LogLevel level, string? logId, string? tag, string? message, Exception? exception)
    {
        LogMessage record = LogMessage.Create(level, logId, message, exception, tag);
        EnsureWriter();
        Interlocked.Increment(ref _unwritten);
        PendingLogMessages.Add((record, _path));
    }

    /// <summary>Waits until every queued record is written, or the time is up; true when the queue ran empty.</summary>
    internal static bool Flush(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (Volatile.Read(ref _unwritten) > 0)
        {
            if (clock.Elapsed > limit)
                return false;
            Thread.Sleep(5);
        }
        return true;
    }

    private static void EnsureWriter()
    {
        if (Volatile.Read(ref _writer) != null)
            return;
        lock (StartLock)
        {
            if (_writer != null)
                return;
            var writer = new Thread(WriteLoop) { IsBackground = true, Name = "Halyard file log" };
            writer.Start();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromMilliseconds(ExitFlushMilliseconds));
            Volatile.Write(ref _writer, writer);
        }
    }

    private static void WriteLoop()
    {
        foreach ((LogMessage message, string folder) in PendingLogMessages.GetConsumingEnumerable())
        {
            try
            {
                if (folder.Length > 0)
                    Append(message, folder);
            }
            catch (Exception e)
            {
                ReportOnce(e);
            }
            finally
            {
                Interlocked.Decrement(ref _unwritten);
            }
        }
    }

    private static void Append(LogMessage message, string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, $"HalyardApis-{Label}-{Environment.ProcessId}.log");
        File.AppendAllText(path, message + Environment.NewLine, Utf8NoBom);
        _failureReported = false;
    }

    // One line for a run of failures (a full disk would otherwise repeat it for every record); a success re-arms it.
    private static void ReportOnce(Exception failure)
    {
        if (_failureReported)
            return;
        _failureReported = true;
        global::System.Console.Error.WriteLine("[Fatal][AsyncFileLogger.Write] Writing the log file failed; later records are still tried: " + failure.Message);
    }
}
