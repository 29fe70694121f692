namespace Orvo.Halyard.Apis;

/// <summary>Whether a content item runs, and for how long.</summary>
public class ContentRunningInfo
{
    public int RunningDurationInSec { get; set; }

    public ContentRunningStatus RunningStatus { get; set; }
}
