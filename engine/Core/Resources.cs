using System.Text.Json;

namespace Engine;

/// <summary>
/// Assets loaded by path: registered objects first, then registered loaders (latest first), then files under
/// &lt;app base&gt;/Resources/&lt;path&gt;.* (a <see cref="TextAsset"/> for any file, other types from ".json").
/// </summary>
/// <remarks>Threads: main thread only.</remarks>
public static class Resources
{
    private static readonly Dictionary<string, object> Registered = new(StringComparer.Ordinal);
    private static readonly List<Func<string, Type, object?>> Loaders = new();
    // Files are read and parsed once: callers ask for the same data asset many times (per shape, per frame).
    private static readonly Dictionary<(string Path, Type Type), object> FromFiles = new();
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    /// <summary>Folder the default loader reads.</summary>
    public static string RootFolder
    {
        get => _rootFolder;
        set
        {
            _rootFolder = value;
            FromFiles.Clear();
        }
    }

    private static string _rootFolder = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The asset at <paramref name="path"/> as a <typeparamref name="T"/>, or null when there is none.</summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/> of <paramref name="type"/>, or null.</summary>
    public static object? Load(string path, Type type)
    {
        EngineRuntime.CheckMainThread();
        ArgumentNullException.ThrowIfNull(path);
        path = path.Replace('\\', '/').Trim('/');
        if (Registered.TryGetValue(path, out var asset) && type.IsInstanceOfType(asset))
            return asset;
        for (var i = Loaders.Count - 1; i >= 0; i--)
        {
            var loaded = Loaders[i](path, type);
            if (loaded != null && type.IsInstanceOfType(loaded))
                return loaded;
        }
        if (FromFiles.TryGetValue((path, type), out var cached))
            return cached;
        var file = LoadFile(path, type);
        if (file != null)
            FromFiles[(path, type)] = file;
        return file;
    }

    /// <summary>Makes <paramref name="asset"/> the asset at <paramref name="path"/>.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(asset);
        Registered[path.Replace('\\', '/').Trim('/')] = asset;
        FromFiles.Clear();
    }

    /// <summary>Adds a loader asked (path, wanted type) before the files; it returns null for what it does not know.</summary>
    public static void RegisterLoader(Func<string, Type, object?> loader)
    {
        Loaders.Add(loader ?? throw new ArgumentNullException(nameof(loader)));
        FromFiles.Clear();
    }

    /// <summary>Forgets every registration and restores the default folder.</summary>
    public static void Reset()
    {
        Registered.Clear();
        Loaders.Clear();
        FromFiles.Clear();
        RootFolder = Path.Combine(AppContext.BaseDirectory, "Resources");
    }

    private static object? LoadFile(string path, Type type)
    {
        var full = Path.Combine(RootFolder, path);
        var folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder))
            return null;
        var name = Path.GetFileName(full);
        var file = Directory.EnumerateFiles(folder, name + ".*").Order(StringComparer.Ordinal).FirstOrDefault();
        if (file == null)
            return null;
        if (type == typeof(TextAsset) || type == typeof(object))
            return new TextAsset(name, File.ReadAllBytes(file));
        var json = full + ".json";
        if (!File.Exists(json) || typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
            return null;
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(json), type, Json);
        }
        catch (JsonException e)
        {
            EngineLog.Error($"Resource {json} is not a valid {type.Name}: {e.Message}");
            return null;
        }
    }
}
