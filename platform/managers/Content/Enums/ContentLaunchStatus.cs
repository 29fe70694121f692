namespace Orvo.Halyard.Apis;

/// <summary>State of a launch, polled by its tracking id.</summary>
public enum ContentLaunchStatus
{
    Unknown = 0,
    LaunchSuccess = 1,
    NotInstalled = 2,
    NotOwned = 3,
    ConcurrentSessionExceeded = 4,
    InstallationIncomplete = 5,
    DecryptionFailed = 6,
    LaunchFailed = 7,
}
