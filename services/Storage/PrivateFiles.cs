namespace LocalServices.Storage;

/// <summary>
/// The data folder holds password forms, tokens' hashes, face textures and snapshots: only its owner may read it,
/// whatever the umask or the modes of its parents. New files get their mode at creation, not after.
/// </summary>
internal static class PrivateFiles
{
    public const UnixFileMode FolderBits = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileBits = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates <paramref name="folder"/> (and missing parents) as 0700, or tightens a kept one to 0700.</summary>
    public static void CreateFolder(string folder)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(folder));
        if (parent != null)
            Directory.CreateDirectory(parent);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, FolderBits);
        File.SetUnixFileMode(folder, FolderBits);
    }

    /// <summary>Creates an empty <paramref name="file"/> as 0600 when it is missing, so SQLite opens it with that mode.</summary>
    public static void CreateFile(string file)
    {
        if (OperatingSystem.IsWindows() || File.Exists(file))
            return;
        try
        {
            using var _ = new FileStream(file, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = FileBits,
            });
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another server on the same folder made it first.
        }
    }

    /// <summary>Tightens a database file and its journal files (kept from an earlier run) to 0600.</summary>
    public static void Restrict(string file)
    {
        if (OperatingSystem.IsWindows())
            return;
        foreach (var path in new[] { file, file + "-wal", file + "-shm", file + "-journal" })
        {
            if (File.Exists(path))
                File.SetUnixFileMode(path, FileBits);
        }
    }
}
