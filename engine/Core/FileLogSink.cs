using System.Globalization;

namespace Engine;

/// <summary>
/// Writes the log of this run to a file of its own in a folder, keeping the newest few runs' files there, so a
/// run that went wrong can be read afterwards. Lines carry the time and the level; each is flushed as written.
/// </summary>
/// <remarks>Threads: any thread may write; lines are written one at a time under <c>_lock</c>.</remarks>
public sealed class FileLogSink : IEngineLogSink, IDisposable
{
    public const string Prefix = "run-";
    public const string Extension = ".log";

    private readonly object _lock = new();
    private StreamWriter? _writer;

    private FileLogSink(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    /// <summary>The file this run writes.</summary>
    public string Path { get; }

    /// <summary>
    /// Starts this run's file in <paramref name="folder"/> and removes the oldest run files beyond
    /// <paramref name="keep"/> (this one included); null when the folder can't be written (the log then stays on the console).
    /// </summary>
    public static FileLogSink? Open(string folder, int keep, DateTime now)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = System.IO.Path.Combine(folder, Prefix + stamp + Extension);
            for (var n = 1; File.Exists(path); n++)
                path = System.IO.Path.Combine(folder, $"{Prefix}{stamp}-{n}{Extension}");
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            var sink = new FileLogSink(path, new StreamWriter(stream) { AutoFlush = true });
            // This run's file is never among the old ones, even where its name sorts below an older one's
            // ("run-<stamp>-1.log" after "run-<stamp>.log").
            foreach (var old in Runs(folder).Where(p => p != path).Skip(keep - 1))
            {
                try { File.Delete(old); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // kept; tried again next run
            }
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] No log file in {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>The run files in <paramref name="folder"/>, newest first.</summary>
    public static IReadOnlyList<string> Runs(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, Prefix + "*" + Extension).OrderByDescending(System.IO.Path.GetFileName, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();

    public void Write(EngineLogLevel level, string message)
    {
        var line = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{level}] {message}";
        lock (_lock)
        {
            try { _writer?.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { _writer = null; } // a full disk ends the file, not the app
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
