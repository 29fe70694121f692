namespace Engine.Media;

/// <summary>Which way a camera looks.</summary>
public enum CameraFacing
{
    Unknown,
    Front,
    Back,
}
