/*
 * Carries a headset's device data with the model as an enum in Type, where DeviceInfo keeps the
 * model as text in SubType.
 */
namespace Orvo.Halyard.Apis;

/// <summary>A headset's device record with its model typed.</summary>
public class HeadMountedDisplayInfo
{
    public bool Connected { get; set; }

    public string? Id { get; set; }

    public string? DisplayName { get; set; }

    public string ManufacturerName { get; set; } = "";

    public string? SerialNumber { get; set; }

    public HeadMountedDisplayType Type { get; set; }

    public IDictionary<string, string> Options { get; set; } = new Dictionary<string, string>();
}
