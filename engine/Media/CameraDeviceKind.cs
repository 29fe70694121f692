namespace Engine.Media;

/// <summary>What a capture device is: a camera that takes stills, or another media device that only streams.</summary>
public enum CameraDeviceKind
{
    Camera,
    MediaDevice,
}
