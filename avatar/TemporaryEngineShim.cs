// TEMPORARY: stands in for the engine core's log and paths until engine/ lands on main; delete on that merge.
namespace Engine;

internal static class EngineLog
{
    public static void Info(string message) => Console.WriteLine(message);
    public static void Warning(string message) => Console.WriteLine(message);
    public static void Error(string message) => Console.Error.WriteLine(message);
    public static void Exception(Exception exception) => Console.Error.WriteLine(exception);
}

internal static class AppPaths
{
    private static string? s_persistent;

    public static string PersistentDataPath
    {
        get
        {
            var path = s_persistent ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "AvatarCreator");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    public static void Override(string? persistent, string? streaming) => s_persistent = persistent;
}

internal static class Resources
{
    private static readonly Dictionary<string, object> s_assets = new();

    public static T? Load<T>(string path) where T : class => s_assets.TryGetValue(path, out var asset) ? asset as T : null;

    public static void Register(string path, object asset) => s_assets[path] = asset;

    public static void Reset() => s_assets.Clear();
}

internal sealed class TextAsset
{
    public string Text { get; init; } = "";
    public string Name { get; init; } = "";
}
