using System.Globalization;

namespace Orvo.Halyard.Apis;

/// <summary>
/// A user event for the event manager: a category, the client it comes from, and typed properties held as text.
/// Numbers are written in the invariant culture, so the platform service and the telemetry read the same value
/// whatever culture the app runs in.
/// </summary>
/// <remarks>Threads: one thread fills a record.</remarks>
public class UserEventInfo
{
    public string? Category { get; set; }

    public string? ClientId { get; set; }

    public string? ClientVersion { get; set; }

    public IDictionary<string, KeyValuePair<UserEventPropertyType, string>>? Properties { get; set; } =
        new Dictionary<string, KeyValuePair<UserEventPropertyType, string>>(StringComparer.Ordinal);

    public UserEventInfo SetCategory(string? category)
    {
        Category = category;
        return this;
    }

    public UserEventInfo SetClient(string? clientId, string? clientVersion)
    {
        ClientId = clientId;
        ClientVersion = clientVersion;
        return this;
    }

    public UserEventInfo Put(string? key, bool value) => Store(key, UserEventPropertyType.Bool, value ? "True" : "False");

    public UserEventInfo Put(string? key, double value) =>
        Store(key, UserEventPropertyType.Double, value.ToString(CultureInfo.InvariantCulture));

    public UserEventInfo Put(string? key, float value) =>
        Store(key, UserEventPropertyType.Float, value.ToString(CultureInfo.InvariantCulture));

    public UserEventInfo Put(string? key, int value) =>
        Store(key, UserEventPropertyType.Integer, value.ToString(CultureInfo.InvariantCulture));

    public UserEventInfo Put(string? key, long value) =>
        Store(key, UserEventPropertyType.Long, value.ToString(CultureInfo.InvariantCulture));

    public UserEventInfo Put(string? key, string? value) => Store(key, UserEventPropertyType.String, value ?? string.Empty);

    private UserEventInfo Store(string? key, UserEventPropertyType type, string text)
    {
        if (string.IsNullOrWhiteSpace(key))
            return this;
        Properties ??= new Dictionary<string, KeyValuePair<UserEventPropertyType, string>>(StringComparer.Ordinal);
        Properties[key] = new KeyValuePair<UserEventPropertyType, string>(type, text);
        return this;
    }
}
