/*
 * Names the overall update policies with their strings.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>The platform's overall content update policy.</summary>
    public enum ContentUpdatePolicyType
    {
        /// <summary>
        /// No unknown member exists, so an unset value means automatic updates.
        /// </summary>
        [Description("automatic")] Automatic = 0,
        [Description("manual")] Manual = 1,
        [Description("mixed")] Mixed = 2
    }
}
