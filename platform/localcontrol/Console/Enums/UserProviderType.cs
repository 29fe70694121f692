/*
 * Pairs account providers with numbers and strings.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>The identity provider of a platform user account.</summary>
    public enum UserProviderType
    {
        [Description("unknown")] Unknown = 0,
        [Description("orvo")] Orvo = 1,
        [Description("facebook")] Facebook = 2,
        [Description("google")] Google = 3,
        [Description("weibo")] Weibo = 4,
        [Description("qq")] Qq = 5,
        /// <summary>
        /// Steam is 6 here but 2 in ContentSourceType, so a cast between the two enums gives a
        /// wrong member.
        /// </summary>
        [Description("steam")] Steam = 6
    }
}
