namespace Orvo.Halyard.Apis;

/// <summary>State of a platform sign-out, polled by its tracking id.</summary>
public enum UserLogoutStatus
{
    Unknown = 0,
    LogoutSuccess = 1,
    LogoutFailed = 2,
    LogoutCancelled = 3,
    LogoutPreparing = 4,
    LogoutTimeout = 5,
    LoggingOut = 6,
    InvalidUser = 7,
}
