namespace Orvo.Halyard.Apis;

/// <summary>An install action requested for a content item.</summary>
public enum ContentInstallActionType
{
    CancelInstallation = 0,
    CancelUpdate = 1,
    Install = 2,
    PauseInstallation = 3,
    PauseUpdate = 4,
    Remove = 5,
    Update = 6,
}
