/*
 * Carries device records in from the local-control client and dummy device records out to it,
 * copying field by field with the device type matched by name. DummyDeviceInfo has no id field to
 * send; the id comes back in the answer to the add call.
 */
using Orvo.Halyard.Apis.Console;

namespace Orvo.Halyard.Apis;

internal static partial class Converter
{
    /// <summary>
    /// A blank id does not turn the result into null here, unlike the content records. Options is
    /// the same map object in both records.
    /// </summary>
    public static DeviceInfo? ConvertFrom(LocalControl.DeviceInfo? device) =>
        device == null ? null : new DeviceInfo
        {
            Connected = device.Connected,
            DisplayName = device.DisplayName,
            Id = device.Id,
            ManufacturerName = device.ManufacturerName,
            Options = device.Options,
            SerialNumber = device.SerialNumber,
            SubType = device.SubType,
            Type = ByName<LocalControl.DeviceType, DeviceType>(device.Type),
        };

    public static LocalControl.DummyDeviceInfo? ConvertFrom(DummyDeviceInfo? device)
    {
        if (device == null)
            return null;
        var local = new LocalControl.DummyDeviceInfo
        {
            Connected = device.Connected,
            DisplayName = device.DisplayName,
            ManufacturerName = device.ManufacturerName,
            SerialNumber = device.SerialNumber,
            SubType = device.SubType,
            Type = ByName<DeviceType, LocalControl.DeviceType>(device.Type),
        };
        // The same map object travels on; a caller who cleared it to null gets the record's own empty map.
        if (device.Options != null)
            local.Options = device.Options;
        return local;
    }
}
