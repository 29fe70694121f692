namespace CommonComponent;

/// <summary>Result codes of account and store operations; they travel as plain integers.</summary>
public enum SocialResult
{
    Success = 1,
    Fail = 2,
    PlatformInitError = 3,
    DeSerializeError = 4,
    FileNotExist = 5,
    FileSizeIsZero = 6,
    ThreadIsBusy = 7,
    InProcess = 8,
    NotSupported = 10,
    InvalidCredential = 12,
    AccountSuspended = 13,
    InvalidPhoneNumber = 14,
}
