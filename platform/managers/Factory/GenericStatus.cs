namespace Orvo.Halyard.Apis;

/// <summary>Status of every manager result; names and values match the local-control client's status, member for member.</summary>
public enum GenericStatus
{
    Unknown = 0,
    Ok = 1,
    InvalidData = 2,
    InvalidResponse = 3,
    ConnectionNotReady = 4,
    InsufficientPermission = 5,
    NotAvailable = 6,
    PermissionCheckPending = 7,
    DataNotReady = 8,
    InsufficientBuffer = 9,
    UpgradeRequired = 10,
    InvalidCallingThread = 11,
}
