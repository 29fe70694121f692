using System.Collections.Concurrent;
using Engine;

namespace Utilities;

/// <summary>
/// Writes and deletes account files so that the saved account is never lost: the bytes go to a temporary file in the
/// same folder, are flushed to disk and renamed over the old file; every write or delete takes a ticket when it is
/// started, and one that finds a later ticket already applied is dropped, so the file always holds the last one started.
/// Files are user-only (0600, folder 0700) on Unix.
/// </summary>
/// <remarks>Threads: any. Each file has its own lock (<see cref="FileState.Lock"/>) held while a ticket is applied.</remarks>
internal static class AccountFileWriter
{
    private sealed class FileState
    {
        public readonly object Lock = new();
        public long Issued;
        public long Applied;
    }

    private static readonly ConcurrentDictionary<string, FileState> Files = new(StringComparer.Ordinal);

    /// <summary>Takes the next ticket of <paramref name="path"/>; tickets order writes by the moment they were started.</summary>
    public static long TakeTicket(string path) => Interlocked.Increment(ref State(path).Issued);

    /// <summary>Writes <paramref name="bytes"/> unless a later ticket was applied; false when dropped.</summary>
    public static bool Write(string path, byte[] bytes, long ticket)
    {
        var state = State(path);
        lock (state.Lock)
        {
            if (ticket <= state.Applied)
                return false;
            var folder = Path.GetDirectoryName(path)!;
            PrepareFolder(folder);
            AtomicFile.WriteAllBytes(path, bytes, unixMode: UnixFileMode.UserRead | UnixFileMode.UserWrite);
            state.Applied = ticket;
            return true;
        }
    }

    /// <summary>Deletes the file unless a later ticket was applied; true when a file was removed.</summary>
    public static bool Delete(string path, long ticket)
    {
        var state = State(path);
        lock (state.Lock)
        {
            if (ticket <= state.Applied)
                return false;
            state.Applied = ticket;
            if (!File.Exists(path))
                return false;
            File.Delete(path);
            return true;
        }
    }

    private static FileState State(string path) => Files.GetOrAdd(Path.GetFullPath(path), _ => new FileState());

    private static void PrepareFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        try
        {
            if (File.GetUnixFileMode(folder) != userOnly)
                File.SetUnixFileMode(folder, userOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[LocalFileUtility] Could not make the data folder {folder} private to the user: {e.Message}");
        }
    }
}
