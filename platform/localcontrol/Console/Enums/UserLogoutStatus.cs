/*
 * Gives the states of a sign-out attempt with their strings.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>State of a platform sign-out, polled by its tracking id.</summary>
    public enum UserLogoutStatus
    {
        /// <summary>
        /// Values 0 to 7 run parallel to UserLoginStatus, but sign-out has no counterpart to its
        /// value 8, so keep the two types apart.
        /// </summary>
        [Description("unknown")] Unknown = 0,
        [Description("logout_success")] LogoutSuccess = 1,
        [Description("logout_failed")] LogoutFailed = 2,
        [Description("logout_cancelled")] LogoutCancelled = 3,
        [Description("logout_preparing")] LogoutPreparing = 4,
        [Description("logout_timeout")] LogoutTimeout = 5,
        [Description("logging_out")] LoggingOut = 6,
        [Description("invalid_user")] InvalidUser = 7
    }
}
