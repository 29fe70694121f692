namespace Orvo.Halyard.Apis;

/// <summary>Type of a preview medium.</summary>
public enum ContentMediaType
{
    Unknown = 0,
    Image = 1,
    VideoMp4 = 2,
    VideoWebm = 3,
}
