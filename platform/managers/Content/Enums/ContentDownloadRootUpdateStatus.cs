namespace Orvo.Halyard.Apis;

/// <summary>Outcome of setting the download root folder.</summary>
public enum ContentDownloadRootUpdateStatus
{
    Unknown = 0,
    UpdateSuccess = 1,
    InvalidPathFormat = 2,
    InvalidPathCharacter = 3,
    InvalidPathPermission = 4,
    PathTooLong = 5,
}
