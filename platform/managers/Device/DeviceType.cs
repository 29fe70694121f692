namespace Orvo.Halyard.Apis;

/// <summary>Kind of a device known to the platform.</summary>
public enum DeviceType
{
    Unknown = 0,
    HeadMountedDisplay = 1,
    MotionController = 2,
}
