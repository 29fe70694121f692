namespace Orvo.Halyard.Apis;

/// <summary>State of a platform sign-in, polled by its tracking id.</summary>
public enum UserLoginStatus
{
    Unknown = 0,
    LoginSuccess = 1,
    LoginFailed = 2,
    LoginCancelled = 3,
    LoginPreparing = 4,
    LoginTimeout = 5,
    LoggingIn = 6,
    InvalidUser = 7,
    LoginSessionExceeded = 8,
}
