namespace Lineamo;

/// <summary>Statuses of the face library's calls; 0 is success.</summary>
internal enum ErrorCode
{
    None = 0,
    NotInitialized = 1,
    ImageLoadingFailed = 2,
    FaceNotFound = 3,
    FileIOError = 4,
    GenericError = 5,
}
