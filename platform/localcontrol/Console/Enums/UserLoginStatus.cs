/*
 * Gives the states of a sign-in attempt, both passing and final, with their strings.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>State of a platform sign-in, polled by its tracking id.</summary>
    public enum UserLoginStatus
    {
        [Description("unknown")] Unknown = 0,
        [Description("login_success")] LoginSuccess = 1,
        [Description("login_failed")] LoginFailed = 2,
        [Description("login_cancelled")] LoginCancelled = 3,
        /// <summary>
        /// Numbers do not follow progress: preparing is 4 and logging in is 6, while success is 1,
        /// so compare members, not ranges.
        /// </summary>
        [Description("login_preparing")] LoginPreparing = 4,
        [Description("login_timeout")] LoginTimeout = 5,
        [Description("logging_in")] LoggingIn = 6,
        [Description("invalid_user")] InvalidUser = 7,
        [Description("login_session_exceeded")] LoginSessionExceeded = 8
    }
}
