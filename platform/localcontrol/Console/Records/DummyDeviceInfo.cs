namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>A simulated device for the platform to register; the platform assigns its id.</summary>
    public sealed class DummyDeviceInfo
    {
        public bool Connected { get; set; }
        public string? DisplayName { get; set; }
        public string ManufacturerName { get; set; } = "";
        public string? SerialNumber { get; set; }
        public string? SubType { get; set; }
        public DeviceType Type { get; set; }
        public IDictionary<string, string> Options { get; set; } = new Dictionary<string, string>(StringComparer.Ordinal);
    }
}
