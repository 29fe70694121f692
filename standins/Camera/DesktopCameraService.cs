using Engine;
using Engine.Media;

namespace Standins.Camera;

/// <summary>
/// Stands in for the phone's camera service on this desktop. Which device is used and whether permission is
/// granted are app settings: "Camera.Device" ("virtual", the default, or "system"), "Camera.PermissionGranted"
/// (1, the default, or 0) and "Camera.VirtualSource" (an image file or folder for the virtual camera).
/// </summary>
public sealed class DesktopCameraService : ICameraDeviceService
{
    public const string DeviceKey = "Camera.Device";
    public const string PermissionKey = "Camera.PermissionGranted";
    public const string VirtualSourceKey = "Camera.VirtualSource";

    private IReadOnlyList<CameraDevice>? _devices;

    public Task<bool> RequestPermissionAsync() => Task.FromResult(SettingsStore.GetInt(PermissionKey, 1) == 1);

    public IReadOnlyList<CameraDevice> Devices => _devices ??= Create();

    private static IReadOnlyList<CameraDevice> Create()
    {
        var choice = SettingsStore.GetString(DeviceKey, "virtual");
        if (choice == "system")
            return SystemCamera.Enumerate();
        return new CameraDevice[] { new VirtualFrontCamera(SettingsStore.GetString(VirtualSourceKey, "")) };
    }
}
