/*
 * Holds the answers that ContentManager's operations return, one class per kind of operation, each
 * pairing a GenericStatus with whatever payload the operation has. The platform hooks create and
 * fill them, and callers read Status before trusting the payload. A payload nobody set keeps its
 * initial value: lists start empty, single records and texts start null, and numbers and enums
 * start at zero. Each class needs its public parameterless constructor, because ContentManager.Run
 * accepts only result types that have one.
 */
namespace Orvo.Halyard.Apis;

public abstract partial class ContentManager
{
    /// <summary>
    /// The list starts empty, so a caller can loop over the answer of a refused call without a null
    /// check.
    /// </summary>
    public class GetContentDetailsExtraListResult : IManagerResult
    {
        public IList<ContentDetailsExtraInfo> ContentDetailsExtraList { get; set; } = new List<ContentDetailsExtraInfo>();
        public GenericStatus Status { get; set; }
    }

    /// <summary>
    /// Unlike the list form, the record starts null, so it needs a null check as well as a look at
    /// Status.
    /// </summary>
    public class GetContentDetailsExtraResult : IManagerResult
    {
        public ContentDetailsExtraInfo? ContentDetailsExtra { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class GetContentDetailsListResult : IManagerResult
    {
        public IList<ContentDetailsInfo> ContentDetailsList { get; set; } = new List<ContentDetailsInfo>();
        public GenericStatus Status { get; set; }
    }

    public class GetContentDetailsResult : IManagerResult
    {
        public ContentDetailsInfo? ContentDetails { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class CheckContentListResult : IManagerResult
    {
        public string? ContentListDigest { get; set; }
        public GenericStatus Status { get; set; }
    }

    /// <summary>
    /// The numbers and InstallStatus are not nullable, so a value nobody set looks the same as a
    /// reported zero; Status has to be read first.
    /// </summary>
    public class GetContentInstallStatusResult : IManagerResult
    {
        public string? CurrentItem { get; set; }
        public string? CurrentPhase { get; set; }
        public ContentInstallStatus InstallStatus { get; set; }
        public double InstantSpeedValue { get; set; }
        public string? InstantSpeedUnit { get; set; }
        public long RatioNumberAntecedent { get; set; }
        /// <summary>
        /// Starts at 0, so code that divides the antecedent by it must test for zero first.
        /// </summary>
        public long RatioNumberConsequent { get; set; }
        public string? RatioNumberUnit { get; set; }
        public long RemainingTimeInSec { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class GetContentLatestDownloadRootResult : IManagerResult
    {
        public DirectoryInfo? LatestDownloadRoot { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class GetContentListResult : IManagerResult
    {
        public IList<ContentInfo> ContentList { get; set; } = new List<ContentInfo>();
        public GenericStatus Status { get; set; }
    }

    public class GetContentOwnershipListResult : IManagerResult
    {
        public IList<ContentOwnershipInfo> ContentOwnershipList { get; set; } = new List<ContentOwnershipInfo>();
        public GenericStatus Status { get; set; }
    }

    public class GetContentOwnershipResult : IManagerResult
    {
        public ContentOwnershipInfo? ContentOwnership { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class GetContentRunningStatusResult : IManagerResult
    {
        public ContentRunningInfo? RunningInfo { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class GetContentOverallUpdatePolicyResult : IManagerResult
    {
        /// <summary>
        /// May hold a policy that SetContentOverallUpdatePolicy refuses, since the setter accepts
        /// two values; writing back what was read can therefore give InvalidData.
        /// </summary>
        public ContentUpdatePolicyType OverallUpdatePolicy { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class GetContentUsageListResult : IManagerResult
    {
        public IList<ContentUsageInfo> ContentUsageList { get; set; } = new List<ContentUsageInfo>();
        public GenericStatus Status { get; set; }
    }

    public class GetContentUsageResult : IManagerResult
    {
        public ContentUsageInfo? ContentUsage { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class GetLaunchStatusResult : IManagerResult
    {
        /// <summary>
        /// A text carried beside the LaunchStatus enum; it may be null even when the enum has a
        /// value.
        /// </summary>
        public string? InternalLaunchStatus { get; set; }
        public ContentLaunchStatus LaunchStatus { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class GetTerminateStatusResult : IManagerResult
    {
        public string? InternalTerminateStatus { get; set; }
        public GenericStatus Status { get; set; }
        public ContentTerminateStatus TerminateStatus { get; set; }
    }

    public class LaunchContentResult : IManagerResult
    {
        /// <summary>
        /// Meant for GetLaunchStatus, which answers InvalidData to a null or blank id, so check
        /// Status before passing it on.
        /// </summary>
        public string? LaunchStatusTrackingId { get; set; }
        public GenericStatus Status { get; set; }
    }

    /// <summary>
    /// Has no payload, yet stays its own type because Run builds and returns a result class per
    /// operation.
    /// </summary>
    public class SetContentInstallActionResult : IManagerResult
    {
        public GenericStatus Status { get; set; }
    }

    public class SetContentLatestDownloadRootResult : IManagerResult
    {
        public GenericStatus Status { get; set; }
        /// <summary>
        /// A second outcome beside Status: one describes the call, the other the change of root, so
        /// a caller needs to look at both.
        /// </summary>
        public ContentDownloadRootUpdateStatus UpdateStatus { get; set; }
    }

    public class SetContentOverallUpdatePolicyResult : IManagerResult
    {
        public GenericStatus Status { get; set; }
    }

    public class TerminateContentResult : IManagerResult
    {
        public GenericStatus Status { get; set; }
        /// <summary>
        /// The counterpart for GetTerminateStatus, which likewise refuses a null or blank id.
        /// </summary>
        public string? TerminateStatusTrackingId { get; set; }
    }
}
