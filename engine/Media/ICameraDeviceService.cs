namespace Engine.Media;

/// <summary>The platform's camera service: permission and the devices it offers.</summary>
public interface ICameraDeviceService
{
    /// <summary>Asks for camera permission; yields whether it was granted.</summary>
    Task<bool> RequestPermissionAsync();

    IReadOnlyList<CameraDevice> Devices { get; }
}
