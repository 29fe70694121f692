/*
 * Lists the install actions a caller can request, covering both first installs and updates, each
 * with its string.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>An install action requested for a content item.</summary>
    public enum ContentInstallActionType
    {
        /// <summary>
        /// This is the zero value, so an unset variable of this type means a cancellation, not "no
        /// action".
        /// </summary>
        [Description("cancel_installation")] CancelInstallation = 0,
        [Description("cancel_update")] CancelUpdate = 1,
        [Description("install")] Install = 2,
        [Description("pause_installation")] PauseInstallation = 3,
        [Description("pause_update")] PauseUpdate = 4,
        [Description("remove")] Remove = 5,
        [Description("update")] Update = 6
    }
}
