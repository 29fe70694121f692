namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>
    /// Status of every local-control result. It has no wire string: Windows carries the number,
    /// Android the member name, so both the names and the numbers are fixed.
    /// </summary>
    public enum ClientGenericStatus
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
        InvalidCallingThread = 11
    }
}
