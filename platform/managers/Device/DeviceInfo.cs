namespace Orvo.Halyard.Apis;

/// <summary>A device known to the platform; <c>SubType</c> of a headset names a <see cref="HeadMountedDisplayType"/> member.</summary>
public class DeviceInfo
{
    public bool Connected { get; set; }

    public string? Id { get; set; }

    public string? DisplayName { get; set; }

    public string ManufacturerName { get; set; } = "";

    public string? SerialNumber { get; set; }

    public string? SubType { get; set; }

    public DeviceType Type { get; set; }

    public IDictionary<string, string> Options { get; set; } = new Dictionary<string, string>();
}
