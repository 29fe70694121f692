/*
 * Tells a successful launch from the separate reasons for which one can fail, each with its
 * string.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>State of a launch, polled by its tracking id.</summary>
    public enum ContentLaunchStatus
    {
        [Description("unknown")] Unknown = 0,
        /// <summary>
        /// The sole success value. Testing for "not Unknown" is not enough, because 2 to 7 are
        /// failures.
        /// </summary>
        [Description("launch_success")] LaunchSuccess = 1,
        [Description("not_installed")] NotInstalled = 2,
        [Description("not_owned")] NotOwned = 3,
        [Description("concurrent_session_exceeded")] ConcurrentSessionExceeded = 4,
        [Description("installation_incomplete")] InstallationIncomplete = 5,
        [Description("decryption_failed")] DecryptionFailed = 6,
        [Description("launch_failed")] LaunchFailed = 7
    }
}
