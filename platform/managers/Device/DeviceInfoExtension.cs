namespace Orvo.Halyard.Apis.Util;

/// <summary>Typed views of device records. Stateless; any thread.</summary>
public static class DeviceInfoExtension
{
    /// <summary>The headset record of a headset's device record (its sub-type names the model exactly); null for anything else.</summary>
    public static HeadMountedDisplayInfo? ToHeadMountedDisplay(this DeviceInfo? data)
    {
        if (data == null || data.Type != DeviceType.HeadMountedDisplay)
            return null;
        return new HeadMountedDisplayInfo
        {
            Connected = data.Connected,
            DisplayName = data.DisplayName,
            Id = data.Id,
            ManufacturerName = data.ManufacturerName,
            Options = data.Options,
            SerialNumber = data.SerialNumber,
            Type = Convert.ToTypeByName<HeadMountedDisplayType>(data.SubType),
        };
    }
}
