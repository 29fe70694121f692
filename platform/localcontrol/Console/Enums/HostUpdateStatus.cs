/*
 * Follows an update of the platform service from being available to being under way, with a string
 * for each state.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Update state of the platform service itself.</summary>
    public enum HostUpdateStatus
    {
        [Description("unknown")] Unknown = 0,
        [Description("update_available")] UpdateAvailable = 1,
        /// <summary>
        /// A definite answer, unlike the zero value Unknown, which says nothing about updates.
        /// </summary>
        [Description("update_not_available")] UpdateNotAvailable = 2,
        [Description("updating")] Updating = 3,
        [Description("update_scheduled")] UpdateScheduled = 4,
        [Description("update_pending")] UpdatePending = 5
    }
}
