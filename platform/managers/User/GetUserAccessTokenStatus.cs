namespace Orvo.Halyard.Apis;

/// <summary>Status of a scoped token request: the generic statuses up to <c>UpgradeRequired</c>, then the token service's refusals.</summary>
public enum GetUserAccessTokenStatus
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
    InvalidClient = 11,
    InvalidRequest = 12,
    InvalidScope = 13,
    UnsupportedGrantType = 14,
    UnverifiedUser = 15,
}
