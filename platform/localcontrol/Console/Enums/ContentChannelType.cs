/*
 * Pairs each content channel number with a lower-case string held in a Description attribute.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>A channel of a content item.</summary>
    public enum ContentChannelType
    {
        [Description("unknown")] Unknown = 0,
        /// <summary>
        /// The strings are not derivable from the member names: BrellisArcade is just "arcade".
        /// </summary>
        [Description("brellis")] BrellisStore = 1,
        [Description("arcade")] BrellisArcade = 2,
        [Description("subscription")] BrellisSubscription = 3,
        [Description("amazon")] Amazon = 4
    }
}
