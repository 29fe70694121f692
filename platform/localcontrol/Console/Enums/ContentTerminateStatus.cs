using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>State of a termination, polled by its tracking id.</summary>
    public enum ContentTerminateStatus
    {
        [Description("unknown")] Unknown = 0,
        [Description("terminate_success")] TerminateSuccess = 1,
        [Description("terminating")] Terminating = 2,
        [Description("terminate_failed")] TerminateFailed = 3
    }
}
