/*
 * Carries out each content operation in two steps: an On… override passes its arguments to the
 * matching OnOverride… hook, and the hook's default body makes the client call. All hooks but the
 * launch one go through Send, which gives LocalControlSequence.Run the stored identity, a delegate
 * that calls the client and a delegate that copies the answer into a new result. Enums cross
 * between the client's types and this namespace's by member name through ByName, while larger
 * structures go through Converter. The identity set by OnSetClientIdentity is the only instance
 * state, and it is read afresh at each operation.
 */
using Orvo.Halyard.Apis.Log;
using Local = Orvo.Halyard.Apis.Console.LocalControl;

namespace Orvo.Halyard.Apis;

/// <summary>
/// The content manager over the platform's local-control client: one client operation per call, a launch in the
/// second version falling back to the first where the platform lacks it. Each <c>OnOverride…</c> hook is an extension point.
/// </summary>
/// <remarks>Threads: the caller's; the shared client's lock is held for the length of each operation.</remarks>
public class DefaultContentManager : ContentManager
{
    /// <summary>
    /// Null until OnSetClientIdentity runs. Both Send and the launch hook pass it to
    /// LocalControlSequence.Run as it stands, null included, so set it before the first operation
    /// that should carry an identity.
    /// </summary>
    private ClientIdentityInfo? _clientIdentity;

    public DefaultContentManager()
    {
    }

    /// <summary>
    /// Looked up again at each access instead of being kept in a field; the launch fallback is its
    /// one user.
    /// </summary>
    private static Logger Log => Logger.GetInstance(typeof(DefaultContentManager));

