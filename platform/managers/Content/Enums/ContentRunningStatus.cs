namespace Orvo.Halyard.Apis;

/// <summary>Whether a content item is running.</summary>
public enum ContentRunningStatus
{
    Unknown = 0,
    NotSupported = 1,
    NotInstalled = 2,
    NotRunning = 3,
    Running = 4,
}
