namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>One user event for the platform's event service; each property carries its value type and its value as text.</summary>
    public sealed class UserEventInfo
    {
        public string? Category { get; set; }
        public string? ClientId { get; set; }
        public string? ClientVersion { get; set; }
        public IDictionary<string, KeyValuePair<UserEventPropertyType, string>> Properties { get; set; } = new Dictionary<string, KeyValuePair<UserEventPropertyType, string>>(StringComparer.Ordinal);
    }
}
