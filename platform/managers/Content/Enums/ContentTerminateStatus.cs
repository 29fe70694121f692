namespace Orvo.Halyard.Apis;

/// <summary>State of a termination, polled by its tracking id.</summary>
public enum ContentTerminateStatus
{
    Unknown = 0,
    TerminateSuccess = 1,
    Terminating = 2,
    TerminateFailed = 3,
}
