/*
 * Gives callers one checked entrance to the platform's content operations and leaves the platform
 * work to subclasses. A public method tests its required arguments and hands the verdict and a
 * delegate to Run, which either calls the matching On… hook through ManagerCall or returns an
 * InvalidData result without reaching the hook. Shorter overloads only fill in defaults and
 * forward to the full one, so the checks live in a single place per operation. The identity stored
 * by SetClientIdentity is the one piece of shared state, and Run passes it along with each hook
 * call for cleaning logged failure texts.
 */
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis;

/// <summary>
/// Content on this device as the platform knows it: the list and its digest, details, install progress, a user's
/// ownership and usage, running state; install actions, launch and termination with their tracking; the download
/// root and the update policy. No operation throws or returns null; rejected arguments give <c>InvalidData</c>.
/// </summary>
/// <remarks>Threads: the caller's; every operation blocks until the platform answers. No state but the identity.</remarks>
public abstract partial class ContentManager : IIdentifiable
{
    /// <summary>
    /// The source used by the short overloads that forward without a caller's choice; changing it
    /// redirects all of them at once, while overloads with a sourceType parameter are unaffected.
    /// </summary>
    private const ContentSourceType DefaultSource = ContentSourceType.Brellis;

    // Only so a failure text that quotes the secret can be cleaned before it is logged.
    private ClientIdentityInfo? _redactedIdentity;

    protected ContentManager()
    {
    }

    /// <summary>
    /// Named after this base class, so messages from different subclasses appear under the same
    /// logger.
    /// </summary>
    private static Logger Log => Logger.GetInstance(typeof(ContentManager));

    /// <summary>
    /// Returns the manager itself rather than a status, so a caller cannot see from the return
    /// value whether the identity was accepted.
    /// </summary>
    public IIdentifiable SetClientIdentity(ClientIdentityInfo? clientIdentity)
    {
        // A null identity is ignored: the hook is not called and an identity set earlier stays in
        // force.
        if (clientIdentity == null)
            return this;
        // Stored before the hook runs and kept even if the hook fails, so later operations clean
        // their failure texts with the latest identity given.
        _redactedIdentity = clientIdentity;
        // Run below cannot serve here, because its T must be a result class with a parameterless
        // constructor and IIdentifiable is an interface; the last argument supplies this manager
        // instead.
        return ManagerCall.Run<IIdentifiable>(Log, nameof(SetClientIdentity), clientIdentity, () => OnSetClientIdentity(clientIdentity), () => this);
    }

    /// <summary>
    /// The second argument is the locale here but the branch in the four-argument form: ("c1",
    /// "en-US") forwards as ("c1", null, "en-US", DefaultSource).
    /// </summary>
    public GetContentDetailsResult GetContentDetails(string? contentId, string? contentLocale) =>
        GetContentDetails(contentId, null, contentLocale, DefaultSource);

