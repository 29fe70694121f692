/*
 * Numbers the install states, with separate failed, paused and pending values for installs and for
 * updates.
 */
namespace Orvo.Halyard.Apis;

/// <summary>Install state of a content item.</summary>
public enum ContentInstallStatus
{
    NotInstalled = 0,
    Installed = 1,
    Installing = 2,
    InstallFailed = 3,
    InstallPaused = 4,
    InstallPending = 5,
    Removing = 6,
    Updating = 7,
    UpdateFailed = 8,
    UpdatePaused = 9,
    UpdatePending = 10,
}
