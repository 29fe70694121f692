// TEMPORARY: stands in for the engine core's log and paths until engine/ lands on main; delete on that merge.
namespace Engine;

internal enum EngineLogLevel { Info, Warning, Error, Exception }

internal interface IEngineLogSink
{
    void Write(EngineLogLevel level, string message);
}

internal sealed class CapturingLogSink : IEngineLogSink
{
    /// <summary>
    /// The list is also the lock for Write, Clear and Contains, so code that enumerates it while
    /// other threads may log must take the same lock.
    /// </summary>
    public List<(EngineLogLevel Level, string Message)> Entries { get; } = new();
    public void Write(EngineLogLevel level, string message) { lock (Entries) Entries.Add((level, message)); }
    public void Clear() { lock (Entries) Entries.Clear(); }
    public bool Contains(string text) { lock (Entries) return Entries.Any(e => e.Message.Contains(text)); }
}

internal static class EngineLog
{
    private static readonly List<IEngineLogSink> s_sinks = new();
    public static void AddSink(IEngineLogSink sink) { lock (s_sinks) s_sinks.Add(sink); }
    public static void RemoveSink(IEngineLogSink sink) { lock (s_sinks) s_sinks.Remove(sink); }
    public static void Info(string message) => Write(EngineLogLevel.Info, message);
    public static void Warning(string message) => Write(EngineLogLevel.Warning, message);
    public static void Error(string message) => Write(EngineLogLevel.Error, message);
    public static void Exception(Exception exception) => Write(EngineLogLevel.Exception, exception.ToString());

    private static void Write(EngineLogLevel level, string message)
    {
        Console.WriteLine(message);
        // Sinks run one at a time, inside the lock. A sink must not add or remove sinks from its
        // Write: the lock lets the same thread in again, and the foreach then throws because its
        // list changed.
        lock (s_sinks)
            foreach (var sink in s_sinks)
                sink.Write(level, message);
    }
}

internal static class EngineRuntime
{
    public static void Reset()
    {
        // A null override brings back the default data folder, so a caller that wants its own
        // folder must call Override after Reset.
        AppPaths.Override(null, null);
        Resources.Reset();
    }
}

internal static class AppPaths
{
    private static string? s_persistent;

    public static string PersistentDataPath
    {
        get
        {
            var path = s_persistent ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "AvatarCreator");
            // Does nothing when the folder exists, so each read of the property returns a folder
            // that is there, even if it was deleted since the last read.
            Directory.CreateDirectory(path);
            return path;
        }
    }

    public static void Override(string? persistent, string? streaming) => s_persistent = persistent;
}

internal static class Resources
{
    private static readonly Dictionary<string, object> s_assets = new();

    public static T? Load<T>(string path) where T : class
    {
        // A registered asset hides a file of the same path. If it is of another type the result is
        // null, and the file is not tried.
        if (s_assets.TryGetValue(path, out var asset))
            return asset as T;
        var file = Path.Combine(AppContext.BaseDirectory, "Resources", path + ".json");
        if (!File.Exists(file))
            return null;
        var text = File.ReadAllText(file);
        if (typeof(T) == typeof(TextAsset))
            return new TextAsset { Text = text, Name = Path.GetFileName(path) } as T;
        // The result is not kept in s_assets, so two loads of one file give two separate objects.
        return System.Text.Json.JsonSerializer.Deserialize<T>(text);
    }

    public static void Register(string path, object asset) => s_assets[path] = asset;

    public static void Reset() => s_assets.Clear();
}

internal sealed class TextAsset
{
    public string Text { get; init; } = "";
    public string Name { get; init; } = "";
}
