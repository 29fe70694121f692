using Engine;
using Engine.Media;

namespace Standins.Camera;

/// <summary>
/// Stands in for the phone's camera service on this desktop. Which device is used and whether permission is
/// granted are app settings: "Camera.Device" ("virtual", "system", or unset), "Camera.PermissionGranted"
/// (1, the default, or 0) and "Camera.VirtualSource" (an image file or folder for the virtual camera). Unset, the
/// virtual camera plays the set source, and without one the machine's webcams are used; a machine without any
/// has no camera.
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
        var choice = SettingsStore.GetString(DeviceKey, "");
        var source = SettingsStore.GetString(VirtualSourceKey, "");
        if (choice == "virtual" || (choice != "system" && source.Trim().Length > 0))
            return new CameraDevice[] { new VirtualFrontCamera(source) };
        return SystemCamera.Enumerate();
    }
}
