/*
 * Carries the same fields as DummyDeviceInfo plus an Id. Options starts with an ordinal comparer,
 * so "Key" and "key" are two entries; assigning another dictionary brings that one's comparer
 * instead.
 */
namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>A device known to the platform.</summary>
    public sealed class DeviceInfo
    {
        public bool Connected { get; set; }
        public string? Id { get; set; }
        public string? DisplayName { get; set; }
        public string ManufacturerName { get; set; } = "";
        public string? SerialNumber { get; set; }
        public string? SubType { get; set; }
        public DeviceType Type { get; set; }
        public IDictionary<string, string> Options { get; set; } = new Dictionary<string, string>(StringComparer.Ordinal);
    }
}
