namespace Engine;

/// <summary>The app's folders: persistent data, packaged streaming assets and a temporary cache. Overridable per test.</summary>
/// <remarks>Threads: read from any thread (the values are immutable strings swapped whole); set on the main thread.</remarks>
public static class AppPaths
{
    private static string? _persistent;
    private static string? _streaming;
    private static string? _testRoot;
    private static int _testCounter;

    /// <summary>Folder for the app's own files (created on demand): ~/.local/share/AvatarCreator unless overridden.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = Volatile.Read(ref _persistent) ?? DefaultPersistent();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Folder of the packaged streaming assets: &lt;app base&gt;/StreamingAssets unless overridden.</summary>
    public static string StreamingAssetsPath => Volatile.Read(ref _streaming) ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Folder for throw-away files (created on demand).</summary>
    public static string TemporaryCachePath
    {
        get
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache))
                cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            var path = Path.Combine(cache, "AvatarCreator");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Points the folders elsewhere; null leaves that folder at its default.</summary>
    public static void Override(string? persistent, string? streaming)
    {
        Volatile.Write(ref _persistent, persistent == null ? null : Path.GetFullPath(persistent));
        Volatile.Write(ref _streaming, streaming == null ? null : Path.GetFullPath(streaming));
    }

    private static string DefaultPersistent()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "AvatarCreator");
    }

    /// <summary>
    /// Gives each reset a fresh, empty persistent folder under the temp folder, so tests never read or write the
    /// user's real data; streaming assets go back to the default.
    /// </summary>
    internal static void Reset()
    {
        if (_testRoot == null)
        {
            _testRoot = Path.Combine(Path.GetTempPath(), $"avatarcreator-tests-{Environment.ProcessId}");
            var root = _testRoot;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(root, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Leaves a folder in the temp folder; nothing to report to at exit.
                }
            };
        }
        var previous = _persistent;
        if (previous != null && previous.StartsWith(_testRoot, StringComparison.Ordinal))
        {
            try { Directory.Delete(previous, recursive: true); }
            catch (DirectoryNotFoundException) { }
            catch (IOException e) { EngineLog.Warning($"Could not remove the test data folder {previous}: {e.Message}"); }
        }
        _persistent = Path.Combine(_testRoot, (++_testCounter).ToString(System.Globalization.CultureInfo.InvariantCulture));
        _streaming = null;
    }
}
