/*
 * Reports whether content is running, and keeps "not running" apart from cases where the question
 * has no useful answer.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Whether a content item is running.</summary>
    public enum ContentRunningStatus
    {
        [Description("unknown")] Unknown = 0,
        [Description("not_supported")] NotSupported = 1,
        [Description("not_installed")] NotInstalled = 2,
        /// <summary>
        /// Implies neither NotSupported nor NotInstalled, which have their own values.
        /// </summary>
        [Description("not_running")] NotRunning = 3,
        [Description("running")] Running = 4
    }
}
