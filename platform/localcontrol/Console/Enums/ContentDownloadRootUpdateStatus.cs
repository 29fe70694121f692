/*
 * Gives the outcomes of a download root change as numbers with matching strings, and separates the
 * reasons for which a path is refused.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Outcome of setting the download root folder.</summary>
    public enum ContentDownloadRootUpdateStatus
    {
        [Description("unknown")] Unknown = 0,
        /// <summary>
        /// The sole success value; 2 to 5 each name a path problem.
        /// </summary>
        [Description("update_success")] UpdateSuccess = 1,
        [Description("invalid_path_format")] InvalidPathFormat = 2,
        [Description("invalid_path_character")] InvalidPathCharacter = 3,
        [Description("invalid_path_permission")] InvalidPathPermission = 4,
        [Description("path_too_long")] PathTooLong = 5
    }
}