    /// <summary>
    /// Only the id is required; a null or blank branch or locale goes to the hook as given. The
    /// null-forgiving mark on contentId holds because Run invokes the delegate only when the check
    /// passed.
    /// </summary>
    public GetContentDetailsResult GetContentDetails(string? contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        Run(nameof(GetContentDetails), !Blank(contentId), () => OnGetContentDetails(contentId!, contentBranch, contentLocale, sourceType));

    public GetContentDetailsExtraResult GetContentDetailsExtra(string? contentId, string? contentLocale) =>
        GetContentDetailsExtra(contentId, null, contentLocale, DefaultSource);

    /// <summary>
    /// The id is tested for blankness but not trimmed, so " c1 " reaches the hook with its spaces.
    /// </summary>
    public GetContentDetailsExtraResult GetContentDetailsExtra(string? contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        Run(nameof(GetContentDetailsExtra), !Blank(contentId), () => OnGetContentDetailsExtra(contentId!, contentBranch, contentLocale, sourceType));

    public GetContentDetailsExtraListResult GetContentDetailsExtraList(IList<string>? contentIdList, string? contentLocale) =>
        GetContentDetailsExtraList(contentIdList, null, contentLocale, DefaultSource);

    /// <summary>
    /// The caller's list itself is handed on, not a copy, so it should not be changed by another
    /// thread while the call is running.
    /// </summary>
    public GetContentDetailsExtraListResult GetContentDetailsExtraList(IList<string>? contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        Run(nameof(GetContentDetailsExtraList), !Empty(contentIdList), () => OnGetContentDetailsExtraList(contentIdList!, contentBranch, contentLocale, sourceType));

    public GetContentDetailsListResult GetContentDetailsList(IList<string>? contentIdList, string? contentLocale) =>
        GetContentDetailsList(contentIdList, null, contentLocale, DefaultSource);

    public GetContentDetailsListResult GetContentDetailsList(IList<string>? contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        Run(nameof(GetContentDetailsList), !Empty(contentIdList), () => OnGetContentDetailsList(contentIdList!, contentBranch, contentLocale, sourceType));

    /// <summary>
    /// With no arguments to reject, the verdict is a constant true and the hook is passed directly
    /// as the delegate.
    /// </summary>
    public CheckContentListResult CheckContentList() => Run(nameof(CheckContentList), true, OnCheckContentList);

    /// <summary>
    /// Takes a branch but no source type, so DefaultSource plays no part here, and there is no
    /// shorter overload.
    /// </summary>
    public GetContentInstallStatusResult GetContentInstallStatus(string? contentId, string? contentBranch, string? contentLocale) =>
        Run(nameof(GetContentInstallStatus), !Blank(contentId), () => OnGetContentInstallStatus(contentId!, contentBranch, contentLocale));

    public GetContentLatestDownloadRootResult GetContentLatestDownloadRoot() =>
        Run(nameof(GetContentLatestDownloadRoot), true, OnGetContentLatestDownloadRoot);

    public GetContentListResult GetContentList() => Run(nameof(GetContentList), true, OnGetContentList);

    public GetContentOverallUpdatePolicyResult GetContentOverallUpdatePolicy() =>
        Run(nameof(GetContentOverallUpdatePolicy), true, OnGetContentOverallUpdatePolicy);

    public GetContentOwnershipResult GetContentOwnership(string? userId, string? contentId) =>
        GetContentOwnership(userId, contentId, null, DefaultSource);

    /// <summary>
    /// Both ids are needed: a valid user with a blank content id gives InvalidData, and the hook is
    /// not called.
    /// </summary>
    public GetContentOwnershipResult GetContentOwnership(string? userId, string? contentId, string? contentBranch, ContentSourceType sourceType) =>
        Run(nameof(GetContentOwnership), !Blank(userId) && !Blank(contentId), () => OnGetContentOwnership(userId!, contentId!, contentBranch, sourceType));

    public GetContentOwnershipListResult GetContentOwnershipList(string? userId, IList<string>? contentIdList) =>
        GetContentOwnershipList(userId, contentIdList, null, DefaultSource);

    /// <summary>
    /// A user id with an empty list is rejected rather than answered with an empty result, so
    /// callers with nothing to ask should skip the call.
    /// </summary>
    public GetContentOwnershipListResult GetContentOwnershipList(string? userId, IList<string>? contentIdList, string? contentBranch, ContentSourceType sourceType) =>
        Run(nameof(GetContentOwnershipList), !Blank(userId) && !Empty(contentIdList), () => OnGetContentOwnershipList(userId!, contentIdList!, contentBranch, sourceType));

    public GetContentRunningStatusResult GetContentRunningStatus(string? contentId) => GetContentRunningStatus(contentId, DefaultSource);

    /// <summary>
    /// Running state is asked for by content id and source alone; unlike ownership and usage, it
    /// takes neither a user nor a branch.
    /// </summary>
    public GetContentRunningStatusResult GetContentRunningStatus(string? contentId, ContentSourceType sourceType) =>
        Run(nameof(GetContentRunningStatus), !Blank(contentId), () => OnGetContentRunningStatus(contentId!, sourceType));

    public GetContentUsageResult GetContentUsage(string? userId, string? contentId) => GetContentUsage(userId, contentId, null, DefaultSource);

    public GetContentUsageResult GetContentUsage(string? userId, string? contentId, string? contentBranch, ContentSourceType sourceType) =>
        Run(nameof(GetContentUsage), !Blank(userId) && !Blank(contentId), () => OnGetContentUsage(userId!, contentId!, contentBranch, sourceType));

    public GetContentUsageListResult GetContentUsageList(string? userId, IList<string>? contentIdList) =>
        GetContentUsageList(userId, contentIdList, null, DefaultSource);

    public GetContentUsageListResult GetContentUsageList(string? userId, IList<string>? contentIdList, string? contentBranch, ContentSourceType sourceType) =>
        Run(nameof(GetContentUsageList), !Blank(userId) && !Empty(contentIdList), () => OnGetContentUsageList(userId!, contentIdList!, contentBranch, sourceType));

    /// <summary>
    /// Expects the id from LaunchContentResult.LaunchStatusTrackingId; only blankness is tested
    /// here, so an unknown id is for the hook to answer.
    /// </summary>
    public GetLaunchStatusResult GetLaunchStatus(string? launchTrackingId) =>
        Run(nameof(GetLaunchStatus), !Blank(launchTrackingId), () => OnGetLaunchStatus(launchTrackingId!));

    public GetTerminateStatusResult GetTerminateStatus(string? terminateTrackingId) =>
        Run(nameof(GetTerminateStatus), !Blank(terminateTrackingId), () => OnGetTerminateStatus(terminateTrackingId!));

    /// <summary>
    /// Goes straight to the six-parameter form, with custom launch arguments disabled and null.
    /// </summary>
    public LaunchContentResult LaunchContent(string? userId, string? contentId) =>
        LaunchContent(userId, contentId, null, DefaultSource, ContentCustomLaunchArgumentMode.Disabled, null);

    public LaunchContentResult LaunchContent(string? userId, string? contentId, string? contentBranch, ContentSourceType sourceType) =>
        LaunchContent(userId, contentId, contentBranch, sourceType, ContentCustomLaunchArgumentMode.Disabled, null);

    /// <summary>
    /// The mode and the custom arguments are not checked against each other: arguments given
    /// together with Disabled still reach the hook, which has to decide what to do with them.
    /// </summary>
    public LaunchContentResult LaunchContent(string? userId, string? contentId, string? contentBranch, ContentSourceType sourceType,
        ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments) =>
        Run(nameof(LaunchContent), !Blank(userId) && !Blank(contentId),
            () => OnLaunchContent(userId!, contentId!, contentBranch, sourceType, customLaunchArgumentMode, customLaunchArguments));

    /// <summary>
    /// The action type is passed through unchecked, in contrast to the update policy, whose values
    /// are filtered before the hook.
    /// </summary>
    public SetContentInstallActionResult SetContentInstallAction(string? contentId, string? contentBranch, ContentInstallActionType actionType) =>
        Run(nameof(SetContentInstallAction), !Blank(contentId), () => OnSetContentInstallAction(contentId!, contentBranch, actionType));

    /// <summary>
    /// Only null is refused; a DirectoryInfo can name a folder that does not exist, and that is not
    /// tested before the hook.
    /// </summary>
    public SetContentLatestDownloadRootResult SetContentLatestDownloadRoot(DirectoryInfo? directoryInfo) =>
        Run(nameof(SetContentLatestDownloadRoot), directoryInfo != null, () => OnSetContentLatestDownloadRoot(directoryInfo!));

    /// <summary>Only <c>Automatic</c> and <c>Manual</c> can be set.</summary>
    public SetContentOverallUpdatePolicyResult SetContentOverallUpdatePolicy(ContentUpdatePolicyType policyType) =>
        Run(nameof(SetContentOverallUpdatePolicy), policyType is ContentUpdatePolicyType.Automatic or ContentUpdatePolicyType.Manual,
            () => OnSetContentOverallUpdatePolicy(policyType));

    public TerminateContentResult TerminateContent(string? userId, string? contentId) => TerminateContent(userId, contentId, null, DefaultSource);

    /// <summary>
    /// Same requirements as launching: a user and a content id, both not blank. The result's
    /// tracking id is what GetTerminateStatus takes.
    /// </summary>
    public TerminateContentResult TerminateContent(string? userId, string? contentId, string? contentBranch, ContentSourceType sourceType) =>
        Run(nameof(TerminateContent), !Blank(userId) && !Blank(contentId), () => OnTerminateContent(userId!, contentId!, contentBranch, sourceType));

    /// <summary>
    /// The hooks receive arguments that passed the public checks, so required ids are neither null
    /// nor blank, while branch and locale may be either. Their return types allow null, which
    /// ManagerCall.Run receives as it is. A new hook must be implemented by each concrete subclass.
    /// </summary>
    protected abstract GetContentDetailsResult? OnGetContentDetails(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType);
    protected abstract GetContentDetailsExtraResult? OnGetContentDetailsExtra(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType);
    /// <summary>
    /// The list has at least one element, but an element may still be blank, since the public
    /// method looks only at the count.
    /// </summary>
    protected abstract GetContentDetailsExtraListResult? OnGetContentDetailsExtraList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType);
    protected abstract GetContentDetailsListResult? OnGetContentDetailsList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType);
    /// <summary>
    /// Not called for a null identity. It is the one hook that returns a manager instead of a
    /// result with a status.
    /// </summary>
    protected abstract ContentManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity);
    protected abstract CheckContentListResult? OnCheckContentList();
    protected abstract GetContentInstallStatusResult? OnGetContentInstallStatus(string contentId, string? contentBranch, string? contentLocale);
    protected abstract GetContentLatestDownloadRootResult? OnGetContentLatestDownloadRoot();
    protected abstract GetContentListResult? OnGetContentList();
    protected abstract GetContentOverallUpdatePolicyResult? OnGetContentOverallUpdatePolicy();
    protected abstract GetContentOwnershipResult? OnGetContentOwnership(string userId, string contentId, string? contentBranch, ContentSourceType sourceType);
    protected abstract GetContentOwnershipListResult? OnGetContentOwnershipList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType);
    protected abstract GetContentRunningStatusResult? OnGetContentRunningStatus(string contentId, ContentSourceType sourceType);
    protected abstract GetContentUsageResult? OnGetContentUsage(string userId, string contentId, string? contentBranch, ContentSourceType sourceType);
    protected abstract GetContentUsageListResult? OnGetContentUsageList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType);
    protected abstract GetLaunchStatusResult? OnGetLaunchStatus(string launchTrackingId);
    protected abstract GetTerminateStatusResult? OnGetTerminateStatus(string terminateTrackingId);
    /// <summary>
    /// Calls from the shorter overloads arrive with mode Disabled and null custom arguments.
    /// </summary>
    protected abstract LaunchContentResult? OnLaunchContent(string userId, string contentId, string? contentBranch, ContentSourceType sourceType,
        ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments);
    protected abstract SetContentInstallActionResult? OnSetContentInstallAction(string contentId, string? contentBranch, ContentInstallActionType actionType);
    protected abstract SetContentLatestDownloadRootResult? OnSetContentLatestDownloadRoot(DirectoryInfo directoryInfo);
    /// <summary>
    /// Receives Automatic or Manual and no other value, because the public method filters the rest.
    /// </summary>
    protected abstract SetContentOverallUpdatePolicyResult? OnSetContentOverallUpdatePolicy(ContentUpdatePolicyType policyType);
    protected abstract TerminateContentResult? OnTerminateContent(string userId, string contentId, string? contentBranch, ContentSourceType sourceType);

    /// <summary>
    /// Null, "" and "   " all count as blank.
    /// </summary>
    private static bool Blank(string? text) => string.IsNullOrWhiteSpace(text);

    // Only the list itself is checked; blank ids inside it are the platform's to answer.
    private static bool Empty(IList<string>? list) => list == null || list.Count == 0;

    /// <summary>
    /// The verdict is computed before this call, but the hook runs only on the valid path:
    /// GetContentUsage("u1", " ") arrives with valid false, so ManagerCall.Invalid builds the
    /// answer and the platform is not asked. The identity is read at each call and is null until
    /// SetClientIdentity has stored one.
    /// </summary>
    private T Run<T>(string operation, bool valid, Func<T?> hook) where T : class, IManagerResult, new() =>
        valid ? ManagerCall.Run(Log, operation, _redactedIdentity, hook) : ManagerCall.Invalid<T>();
}
