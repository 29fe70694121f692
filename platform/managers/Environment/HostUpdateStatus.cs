namespace Orvo.Halyard.Apis;

/// <summary>Update state of the platform itself.</summary>
public enum HostUpdateStatus
{
    Unknown = 0,
    UpdateAvailable = 1,
    UpdateNotAvailable = 2,
    Updating = 3,
    UpdateScheduled = 4,
    UpdatePending = 5,
}
