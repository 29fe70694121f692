namespace Orvo.Halyard.Apis;

/// <summary>When a user last used one content item, in milliseconds as the platform gives it.</summary>
public class ContentUsageInfo
{
    public string? Branch { get; set; }

    public string? Id { get; set; }

    public long LastTouchTimeInMilli { get; set; }
}
