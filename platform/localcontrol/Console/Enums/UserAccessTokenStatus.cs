/*
 * Gives the verdicts on a token request as numbers and strings.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>The service's own verdict on a scoped access-token request.</summary>
    public enum UserAccessTokenStatus
    {
        [Description("unknown")] Unknown = 0,
        [Description("ok")] Ok = 1,
        /// <summary>
        /// This string and the next three are standard OAuth 2.0 error codes, so their spelling
        /// must stay exact; "unverified_user" is not one of them.
        /// </summary>
        [Description("invalid_client")] InvalidClient = 2,
        [Description("invalid_request")] InvalidRequest = 3,
        [Description("invalid_scope")] InvalidScope = 4,
        [Description("unsupported_grant_type")] UnsupportedGrantType = 5,
        [Description("unverified_user")] UnverifiedUser = 6
    }
}
