using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Orvo.Halyard.Apis.Console.Windows;

namespace Standins.PlatformService;

/// <summary>
/// Stand-in for the platform's native console library and the service behind it, for desktops without the
/// platform. It keeps the library's contract: entries by exported name with their texts, UTF-16 reply buffers that
/// answer InsufficientBuffer (9) with the needed length when too small, numeric statuses and JSON replies. What it
/// reports lives in "PlatformService.json" in the data folder, seeded with one signed-in test user on first run, so
/// a person can read and change it.
/// </summary>
/// <remarks>
/// Threads: any. One lock, <c>_gate</c>, serialises every entry over the state and its file; entries are short.
/// </remarks>
public sealed partial class ConsoleLibraryStandin : IConsoleLibrary
{
    public const string StateFileName = "PlatformService.json";

    internal const int Ok = 1;
    internal const int InvalidData = 2;
    internal const int ConnectionNotReady = 4;
    internal const int InsufficientBuffer = 9;

    private const string Prefix = "halyard_console_local_control_client_";

    private static readonly JsonSerializerOptions FileFormat = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        WriteIndented = true,
    };

    private readonly Func<string> _stateFile;
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _trackedStatuses = new(StringComparer.Ordinal);
    private ServiceState? _state;
    private string? _loadedFrom;
    private int _nextTracking;

    /// <summary>The service on the app's data folder (the folder is looked up at each call, so it may move).</summary>
    public static ConsoleLibraryStandin Shared { get; } = new(() => Path.Combine(AppPaths.PersistentDataPath, StateFileName));

    public ConsoleLibraryStandin(string stateFile) : this(() => stateFile)
    {
    }

    /// <summary>Makes this service the desktop's console library for every local-control client built from now on.</summary>
    public ConsoleLibraryStandin Install()
    {
        ConsoleLibraries.Desktop = this;
        return this;
    }

    private ConsoleLibraryStandin(Func<string> stateFile)
    {
        _stateFile = stateFile;
    }

    /// <summary>A buffered entry: the texts before the buffer, a buffer with room for <paramref name="size"/> code units and a NUL.</summary>
    public int Call(string entryPoint, string?[] arguments, char[] buffer, int size, ref int received)
    {
        var handler = Buffered(entryPoint, arguments.Length);
        lock (_gate)
        {
            var state = Load();
            var (status, reply) = state == null ? (ConnectionNotReady, "{}")
                : !state.Ready ? (ConnectionNotReady, "{}")
                : handler(state, arguments);
            return Answer(status, reply, buffer, size, ref received);
        }
    }

    /// <summary>The paged content list: buffer, size, the two page integers, then the needed length.</summary>
    public int CallPage(string entryPoint, char[] buffer, int size, int fromIndex, int pageSize, ref int received)
    {
        if (entryPoint != Prefix + "get_content_v1_list_per_page")
            throw new EntryPointNotFoundException($"The console library has no paged entry \"{entryPoint}\".");
        lock (_gate)
        {
            var state = Load();
            var (status, reply) = state is not { Ready: true } ? (ConnectionNotReady, "{}") : ContentPage(state, fromIndex, pageSize);
            return Answer(status, reply, buffer, size, ref received);
        }
    }

    /// <summary>The entries without a buffer: readiness, the client name and the client identity.</summary>
    public bool CallBool(string entryPoint, string?[] arguments)
    {
        switch (entryPoint[(entryPoint.StartsWith(Prefix, StringComparison.Ordinal) ? Prefix.Length : 0)..])
        {
            case "is_ready" when arguments.Length == 0:
                lock (_gate)
                    return Load() is { Ready: true };
            case "set_name" when arguments.Length == 1:
                return !string.IsNullOrWhiteSpace(arguments[0]);
            case "set_identity" when arguments.Length == 1:
                return ParseObject(arguments[0]) is { } identity && identity.ContainsKey("client_id");
            default:
                throw new EntryPointNotFoundException($"The console library has no entry \"{entryPoint}\" taking {arguments.Length} texts.");
        }
    }

    private static int Answer(int status, string reply, char[] buffer, int size, ref int received)
    {
        received = reply.Length;
        if (reply.Length > size)
        {
            if (size >= 0 && buffer.Length > 0) buffer[0] = '\0';
            return InsufficientBuffer;
        }
        if (buffer.Length < reply.Length + 1)
            throw new ArgumentException($"The buffer holds {buffer.Length} code units, fewer than the offered size {size} and its NUL.", nameof(buffer));
        reply.CopyTo(0, buffer, 0, reply.Length);
        buffer[reply.Length] = '\0';
        return status;
    }

    /// <summary>The state, loaded from the file (or seeded into it) when first needed or when the file's place moved; null when the file can't be read.</summary>
    private ServiceState? Load()
    {
        string path = _stateFile();
        if (_state != null && _loadedFrom == path)
            return _state;
        _state = null;
        _loadedFrom = path;
        _trackedStatuses.Clear();
        try
        {
            if (!File.Exists(path))
            {
                _state = ServiceState.Seed(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
                Save();
                return _state;
            }
            _state = JsonSerializer.Deserialize<ServiceState>(File.ReadAllText(path), FileFormat)
                     ?? throw new JsonException("The file holds null.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The file is the person's to fix: leave it untouched and report the service as not connected.
            EngineLog.Warning($"The platform service stand-in can not read its state file {path}: {e.Message}. " +
                              "Fix or delete the file; until then the service answers as not connected.");
            _state = null;
        }
        return _state;
    }

    private void Save()
    {
        if (_state == null || _loadedFrom == null)
            return;
        try
        {
            AtomicFile.WriteAllBytes(_loadedFrom, JsonSerializer.SerializeToUtf8Bytes(_state, FileFormat));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The platform service stand-in could not write its state file {_loadedFrom}: {e.Message}");
        }
    }

    private string Track(string kind, string status)
    {
        string id = $"{kind}-{++_nextTracking:D6}";
        _trackedStatuses[id] = status;
        return id;
    }

    private static JsonObject? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static (int, string) Reply(JsonObject reply) => (Ok, reply.ToJsonString());

    private static (int, string) Refused(JsonObject? reply = null) => (InvalidData, (reply ?? new JsonObject()).ToJsonString());
}
