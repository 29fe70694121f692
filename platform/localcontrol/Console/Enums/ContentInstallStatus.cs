/*
 * Describes where a content item stands between absent, installed and updated, with a string for
 * each state.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Install state of a content item.</summary>
    public enum ContentInstallStatus
    {
        /// <summary>
        /// There is no unknown member, so a default value reads as not installed.
        /// </summary>
        [Description("not_installed")] NotInstalled = 0,
        [Description("installed")] Installed = 1,
        [Description("installing")] Installing = 2,
        [Description("install_failed")] InstallFailed = 3,
        [Description("install_paused")] InstallPaused = 4,
        [Description("install_pending")] InstallPending = 5,
        [Description("removing")] Removing = 6,
        /// <summary>
        /// Updates have their own failed, paused and pending states, parallel to those of a first
        /// install.
        /// </summary>
        [Description("updating")] Updating = 7,
        [Description("update_failed")] UpdateFailed = 8,
        [Description("update_paused")] UpdatePaused = 9,
        [Description("update_pending")] UpdatePending = 10
    }
}
