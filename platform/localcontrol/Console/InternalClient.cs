/*
 * Separates what the default client may call from what a transport must implement. Each operation
 * exists twice: an internal method for the client, and a protected abstract hook with the same
 * parameters and an On prefix for the derived transport. The internal method only calls its hook,
 * with no check, lock, cache or catch, so the behaviour is decided in the derived class. The class
 * holds no state. A new operation therefore needs a hook, its internal method, an override in each
 * transport and a forward in the default client.
 */
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace Orvo.Halyard.Apis.Console;

/// <summary>
/// A transport to the platform service. The default client forwards every operation here; a hook
/// answers the platform's status, <c>NotAvailable</c> for what the platform lacks, null, or raises.
/// It never sees arguments the public client has rejected. Runs on the caller's thread.
/// </summary>
/// <remarks>
/// The hooks keep the transport's own order, which differs from the client's: the device removal comes
/// before the sign-in request, and the identity hook after the three content setters.
/// </remarks>
internal abstract class InternalClient
{
    /// <summary>
    /// The hooks are abstract with no default body, so a transport that lacks an operation must
    /// still override it and say so; a forgotten override stops a concrete transport from
    /// compiling.
    /// </summary>
    protected abstract ClientAddDeviceV1DummyDeviceResult? OnAddDeviceV1DummyDevice(DummyDeviceInfo dummyDeviceInfo);
    /// <summary>
    /// Takes the tracking id of a sign-in, the same id that OnGetUserV1LoginStatus polls with.
    /// Sign-out has no such hook, although UserLogoutStatus does have a cancelled state.
    /// </summary>
    protected abstract ClientCancelUserV1LoginResult? OnCancelUserV1Login(string loginTrackingId);
    protected abstract ClientCheckContentV1ListResult? OnCheckContentV1List();
    protected abstract ClientCheckHostV1UpdateResult? OnCheckHostV1Update();
    protected abstract ClientGetContentV1ContentDetailsResult? OnGetContentV1ContentDetails(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType);
    protected abstract ClientGetContentV1ContentDetailsExtraResult? OnGetContentV1ContentDetailsExtra(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType);
    /// <summary>
    /// Branch, locale and source type are given once and apply to the whole list. Ids from Brellis
    /// and from Steam therefore need two calls, one for each source type.
    /// </summary>
    protected abstract ClientGetContentV1ContentDetailsExtraListResult? OnGetContentV1ContentDetailsExtraList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType);
    protected abstract ClientGetContentV1ContentDetailsListResult? OnGetContentV1ContentDetailsList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType);
    /// <summary>
    /// Takes no source type, so an implementation cannot learn the catalogue from its arguments.
    /// The running-status hook is the other way round: it takes a source type but no branch or
    /// locale.
    /// </summary>
    protected abstract ClientGetContentV1ContentInstallStatusResult? OnGetContentV1ContentInstallStatus(string contentId, string? contentBranch, string? contentLocale);
    /// <summary>
    /// Ownership and usage are asked per user, so the user id comes before the content id. Keep
    /// that order in overrides: both are strings, and the compiler cannot notice an exchange.
    /// </summary>
    protected abstract ClientGetContentV1ContentOwnershipResult? OnGetContentV1ContentOwnership(string userId, string contentId, string? contentBranch, ContentSourceType sourceType);
    protected abstract ClientGetContentV1ContentOwnershipListResult? OnGetContentV1ContentOwnershipList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType);
    protected abstract ClientGetContentV1ContentRunningStatusResult? OnGetContentV1ContentRunningStatus(string contentId, ContentSourceType sourceType);
    protected abstract ClientGetContentV1ContentUsageResult? OnGetContentV1ContentUsage(string userId, string contentId, string? contentBranch, ContentSourceType sourceType);
    protected abstract ClientGetContentV1ContentUsageListResult? OnGetContentV1ContentUsageList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType);
    protected abstract ClientGetContentV1LatestDownloadRootResult? OnGetContentV1LatestDownloadRoot();
    /// <summary>
    /// Expects the id of a launch, not of a termination. Both ids are plain strings, so passing one
    /// to the other's status hook compiles.
    /// </summary>
    protected abstract ClientGetContentV1LaunchStatusResult? OnGetContentV1LaunchStatus(string launchTrackingId);
    protected abstract ClientGetContentV1ListResult? OnGetContentV1List();
    protected abstract ClientGetContentV1OverallUpdatePolicyResult? OnGetContentV1OverallUpdatePolicy();
    protected abstract ClientGetContentV1TerminateStatusResult? OnGetContentV1TerminateStatus(string terminateTrackingId);
    protected abstract ClientGetDeviceV1DeviceResult? OnGetDeviceV1Device(string deviceId);
    protected abstract ClientGetDeviceV1ListResult? OnGetDeviceV1List();
    protected abstract ClientGetHostV1LocaleResult? OnGetHostV1Locale();
    protected abstract ClientGetHostV1ServiceConfigResult? OnGetHostV1ServiceConfig();
    protected abstract ClientGetHostV1VersionResult? OnGetHostV1Version();
    protected abstract ClientGetUserV1ListResult? OnGetUserV1List();
    protected abstract ClientGetUserV1LoginStatusResult? OnGetUserV1LoginStatus(string loginTrackingId);
    protected abstract ClientGetUserV1LogoutStatusResult? OnGetUserV1LogoutStatus(string logoutTrackingId);
    protected abstract ClientGetUserV1UserAccessTokenResult? OnGetUserV1UserAccessToken(string userId);
    protected abstract ClientGetUserV1UserInternalDetailsResult? OnGetUserV1UserInternalDetails(string userId);
    protected abstract ClientGetUserV1UserInternalIdResult? OnGetUserV1UserInternalId(string userId);
    /// <summary>
    /// Null scope and null client id are both legal arguments and an override must handle them. The
    /// V1 hook has neither parameter.
    /// </summary>
    protected abstract ClientGetUserV2UserAccessTokenResult? OnGetUserV2UserAccessToken(string userId, ISet<string>? accessTokenScope, string? internalAccountClientId);
    /// <summary>
    /// A plain bool, so a transport can say only ready or not ready; the reason, such as
    /// ConnectionNotReady, has to come from the results of other operations.
    /// </summary>
    protected abstract bool OnIsReady();
    protected abstract ClientLaunchContentV1Result? OnLaunchContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType);
    /// <summary>
    /// Extends the V1 launch by a mode and an argument string. The string may be null whatever the
    /// mode, so an override has to cope with Append or Override arriving without any text.
    /// </summary>
    protected abstract ClientLaunchContentV2Result? OnLaunchContentV2(string userId, string contentId, string? contentBranch, ContentSourceType sourceType, ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments);
    protected abstract ClientRemoveDeviceV1DummyDeviceResult? OnRemoveDeviceV1DummyDevice(string deviceId);
    protected abstract ClientRequestUserV1LoginResult? OnRequestUserV1Login();
    /// <summary>
    /// An override has to accept null here, because the signature allows a sign-out request that
    /// names no user.
    /// </summary>
    protected abstract ClientRequestUserV1LogoutResult? OnRequestUserV1Logout(string? userId);
    protected abstract ClientSendEventV1UserEventResult? OnSendEventV1UserEvent(UserEventInfo userEvent);
    /// <summary>
    /// Installing, updating, pausing, cancelling and removing all come through this one hook and
    /// differ only in actionType, so an override must branch on it.
    /// </summary>
    protected abstract ClientSetContentV1ContentInstallActionResult? OnSetContentV1ContentInstallAction(string contentId, string? contentBranch, ContentInstallActionType actionType);
    /// <summary>
    /// A DirectoryInfo can describe a folder that does not exist, so receiving one proves nothing
    /// about the path. ContentDownloadRootUpdateStatus has separate values for a bad format, bad
    /// characters, missing permission and excess length.
    /// </summary>
    protected abstract ClientSetContentV1LatestDownloadRootResult? OnSetContentV1LatestDownloadRoot(DirectoryInfo directoryInfo);
    protected abstract ClientSetContentV1OverallUpdatePolicyResult? OnSetContentV1OverallUpdatePolicy(ContentUpdatePolicyType policyType);
    /// <summary>
    /// False means the identity was refused. The default client turns that into a log warning and
    /// carries on, so an override should not expect the caller to stop after returning false.
    /// </summary>
    protected abstract bool OnSetIdentity(ClientIdentityInfo clientIdentity);
    protected abstract bool OnSetName(string name);
    /// <summary>
    /// Takes the same four arguments as the V1 launch, so the target is named by user, content,
    /// branch and source, not by the tracking id of its launch.
    /// </summary>
    protected abstract ClientTerminateContentV1Result? OnTerminateContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType);
    protected abstract ClientUpdateHostV1Result? OnUpdateHostV1();

    /// <summary>
    /// These methods exist because the hooks are protected and the default client does not derive
    /// from this class. For example, DefaultClient.OnAddDeviceV1DummyDevice calls this method, and
    /// virtual dispatch then picks the override of the Android or the Windows transport. They are
    /// not virtual themselves, so a step needed by all transports can be placed here without a
    /// derived class bypassing it.
    /// </summary>
    internal ClientAddDeviceV1DummyDeviceResult? AddDeviceV1DummyDevice(DummyDeviceInfo dummyDeviceInfo) => OnAddDeviceV1DummyDevice(dummyDeviceInfo);
    internal ClientCancelUserV1LoginResult? CancelUserV1Login(string loginTrackingId) => OnCancelUserV1Login(loginTrackingId);
    internal ClientCheckContentV1ListResult? CheckContentV1List() => OnCheckContentV1List();
    internal ClientCheckHostV1UpdateResult? CheckHostV1Update() => OnCheckHostV1Update();
    internal ClientGetContentV1ContentDetailsResult? GetContentV1ContentDetails(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => OnGetContentV1ContentDetails(contentId, contentBranch, contentLocale, sourceType);
    internal ClientGetContentV1ContentDetailsExtraResult? GetContentV1ContentDetailsExtra(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => OnGetContentV1ContentDetailsExtra(contentId, contentBranch, contentLocale, sourceType);
    /// <summary>
    /// The list is handed over by reference and not copied, so an override that keeps it would see
    /// later changes made by its owner.
    /// </summary>
    internal ClientGetContentV1ContentDetailsExtraListResult? GetContentV1ContentDetailsExtraList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => OnGetContentV1ContentDetailsExtraList(contentIdList, contentBranch, contentLocale, sourceType);
    internal ClientGetContentV1ContentDetailsListResult? GetContentV1ContentDetailsList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => OnGetContentV1ContentDetailsList(contentIdList, contentBranch, contentLocale, sourceType);
    internal ClientGetContentV1ContentInstallStatusResult? GetContentV1ContentInstallStatus(string contentId, string? contentBranch, string? contentLocale) => OnGetContentV1ContentInstallStatus(contentId, contentBranch, contentLocale);
    internal ClientGetContentV1ContentOwnershipResult? GetContentV1ContentOwnership(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => OnGetContentV1ContentOwnership(userId, contentId, contentBranch, sourceType);
    internal ClientGetContentV1ContentOwnershipListResult? GetContentV1ContentOwnershipList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) => OnGetContentV1ContentOwnershipList(userId, contentIdList, contentBranch, sourceType);
    internal ClientGetContentV1ContentRunningStatusResult? GetContentV1ContentRunningStatus(string contentId, ContentSourceType sourceType) => OnGetContentV1ContentRunningStatus(contentId, sourceType);
    internal ClientGetContentV1ContentUsageResult? GetContentV1ContentUsage(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => OnGetContentV1ContentUsage(userId, contentId, contentBranch, sourceType);
    internal ClientGetContentV1ContentUsageListResult? GetContentV1ContentUsageList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) => OnGetContentV1ContentUsageList(userId, contentIdList, contentBranch, sourceType);
    internal ClientGetContentV1LatestDownloadRootResult? GetContentV1LatestDownloadRoot() => OnGetContentV1LatestDownloadRoot();
    /// <summary>
    /// One call makes one query; repeating it until the launch settles is left to the code above.
    /// </summary>
    internal ClientGetContentV1LaunchStatusResult? GetContentV1LaunchStatus(string launchTrackingId) => OnGetContentV1LaunchStatus(launchTrackingId);
    internal ClientGetContentV1ListResult? GetContentV1List() => OnGetContentV1List();
    internal ClientGetContentV1OverallUpdatePolicyResult? GetContentV1OverallUpdatePolicy() => OnGetContentV1OverallUpdatePolicy();
    internal ClientGetContentV1TerminateStatusResult? GetContentV1TerminateStatus(string terminateTrackingId) => OnGetContentV1TerminateStatus(terminateTrackingId);
    internal ClientGetDeviceV1DeviceResult? GetDeviceV1Device(string deviceId) => OnGetDeviceV1Device(deviceId);
    internal ClientGetDeviceV1ListResult? GetDeviceV1List() => OnGetDeviceV1List();
    internal ClientGetHostV1LocaleResult? GetHostV1Locale() => OnGetHostV1Locale();
    internal ClientGetHostV1ServiceConfigResult? GetHostV1ServiceConfig() => OnGetHostV1ServiceConfig();
    internal ClientGetHostV1VersionResult? GetHostV1Version() => OnGetHostV1Version();
    internal ClientGetUserV1ListResult? GetUserV1List() => OnGetUserV1List();
    internal ClientGetUserV1LoginStatusResult? GetUserV1LoginStatus(string loginTrackingId) => OnGetUserV1LoginStatus(loginTrackingId);
    internal ClientGetUserV1LogoutStatusResult? GetUserV1LogoutStatus(string logoutTrackingId) => OnGetUserV1LogoutStatus(logoutTrackingId);
    internal ClientGetUserV1UserAccessTokenResult? GetUserV1UserAccessToken(string userId) => OnGetUserV1UserAccessToken(userId);
    internal ClientGetUserV1UserInternalDetailsResult? GetUserV1UserInternalDetails(string userId) => OnGetUserV1UserInternalDetails(userId);
    internal ClientGetUserV1UserInternalIdResult? GetUserV1UserInternalId(string userId) => OnGetUserV1UserInternalId(userId);
    internal ClientGetUserV2UserAccessTokenResult? GetUserV2UserAccessToken(string userId, ISet<string>? accessTokenScope, string? internalAccountClientId) => OnGetUserV2UserAccessToken(userId, accessTokenScope, internalAccountClientId);
    /// <summary>
    /// The other methods do not consult this first. A call made while the transport is not ready
    /// still reaches its hook, which has to deal with that itself.
    /// </summary>
    internal bool IsReady() => OnIsReady();
    internal ClientLaunchContentV1Result? LaunchContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => OnLaunchContentV1(userId, contentId, contentBranch, sourceType);
    internal ClientLaunchContentV2Result? LaunchContentV2(string userId, string contentId, string? contentBranch, ContentSourceType sourceType, ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments) => OnLaunchContentV2(userId, contentId, contentBranch, sourceType, customLaunchArgumentMode, customLaunchArguments);
    internal ClientRemoveDeviceV1DummyDeviceResult? RemoveDeviceV1DummyDevice(string deviceId) => OnRemoveDeviceV1DummyDevice(deviceId);
    internal ClientRequestUserV1LoginResult? RequestUserV1Login() => OnRequestUserV1Login();
    internal ClientRequestUserV1LogoutResult? RequestUserV1Logout(string? userId) => OnRequestUserV1Logout(userId);
    internal ClientSendEventV1UserEventResult? SendEventV1UserEvent(UserEventInfo userEvent) => OnSendEventV1UserEvent(userEvent);
    internal ClientSetContentV1ContentInstallActionResult? SetContentV1ContentInstallAction(string contentId, string? contentBranch, ContentInstallActionType actionType) => OnSetContentV1ContentInstallAction(contentId, contentBranch, actionType);
    internal ClientSetContentV1LatestDownloadRootResult? SetContentV1LatestDownloadRoot(DirectoryInfo directoryInfo) => OnSetContentV1LatestDownloadRoot(directoryInfo);
    internal ClientSetContentV1OverallUpdatePolicyResult? SetContentV1OverallUpdatePolicy(ContentUpdatePolicyType policyType) => OnSetContentV1OverallUpdatePolicy(policyType);
    /// <summary>
    /// Called from DefaultClient.OnSetClientIdentity; this is the one forward whose name differs
    /// between the two classes, so a search for the client's name will not find it.
    /// </summary>
    internal bool SetIdentity(ClientIdentityInfo clientIdentity) => OnSetIdentity(clientIdentity);
    /// <summary>
    /// Returns the transport's own answer, which the default client passes on without logging.
    /// </summary>
    internal bool SetName(string name) => OnSetName(name);
    internal ClientTerminateContentV1Result? TerminateContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => OnTerminateContentV1(userId, contentId, contentBranch, sourceType);
    internal ClientUpdateHostV1Result? UpdateHostV1() => OnUpdateHostV1();
}