    /// <summary>
    /// Stores the identity and hands back this same instance, not a copy, so everyone who holds the
    /// manager gets the new identity from the next operation on. This override does its work
    /// directly and has no OnOverride… hook.
    /// </summary>
    protected override ContentManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity)
    {
        _clientIdentity = clientIdentity;
        return this;
    }

    /// <summary>
    /// Only forwards, like the overrides below it. A subclass that replaces the hook therefore
    /// changes what the operation does without touching this link to the base class. A new
    /// operation needs both halves: the override here and a hook with the same parameters.
    /// </summary>
    protected override GetContentDetailsResult? OnGetContentDetails(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        OnOverrideGetContentDetails(contentId, contentBranch, contentLocale, sourceType);
    protected override GetContentDetailsExtraResult? OnGetContentDetailsExtra(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        OnOverrideGetContentDetailsExtra(contentId, contentBranch, contentLocale, sourceType);
    protected override GetContentDetailsExtraListResult? OnGetContentDetailsExtraList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        OnOverrideGetContentDetailsExtraList(contentIdList, contentBranch, contentLocale, sourceType);
    protected override GetContentDetailsListResult? OnGetContentDetailsList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        OnOverrideGetContentDetailsList(contentIdList, contentBranch, contentLocale, sourceType);
    protected override CheckContentListResult? OnCheckContentList() => OnOverrideCheckContentList();
    protected override GetContentInstallStatusResult? OnGetContentInstallStatus(string contentId, string? contentBranch, string? contentLocale) =>
        OnOverrideGetContentInstallStatus(contentId, contentBranch, contentLocale);
    protected override GetContentLatestDownloadRootResult? OnGetContentLatestDownloadRoot() => OnOverrideGetContentLatestDownloadRoot();
    protected override GetContentListResult? OnGetContentList() => OnOverrideGetContentList();
    protected override GetContentOverallUpdatePolicyResult? OnGetContentOverallUpdatePolicy() => OnOverrideGetContentOverallUpdatePolicy();
    protected override GetContentOwnershipResult? OnGetContentOwnership(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) =>
        OnOverrideGetContentOwnership(userId, contentId, contentBranch, sourceType);
    protected override GetContentOwnershipListResult? OnGetContentOwnershipList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) =>
        OnOverrideGetContentOwnershipList(userId, contentIdList, contentBranch, sourceType);
    protected override GetContentRunningStatusResult? OnGetContentRunningStatus(string contentId, ContentSourceType sourceType) =>
        OnOverrideGetContentRunningStatus(contentId, sourceType);
    protected override GetContentUsageResult? OnGetContentUsage(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) =>
        OnOverrideGetContentUsage(userId, contentId, contentBranch, sourceType);
    protected override GetContentUsageListResult? OnGetContentUsageList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) =>
        OnOverrideGetContentUsageList(userId, contentIdList, contentBranch, sourceType);
    protected override GetLaunchStatusResult? OnGetLaunchStatus(string launchTrackingId) => OnOverrideGetLaunchStatus(launchTrackingId);
    protected override GetTerminateStatusResult? OnGetTerminateStatus(string terminateTrackingId) => OnOverrideGetTerminateStatus(terminateTrackingId);
    protected override LaunchContentResult? OnLaunchContent(string userId, string contentId, string? contentBranch, ContentSourceType sourceType,
        ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments) =>
        OnOverrideLaunchContent(userId, contentId, contentBranch, sourceType, customLaunchArgumentMode, customLaunchArguments);
    protected override SetContentInstallActionResult? OnSetContentInstallAction(string contentId, string? contentBranch, ContentInstallActionType actionType) =>
        OnOverrideSetContentInstallAction(contentId, contentBranch, actionType);
    protected override SetContentLatestDownloadRootResult? OnSetContentLatestDownloadRoot(DirectoryInfo directoryInfo) => OnOverrideSetContentLatestDownloadRoot(directoryInfo);
    protected override SetContentOverallUpdatePolicyResult? OnSetContentOverallUpdatePolicy(ContentUpdatePolicyType policyType) => OnOverrideSetContentOverallUpdatePolicy(policyType);
    protected override TerminateContentResult? OnTerminateContent(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) =>
        OnOverrideTerminateContent(userId, contentId, contentBranch, sourceType);

    /// <summary>
    /// The first delegate makes the call and the second copies the payload. Source(sourceType) sits
    /// inside the first, so the enum is converted when Run invokes the delegate, not when this
    /// method is entered.
    /// </summary>
    protected virtual GetContentDetailsResult? OnOverrideGetContentDetails(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        Send<Local.ClientGetContentV1ContentDetailsResult, GetContentDetailsResult>(
            c => c.GetContentV1ContentDetails(contentId, contentBranch, contentLocale, Source(sourceType)),
            (answer, result) => result.ContentDetails = Converter.ConvertFrom(answer.ContentDetails));

    protected virtual GetContentDetailsExtraResult? OnOverrideGetContentDetailsExtra(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        Send<Local.ClientGetContentV1ContentDetailsExtraResult, GetContentDetailsExtraResult>(
            c => c.GetContentV1ContentDetailsExtra(contentId, contentBranch, contentLocale, Source(sourceType)),
            (answer, result) => result.ContentDetailsExtra = Converter.ConvertFrom(answer.ContentDetailsExtra));

    /// <summary>
    /// The whole id list goes to the client in one call, not one call per id. The ! on the answer's
    /// list only quiets the compiler and checks nothing at run time, so ConvertFrom receives
    /// whatever the answer holds.
    /// </summary>
    protected virtual GetContentDetailsExtraListResult? OnOverrideGetContentDetailsExtraList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        Send<Local.ClientGetContentV1ContentDetailsExtraListResult, GetContentDetailsExtraListResult>(
            c => c.GetContentV1ContentDetailsExtraList(contentIdList, contentBranch, contentLocale, Source(sourceType)),
            (answer, result) => result.ContentDetailsExtraList = Converter.ConvertFrom(answer.ContentDetailsExtraList!));

    protected virtual GetContentDetailsListResult? OnOverrideGetContentDetailsList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        Send<Local.ClientGetContentV1ContentDetailsListResult, GetContentDetailsListResult>(
            c => c.GetContentV1ContentDetailsList(contentIdList, contentBranch, contentLocale, Source(sourceType)),
            (answer, result) => result.ContentDetailsList = Converter.ConvertFrom(answer.ContentDetailsList!));

    /// <summary>
    /// The digest is copied unchanged; nothing here compares it with an earlier one, so a caller
    /// that wants to detect a change has to keep the previous value.
    /// </summary>
    protected virtual CheckContentListResult? OnOverrideCheckContentList() =>
        Send<Local.ClientCheckContentV1ListResult, CheckContentListResult>(
            c => c.CheckContentV1List(),
            (answer, result) => result.ContentListDigest = answer.ContentListDigest);

    /// <summary>
    /// Takes no source type, unlike the details calls: the item is identified by id, branch and
    /// locale alone. All the fields are plain copies except the status, which changes enum type.
    /// </summary>
    protected virtual GetContentInstallStatusResult? OnOverrideGetContentInstallStatus(string contentId, string? contentBranch, string? contentLocale) =>
        Send<Local.ClientGetContentV1ContentInstallStatusResult, GetContentInstallStatusResult>(
            c => c.GetContentV1ContentInstallStatus(contentId, contentBranch, contentLocale),
            (answer, result) =>
            {
                result.CurrentItem = answer.CurrentItem;
                result.CurrentPhase = answer.CurrentPhase;
                // The client's enum and this namespace's are separate types, so the value is
                // matched by name: Installing on the client side becomes Installing here, whatever
                // number each side gives it.
                result.InstallStatus = ByName<Local.ContentInstallStatus, ContentInstallStatus>(answer.InstallStatus);
                // Value and unit are copied as a pair with no scaling, so the number means nothing
                // without the unit beside it.
                result.InstantSpeedValue = answer.InstantSpeedValue;
                result.InstantSpeedUnit = answer.InstantSpeedUnit;
                // The two terms of the ratio are passed on undivided. With an antecedent of 30 and
                // a consequent of 120 the caller receives both numbers and works out 30 / 120 =
                // 0.25 itself, after ruling out a zero consequent.
                result.RatioNumberAntecedent = answer.RatioNumberAntecedent;
                result.RatioNumberConsequent = answer.RatioNumberConsequent;
                result.RatioNumberUnit = answer.RatioNumberUnit;
                result.RemainingTimeInSec = answer.RemainingTimeInSec;
            });

    protected virtual GetContentLatestDownloadRootResult? OnOverrideGetContentLatestDownloadRoot() =>
        Send<Local.ClientGetContentV1LatestDownloadRootResult, GetContentLatestDownloadRootResult>(
            c => c.GetContentV1LatestDownloadRoot(),
            (answer, result) => result.LatestDownloadRoot = answer.LatestDownloadRoot);

    protected virtual GetContentListResult? OnOverrideGetContentList() =>
        Send<Local.ClientGetContentV1ListResult, GetContentListResult>(
            c => c.GetContentV1List(),
            (answer, result) => result.ContentList = Converter.ConvertFrom(answer.ContentList!));

    /// <summary>
    /// Reads the policy, so ByName runs from the client's enum to this one; the setter further down
    /// names the same two types in reverse order.
    /// </summary>
    protected virtual GetContentOverallUpdatePolicyResult? OnOverrideGetContentOverallUpdatePolicy() =>
        Send<Local.ClientGetContentV1OverallUpdatePolicyResult, GetContentOverallUpdatePolicyResult>(
            c => c.GetContentV1OverallUpdatePolicy(),
            (answer, result) => result.OverallUpdatePolicy = ByName<Local.ContentUpdatePolicyType, ContentUpdatePolicyType>(answer.OverallUpdatePolicy));

    protected virtual GetContentOwnershipResult? OnOverrideGetContentOwnership(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) =>
        Send<Local.ClientGetContentV1ContentOwnershipResult, GetContentOwnershipResult>(
            c => c.GetContentV1ContentOwnership(userId, contentId, contentBranch, Source(sourceType)),
            (answer, result) => result.ContentOwnership = Converter.ConvertFrom(answer.ContentOwnership));

    protected virtual GetContentOwnershipListResult? OnOverrideGetContentOwnershipList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) =>
        Send<Local.ClientGetContentV1ContentOwnershipListResult, GetContentOwnershipListResult>(
            c => c.GetContentV1ContentOwnershipList(userId, contentIdList, contentBranch, Source(sourceType)),
            (answer, result) => result.ContentOwnershipList = Converter.ConvertFrom(answer.ContentOwnershipList!));

    /// <summary>
    /// The query carries neither a user id nor a branch, so the answer is asked for per content id
    /// and source, not per user.
    /// </summary>
    protected virtual GetContentRunningStatusResult? OnOverrideGetContentRunningStatus(string contentId, ContentSourceType sourceType) =>
        Send<Local.ClientGetContentV1ContentRunningStatusResult, GetContentRunningStatusResult>(
            c => c.GetContentV1ContentRunningStatus(contentId, Source(sourceType)),
            (answer, result) => result.RunningInfo = Converter.ConvertFrom(answer.RunningInfo));

    protected virtual GetContentUsageResult? OnOverrideGetContentUsage(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) =>
        Send<Local.ClientGetContentV1ContentUsageResult, GetContentUsageResult>(
            c => c.GetContentV1ContentUsage(userId, contentId, contentBranch, Source(sourceType)),
            (answer, result) => result.ContentUsage = Converter.ConvertFrom(answer.ContentUsage));

    protected virtual GetContentUsageListResult? OnOverrideGetContentUsageList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) =>
        Send<Local.ClientGetContentV1ContentUsageListResult, GetContentUsageListResult>(
            c => c.GetContentV1ContentUsageList(userId, contentIdList, contentBranch, Source(sourceType)),
            (answer, result) => result.ContentUsageList = Converter.ConvertFrom(answer.ContentUsageList!));

    /// <summary>
    /// Expects the LaunchStatusTrackingId that a launch returned. The launch call and its outcome
    /// are reported separately: a launch may return Ok and this query may later give LaunchFailed.
    /// </summary>
    protected virtual GetLaunchStatusResult? OnOverrideGetLaunchStatus(string launchTrackingId) =>
        Send<Local.ClientGetContentV1LaunchStatusResult, GetLaunchStatusResult>(
            c => c.GetContentV1LaunchStatus(launchTrackingId),
            (answer, result) =>
            {
                // Copied without mapping, next to the mapped status, so detail that the enum
                // cannot express still reaches the caller.
                result.InternalLaunchStatus = answer.InternalLaunchStatus;
                result.LaunchStatus = ByName<Local.ContentLaunchStatus, ContentLaunchStatus>(answer.LaunchStatus);
            });

    /// <summary>
    /// The counterpart of the launch query, taking the TerminateStatusTrackingId returned by the
    /// terminate operation.
    /// </summary>
    protected virtual GetTerminateStatusResult? OnOverrideGetTerminateStatus(string terminateTrackingId) =>
        Send<Local.ClientGetContentV1TerminateStatusResult, GetTerminateStatusResult>(
            c => c.GetContentV1TerminateStatus(terminateTrackingId),
            (answer, result) =>
            {
                result.InternalTerminateStatus = answer.InternalTerminateStatus;
                result.TerminateStatus = ByName<Local.ContentTerminateStatus, ContentTerminateStatus>(answer.TerminateStatus);
            });

    /// <summary>
    /// Calls Run directly because Send allows for one client call and one answer type, while a
    /// launch may need two calls with different answers. Both calls sit in one delegate and so use
    /// the same client within a single Run. The last argument builds the ConnectionNotReady result
    /// that Run can return in place of a launch answer.
    /// </summary>
    protected virtual LaunchContentResult? OnOverrideLaunchContent(string userId, string contentId, string? contentBranch, ContentSourceType sourceType,
        ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments) =>
        LocalControlSequence.Run(_clientIdentity, client =>
        {
            var second = client.LaunchContentV2(userId, contentId, contentBranch, Source(sourceType),
                ByName<ContentCustomLaunchArgumentMode, Local.ContentCustomLaunchArgumentMode>(customLaunchArgumentMode), customLaunchArguments);
            // Only NotAvailable leads to the fallback. Any other status, failures included, is
            // returned at once, so a launch that the second version handled and refused is not
            // tried again through the first.
            if (second.Status != Local.ClientGenericStatus.NotAvailable)
                return Launched(second.Status, second.LaunchStatusTrackingId);
            Log.Warn("Fallback to LaunchContentV1() to launch content", nameof(OnOverrideLaunchContent));
            // The first version has no parameters for the argument mode or the custom arguments,
            // so on this path neither is sent; the warning above records that the path was taken.
            var first = client.LaunchContentV1(userId, contentId, contentBranch, Source(sourceType));
            // There is no further fallback: if this call also answers NotAvailable, Launched turns
            // that status into the caller's result.
            return Launched(first.Status, first.LaunchStatusTrackingId);
        }, static () => new LaunchContentResult { Status = GenericStatus.ConnectionNotReady });

    /// <summary>
    /// The fill delegate is empty because no payload is copied from the answer; the result holds
    /// only what Run puts on it. The action is converted by name inside the call delegate.
    /// </summary>
    protected virtual SetContentInstallActionResult? OnOverrideSetContentInstallAction(string contentId, string? contentBranch, ContentInstallActionType actionType) =>
        Send<Local.ClientSetContentV1ContentInstallActionResult, SetContentInstallActionResult>(
            c => c.SetContentV1ContentInstallAction(contentId, contentBranch, ByName<ContentInstallActionType, Local.ContentInstallActionType>(actionType)),
            static (_, _) => { });

    /// <summary>
    /// UpdateStatus tells how the folder itself was received, for example PathTooLong or
    /// InvalidPathPermission, so read it as well as the outcome of the call.
    /// </summary>
    protected virtual SetContentLatestDownloadRootResult? OnOverrideSetContentLatestDownloadRoot(DirectoryInfo directoryInfo) =>
        Send<Local.ClientSetContentV1LatestDownloadRootResult, SetContentLatestDownloadRootResult>(
            c => c.SetContentV1LatestDownloadRoot(directoryInfo),
            (answer, result) => result.UpdateStatus = ByName<Local.ContentDownloadRootUpdateStatus, ContentDownloadRootUpdateStatus>(answer.UpdateStatus));

    protected virtual SetContentOverallUpdatePolicyResult? OnOverrideSetContentOverallUpdatePolicy(ContentUpdatePolicyType policyType) =>
        Send<Local.ClientSetContentV1OverallUpdatePolicyResult, SetContentOverallUpdatePolicyResult>(
            c => c.SetContentV1OverallUpdatePolicy(ByName<ContentUpdatePolicyType, Local.ContentUpdatePolicyType>(policyType)),
            static (_, _) => { });

    /// <summary>
    /// The tracking id is what OnOverrideGetTerminateStatus needs to follow the termination; keep
    /// it if the end state matters.
    /// </summary>
    protected virtual TerminateContentResult? OnOverrideTerminateContent(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) =>
        Send<Local.ClientTerminateContentV1Result, TerminateContentResult>(
            c => c.TerminateContentV1(userId, contentId, contentBranch, Source(sourceType)),
            (answer, result) => result.TerminateStatusTrackingId = answer.TerminateStatusTrackingId);

    /// <summary>
    /// Binds the current identity to one Run call. The constraints matter: new() allows a blank
    /// result to be created, and class makes fill write to the very object that is returned, where
    /// a struct would be filled as a copy. The interfaces give Run a common view of answers and
    /// results whose concrete types it does not know.
    /// </summary>
    private TResult Send<TClientResult, TResult>(Func<Local.Client, TClientResult> operation, Action<TClientResult, TResult> fill)
        where TClientResult : class, Local.IClientResult
        where TResult : class, IManagerResult, new() =>
        LocalControlSequence.Run(_clientIdentity, operation, fill);

    /// <summary>
    /// Shared by both launch versions, whose answers have different types, which is why it takes
    /// the bare status and id. The id is passed on only with Ok; for any other status it is dropped
    /// and the status is translated by StatusOf.
    /// </summary>
    private static LaunchContentResult Launched(Local.ClientGenericStatus status, string? trackingId) =>
        status == Local.ClientGenericStatus.Ok
            ? new LaunchContentResult { Status = GenericStatus.Ok, LaunchStatusTrackingId = trackingId }
            : new LaunchContentResult { Status = LocalControlSequence.StatusOf(status) };

    /// <summary>
    /// Shorthand for the direction used in requests, from this namespace to the client: Steam here
    /// becomes the client's Steam.
    /// </summary>
    private static Local.ContentSourceType Source(ContentSourceType sourceType) => ByName<ContentSourceType, Local.ContentSourceType>(sourceType);

    /// <summary>
    /// A numeric cast would tie the two enums to equal numbering. Matching by name lets either side
    /// renumber, but a member renamed on one side no longer has its partner, so change names on
    /// both sides together.
    /// </summary>
    private static TTarget ByName<TSource, TTarget>(TSource value) where TSource : struct, Enum where TTarget : struct, Enum =>
        Util.Convert.ToTypeByName<TSource, TTarget>(value);
}
