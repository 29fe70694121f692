namespace Orvo.Halyard.Apis;

/// <summary>A device record for the platform to keep as if such hardware were attached; the platform gives its id.</summary>
public class DummyDeviceInfo
{
    public bool Connected { get; set; }

    public string? DisplayName { get; set; }

    public string ManufacturerName { get; set; } = "";

    public string? SerialNumber { get; set; }

    public string? SubType { get; set; }

    public DeviceType Type { get; set; }

    public IDictionary<string, string> Options { get; set; } = new Dictionary<string, string>();
}
