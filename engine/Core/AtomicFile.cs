using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Replaces a file whole: the bytes go to a uniquely named temporary sibling, are flushed to disk, renamed over the
/// target, and the folder is flushed too, so neither a crash, a power loss nor a second writer leaves half a file.
/// </summary>
/// <remarks>Threads: any; concurrent writers of one file each rename a complete file, the last one wins.</remarks>
public static partial class AtomicFile
{
    // Temporaries are ".<name>.<32 hex digits>.tmp" beside the target, so a folder's leftovers are recognisable.
    private const string TemporarySuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically, creating its folder.</summary>
    public static void WriteAllBytes(string path, byte[] bytes, Action? beforeReplace = null, UnixFileMode? unixMode = null) =>
        Write(path, stream => stream.Write(bytes), beforeReplace, unixMode);

    /// <summary>
    /// Writes what <paramref name="write"/> puts into the stream to <paramref name="path"/> atomically;
    /// <paramref name="beforeReplace"/> runs between the flush and the rename (tests interrupt a write there);
    /// <paramref name="unixMode"/> is the new file's permissions on Unix (e.g. user-only for secrets).
    /// </summary>
    public static void Write(string path, Action<Stream> write, Action? beforeReplace = null, UnixFileMode? unixMode = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temporary = TemporaryPathFor(full);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (unixMode is { } mode && !OperatingSystem.IsWindows())
                options.UnixCreateMode = mode;
            using (var stream = new FileStream(temporary, options))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        FlushFolder(folder);
    }

    /// <summary>A fresh temporary name beside <paramref name="path"/>, of the pattern <see cref="RemoveStaleTemporaries"/> knows.</summary>
    public static string TemporaryPathFor(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + TemporarySuffix);
    }

    /// <summary>
    /// Deletes temporaries of <paramref name="fileName"/> in <paramref name="folder"/> older than <paramref name="minimumAge"/>
    /// (left by a writer that was killed); younger ones may belong to a writer still running. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, string fileName, TimeSpan minimumAge)
    {
        if (!Directory.Exists(folder))
            return 0;
        var removed = 0;
        var cutoff = DateTime.UtcNow - minimumAge;
        // Earlier versions named them "<name>.<hex>.tmp", without the leading dot; those are ours too.
        foreach (var file in Directory.EnumerateFiles(folder, "*" + fileName + ".*" + TemporarySuffix))
        {
            var name = Path.GetFileName(file);
            var start = name.StartsWith('.') ? 1 : 0;
            if (!name.AsSpan(start).StartsWith(fileName + "."))
                continue;
            var middle = name[(start + fileName.Length + 1)..^TemporarySuffix.Length];
            if (middle.Length != 32 || !middle.All(Uri.IsHexDigit))
                continue;
            try
            {
                if (File.GetLastWriteTimeUtc(file) > cutoff)
                    continue;
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Could not remove the stale temporary file {file}: {e.Message}");
            }
        }
        return removed;
    }

    /// <summary>Flushes a folder's entries to disk (Linux and macOS), so a rename into it survives a power loss; a failure is logged.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        // The file itself is already whole on disk; a folder that cannot be flushed only risks the rename, so it is
        // reported, not thrown.
        var fd = Native.open(folder, Native.O_RDONLY | Native.O_DIRECTORY);
        if (fd < 0)
        {
            EngineLog.Warning($"Could not open the folder {folder} to flush it (error {Marshal.GetLastPInvokeError()}); a rename into it may not survive a power loss.");
            return;
        }
        try
        {
            if (Native.fsync(fd) != 0)
                EngineLog.Warning($"Could not flush the folder {folder} (error {Marshal.GetLastPInvokeError()}); a rename into it may not survive a power loss.");
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Could not remove the temporary file {path}: {e.Message}");
        }
    }

    private static partial class Native
    {
        public const int O_RDONLY = 0;
        public static readonly int O_DIRECTORY = OperatingSystem.IsMacOS() ? 0x100000
            : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000;

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static partial int fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        public static partial int close(int fd);
    }
}
