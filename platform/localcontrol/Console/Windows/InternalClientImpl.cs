using static Orvo.Halyard.Apis.Console.LocalControl;

namespace Orvo.Halyard.Apis.Console.Windows;

/// <summary>
/// The transport over the platform's native console library on Windows. Until that library binding
/// is built every hook raises, so each operation logs the reason and answers its neutral result.
/// </summary>
internal sealed class InternalClientImpl : InternalClient
{
    private static Exception Missing() =>
        new PlatformNotSupportedException("The Windows local-control transport is not part of this build.");

    protected override ClientAddDeviceV1DummyDeviceResult? OnAddDeviceV1DummyDevice(DummyDeviceInfo dummyDeviceInfo) => throw Missing();
    protected override ClientCancelUserV1LoginResult? OnCancelUserV1Login(string loginTrackingId) => throw Missing();
    protected override ClientCheckContentV1ListResult? OnCheckContentV1List() => throw Missing();
    protected override ClientCheckHostV1UpdateResult? OnCheckHostV1Update() => throw Missing();
    protected override ClientGetContentV1ContentDetailsResult? OnGetContentV1ContentDetails(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => throw Missing();
    protected override ClientGetContentV1ContentDetailsExtraResult? OnGetContentV1ContentDetailsExtra(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => throw Missing();
    protected override ClientGetContentV1ContentDetailsExtraListResult? OnGetContentV1ContentDetailsExtraList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => throw Missing();
    protected override ClientGetContentV1ContentDetailsListResult? OnGetContentV1ContentDetailsList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => throw Missing();
    protected override ClientGetContentV1ContentInstallStatusResult? OnGetContentV1ContentInstallStatus(string contentId, string? contentBranch, string? contentLocale) => throw Missing();
    protected override ClientGetContentV1ContentOwnershipResult? OnGetContentV1ContentOwnership(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => throw Missing();
    protected override ClientGetContentV1ContentOwnershipListResult? OnGetContentV1ContentOwnershipList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) => throw Missing();
    protected override ClientGetContentV1ContentRunningStatusResult? OnGetContentV1ContentRunningStatus(string contentId, ContentSourceType sourceType) => throw Missing();
    protected override ClientGetContentV1ContentUsageResult? OnGetContentV1ContentUsage(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => throw Missing();
    protected override ClientGetContentV1ContentUsageListResult? OnGetContentV1ContentUsageList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) => throw Missing();
    protected override ClientGetContentV1LatestDownloadRootResult? OnGetContentV1LatestDownloadRoot() => throw Missing();
    protected override ClientGetContentV1LaunchStatusResult? OnGetContentV1LaunchStatus(string launchTrackingId) => throw Missing();
    protected override ClientGetContentV1ListResult? OnGetContentV1List() => throw Missing();
    protected override ClientGetContentV1OverallUpdatePolicyResult? OnGetContentV1OverallUpdatePolicy() => throw Missing();
    protected override ClientGetContentV1TerminateStatusResult? OnGetContentV1TerminateStatus(string terminateTrackingId) => throw Missing();
    protected override ClientGetDeviceV1DeviceResult? OnGetDeviceV1Device(string deviceId) => throw Missing();
    protected override ClientGetDeviceV1ListResult? OnGetDeviceV1List() => throw Missing();
    protected override ClientGetHostV1LocaleResult? OnGetHostV1Locale() => throw Missing();
    protected override ClientGetHostV1ServiceConfigResult? OnGetHostV1ServiceConfig() => throw Missing();
    protected override ClientGetHostV1VersionResult? OnGetHostV1Version() => throw Missing();
    protected override ClientGetUserV1ListResult? OnGetUserV1List() => throw Missing();
    protected override ClientGetUserV1LoginStatusResult? OnGetUserV1LoginStatus(string loginTrackingId) => throw Missing();
    protected override ClientGetUserV1LogoutStatusResult? OnGetUserV1LogoutStatus(string logoutTrackingId) => throw Missing();
    protected override ClientGetUserV1UserAccessTokenResult? OnGetUserV1UserAccessToken(string userId) => throw Missing();
    protected override ClientGetUserV1UserInternalDetailsResult? OnGetUserV1UserInternalDetails(string userId) => throw Missing();
    protected override ClientGetUserV1UserInternalIdResult? OnGetUserV1UserInternalId(string userId) => throw Missing();
    protected override ClientGetUserV2UserAccessTokenResult? OnGetUserV2UserAccessToken(string userId, ISet<string>? accessTokenScope, string? internalAccountClientId) => throw Missing();
    protected override bool OnIsReady() => throw Missing();
    protected override ClientLaunchContentV1Result? OnLaunchContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => throw Missing();
    protected override ClientLaunchContentV2Result? OnLaunchContentV2(string userId, string contentId, string? contentBranch, ContentSourceType sourceType, ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments) => throw Missing();
    protected override ClientRemoveDeviceV1DummyDeviceResult? OnRemoveDeviceV1DummyDevice(string deviceId) => throw Missing();
    protected override ClientRequestUserV1LoginResult? OnRequestUserV1Login() => throw Missing();
    protected override ClientRequestUserV1LogoutResult? OnRequestUserV1Logout(string? userId) => throw Missing();
    protected override ClientSendEventV1UserEventResult? OnSendEventV1UserEvent(UserEventInfo userEvent) => throw Missing();
    protected override ClientSetContentV1ContentInstallActionResult? OnSetContentV1ContentInstallAction(string contentId, string? contentBranch, ContentInstallActionType actionType) => throw Missing();
    protected override ClientSetContentV1LatestDownloadRootResult? OnSetContentV1LatestDownloadRoot(DirectoryInfo directoryInfo) => throw Missing();
    protected override ClientSetContentV1OverallUpdatePolicyResult? OnSetContentV1OverallUpdatePolicy(ContentUpdatePolicyType policyType) => throw Missing();
    protected override bool OnSetIdentity(ClientIdentityInfo clientIdentity) => throw Missing();
    protected override bool OnSetName(string name) => throw Missing();
    protected override ClientTerminateContentV1Result? OnTerminateContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => throw Missing();
    protected override ClientUpdateHostV1Result? OnUpdateHostV1() => throw Missing();
}
