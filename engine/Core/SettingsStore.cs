using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Key-value settings (int, float, string) kept in "settings.json" in the persistent data folder. Loaded on first use;
/// <see cref="Save"/> writes a temporary file and renames it over the old one, so a crash never leaves half a file.
/// </summary>
/// <remarks>Threads: main thread only.</remarks>
public static class SettingsStore
{
    public const string FileName = "settings.json";

    // A damaged file is moved aside as "settings.json.damaged-<time>", the newest few kept.
    internal const string DamagedKind = "damaged";

    private enum Kind { Int, Float, String }

    // A temporary this old was left by a writer that was killed, not one still writing.
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(1);

    private static Dictionary<string, (Kind Kind, object Value)>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : defaultValue;

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Setting \"{key}\" must be a finite number.");
        Set(key, Kind.Float, value);
    }

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : defaultValue;

    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>True when the key holds a value of any type.</summary>
    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>Removes one key.</summary>
    public static void DeleteKey(string key)
    {
        if (Values.Remove(key))
            _dirty = true;
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll()
    {
        Values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the settings to disk atomically (temporary file, then rename).</summary>
    public static void Save()
    {
        EngineRuntime.CheckMainThread();
        // The values belong to the file they were read from, even when the data folder was pointed elsewhere since.
        var path = _loadedFrom;
        if (_values == null || path == null || (!_dirty && File.Exists(path)))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in _values)
        {
            root[key] = new JsonObject
            {
                ["type"] = kind.ToString().ToLowerInvariant(),
                ["value"] = kind switch
                {
                    Kind.Int => JsonValue.Create((int)value),
                    Kind.Float => JsonValue.Create((float)value),
                    _ => JsonValue.Create((string)value),
                },
            };
        }
        AtomicFile.Write(path, stream =>
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            root.WriteTo(writer);
        });
        _dirty = false;
    }

    private static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    private static Dictionary<string, (Kind Kind, object Value)> Values
    {
        get
        {
            EngineRuntime.CheckMainThread();
            var path = FilePath;
            if (_values == null || _loadedFrom != path)
            {
                _values = Load(path);
                _loadedFrom = path;
                _dirty = false;
            }
            return _values;
        }
    }

    private static void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = (kind, value);
        _dirty = true;
    }

    private static Dictionary<string, (Kind, object)> Load(string path)
    {
        var values = new Dictionary<string, (Kind, object)>(StringComparer.Ordinal);
        AtomicFile.RemoveStaleTemporaries(Path.GetDirectoryName(path)!, FileName, StaleTemporaryAge);
        if (!File.Exists(path))
            return values;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                       ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in root)
            {
                if (values.ContainsKey(key))
                    throw new JsonException($"entry \"{key}\" appears twice");
                if (node is not JsonObject entry || entry["value"] is not JsonValue value)
                    throw new JsonException($"entry \"{key}\" has no value");
                switch ((string?)entry["type"])
                {
                    case "int": values[key] = (Kind.Int, value.GetValue<int>()); break;
                    case "float":
                        var number = value.GetValue<float>();
                        if (!float.IsFinite(number))
                            throw new JsonException($"entry \"{key}\" is not a finite number");
                        values[key] = (Kind.Float, number);
                        break;
                    case "string": values[key] = (Kind.String, value.GetValue<string>()); break;
                    default: throw new JsonException($"entry \"{key}\" has an unknown type");
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // Keep the damaged file for inspection instead of overwriting it at the next save.
            var aside = Quarantine.MoveAside(path, DamagedKind);
            EngineLog.Error($"Settings file {path} is damaged ({e.Message}); " + (aside != null ? $"it was moved to {aside}" : "it stays where it is")
                + " and the settings start empty.");
            values.Clear();
        }
        return values;
    }

    internal static void Reset()
    {
        _values = null;
        _loadedFrom = null;
        _dirty = false;
    }
}
