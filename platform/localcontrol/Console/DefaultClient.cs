/*
 * Connects the public client to the platform service by picking one transport at construction and
 * handing each operation to it. A call arrives in a protected hook here, goes to an internal
 * method of the transport, and that method calls the transport's own hook, where the
 * platform-specific work belongs. Results travel back unchanged, null included, and exceptions are
 * not caught on the way. The identity hook is the one that does more: it turns a refused identity
 * into a log warning. No lock is taken here, so the calls must already arrive one at a time.
 */
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Runtime;

namespace Orvo.Halyard.Apis.Console;

public partial class DefaultLocalControl
{
    /// <summary>
    /// The client that forwards every operation to one transport of its own, chosen when it is built:
    /// the Android transport in the Android build, the Windows transport everywhere else (over the library the app
    /// set up in <see cref="Windows.ConsoleLibraries.Desktop"/> off Windows).
    /// </summary>
    /// <remarks>Threads: none of its own; the public client serialises the calls that reach it.</remarks>
    public class DefaultClient : Client
    {
        /// <summary>
        /// Assigned once in the constructor and never replaced, so an identity or name given to the
        /// transport reaches the same object that later serves launches, tokens and status polls.
        /// </summary>
        private readonly InternalClient _internalClient;

        /// <summary>
        /// The arguments of a chained constructor are evaluated first, so the transport exists
        /// before the base class receives the name. If CreateTransport throws, neither the base
        /// constructor nor the field assignment runs.
        /// </summary>
        public DefaultClient(string name) : this(name, CreateTransport(name))
        {
        }

        /// <summary>
        /// Takes a ready transport and skips the platform choice, so code inside the assembly can
        /// supply any InternalClient. It must not be null, because every hook below dereferences
        /// it.
        /// </summary>
        internal DefaultClient(string name, InternalClient internalClient) : base(name)
        {
            _internalClient = internalClient;
        }

        /// <summary>
        /// Static because it runs inside a constructor initialiser, where the instance cannot be
        /// used yet. There are three outcomes: Android gets its own transport, Windows gets the
        /// Windows transport over the native library, and any other system, such as Linux, gets
        /// that same Windows transport over the desktop library.
        /// </summary>
        private static InternalClient CreateTransport(string name)
        {
            // Android is tested first because the return further down is a catch-all that would
            // otherwise hand it the Windows transport. A null name becomes an empty string for
            // this transport only; the base class receives the name as it was given.
            if (Platform.IsAndroid)
                return new Android.InternalClientImpl(name ?? "");
            // The name is not passed on in this branch. A later OnSetName call is the route by
            // which this transport receives one.
            return new Windows.InternalClientImpl(Platform.IsWindows
                ? Windows.NativeConsoleLibrary.Instance
                : Windows.ConsoleLibraries.DesktopOrUnavailable());
        }

        /// <summary>
        /// Looked up on each use instead of being held in a field; its one user is the refusal
        /// warning in OnSetClientIdentity.
        /// </summary>
        private static Logger Log => Logger.GetInstance(typeof(DefaultClient));

        /// <summary>
        /// Arguments are forwarded by position in this and the following overrides. Neighbouring
        /// parameters are often plain strings, such as userId and contentId, so a swapped pair
        /// would still compile and ask the platform about the wrong thing.
        /// </summary>
        protected override ClientAddDeviceV1DummyDeviceResult? OnAddDeviceV1DummyDevice(DummyDeviceInfo dummyDeviceInfo) => _internalClient.AddDeviceV1DummyDevice(dummyDeviceInfo);
        protected override ClientCancelUserV1LoginResult? OnCancelUserV1Login(string loginTrackingId) => _internalClient.CancelUserV1Login(loginTrackingId);
        protected override ClientCheckContentV1ListResult? OnCheckContentV1List() => _internalClient.CheckContentV1List();
        protected override ClientCheckHostV1UpdateResult? OnCheckHostV1Update() => _internalClient.CheckHostV1Update();
        /// <summary>
        /// A null branch or locale goes to the transport as null; no default is filled in at this
        /// level.
        /// </summary>
        protected override ClientGetContentV1ContentDetailsResult? OnGetContentV1ContentDetails(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => _internalClient.GetContentV1ContentDetails(contentId, contentBranch, contentLocale, sourceType);
        protected override ClientGetContentV1ContentDetailsExtraResult? OnGetContentV1ContentDetailsExtra(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => _internalClient.GetContentV1ContentDetailsExtra(contentId, contentBranch, contentLocale, sourceType);
        /// <summary>
        /// The whole list goes down in one transport call, not one call per id, and the transport
        /// receives the caller's list object itself.
        /// </summary>
        protected override ClientGetContentV1ContentDetailsExtraListResult? OnGetContentV1ContentDetailsExtraList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => _internalClient.GetContentV1ContentDetailsExtraList(contentIdList, contentBranch, contentLocale, sourceType);
        protected override ClientGetContentV1ContentDetailsListResult? OnGetContentV1ContentDetailsList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => _internalClient.GetContentV1ContentDetailsList(contentIdList, contentBranch, contentLocale, sourceType);
        protected override ClientGetContentV1ContentInstallStatusResult? OnGetContentV1ContentInstallStatus(string contentId, string? contentBranch, string? contentLocale) => _internalClient.GetContentV1ContentInstallStatus(contentId, contentBranch, contentLocale);
        protected override ClientGetContentV1ContentOwnershipResult? OnGetContentV1ContentOwnership(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => _internalClient.GetContentV1ContentOwnership(userId, contentId, contentBranch, sourceType);
        protected override ClientGetContentV1ContentOwnershipListResult? OnGetContentV1ContentOwnershipList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) => _internalClient.GetContentV1ContentOwnershipList(userId, contentIdList, contentBranch, sourceType);
        protected override ClientGetContentV1ContentRunningStatusResult? OnGetContentV1ContentRunningStatus(string contentId, ContentSourceType sourceType) => _internalClient.GetContentV1ContentRunningStatus(contentId, sourceType);
        protected override ClientGetContentV1ContentUsageResult? OnGetContentV1ContentUsage(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => _internalClient.GetContentV1ContentUsage(userId, contentId, contentBranch, sourceType);
        protected override ClientGetContentV1ContentUsageListResult? OnGetContentV1ContentUsageList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) => _internalClient.GetContentV1ContentUsageList(userId, contentIdList, contentBranch, sourceType);
        protected override ClientGetContentV1LatestDownloadRootResult? OnGetContentV1LatestDownloadRoot() => _internalClient.GetContentV1LatestDownloadRoot();
        /// <summary>
        /// Asks once and returns, with no waiting or retry, so a caller that follows a launch has
        /// to call again with the same tracking id. The sign-in, sign-out and termination polls
        /// work the same way.
        /// </summary>
        protected override ClientGetContentV1LaunchStatusResult? OnGetContentV1LaunchStatus(string launchTrackingId) => _internalClient.GetContentV1LaunchStatus(launchTrackingId);
        protected override ClientGetContentV1ListResult? OnGetContentV1List() => _internalClient.GetContentV1List();
        protected override ClientGetContentV1OverallUpdatePolicyResult? OnGetContentV1OverallUpdatePolicy() => _internalClient.GetContentV1OverallUpdatePolicy();
        protected override ClientGetContentV1TerminateStatusResult? OnGetContentV1TerminateStatus(string terminateTrackingId) => _internalClient.GetContentV1TerminateStatus(terminateTrackingId);
        protected override ClientGetDeviceV1DeviceResult? OnGetDeviceV1Device(string deviceId) => _internalClient.GetDeviceV1Device(deviceId);
        protected override ClientGetDeviceV1ListResult? OnGetDeviceV1List() => _internalClient.GetDeviceV1List();
        protected override ClientGetHostV1LocaleResult? OnGetHostV1Locale() => _internalClient.GetHostV1Locale();
        protected override ClientGetHostV1ServiceConfigResult? OnGetHostV1ServiceConfig() => _internalClient.GetHostV1ServiceConfig();
        protected override ClientGetHostV1VersionResult? OnGetHostV1Version() => _internalClient.GetHostV1Version();
        protected override ClientGetUserV1ListResult? OnGetUserV1List() => _internalClient.GetUserV1List();
        protected override ClientGetUserV1LoginStatusResult? OnGetUserV1LoginStatus(string loginTrackingId) => _internalClient.GetUserV1LoginStatus(loginTrackingId);
        protected override ClientGetUserV1LogoutStatusResult? OnGetUserV1LogoutStatus(string logoutTrackingId) => _internalClient.GetUserV1LogoutStatus(logoutTrackingId);
        protected override ClientGetUserV1UserAccessTokenResult? OnGetUserV1UserAccessToken(string userId) => _internalClient.GetUserV1UserAccessToken(userId);
        protected override ClientGetUserV1UserInternalDetailsResult? OnGetUserV1UserInternalDetails(string userId) => _internalClient.GetUserV1UserInternalDetails(userId);
        protected override ClientGetUserV1UserInternalIdResult? OnGetUserV1UserInternalId(string userId) => _internalClient.GetUserV1UserInternalId(userId);
        /// <summary>
        /// Unlike the V1 token call, this one can narrow the request by scope and client id. Either
        /// may be null and is forwarded as null.
        /// </summary>
        protected override ClientGetUserV2UserAccessTokenResult? OnGetUserV2UserAccessToken(string userId, ISet<string>? accessTokenScope, string? internalAccountClientId) => _internalClient.GetUserV2UserAccessToken(userId, accessTokenScope, internalAccountClientId);
        /// <summary>
        /// Asked afresh on each call and not cached, so the answer can change from one call to the
        /// next.
        /// </summary>
        protected override bool OnIsReady() => _internalClient.IsReady();
        protected override ClientLaunchContentV1Result? OnLaunchContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => _internalClient.LaunchContentV1(userId, contentId, contentBranch, sourceType);
        protected override ClientLaunchContentV2Result? OnLaunchContentV2(string userId, string contentId, string? contentBranch, ContentSourceType sourceType, ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments) => _internalClient.LaunchContentV2(userId, contentId, contentBranch, sourceType, customLaunchArgumentMode, customLaunchArguments);
        protected override ClientRequestUserV1LoginResult? OnRequestUserV1Login() => _internalClient.RequestUserV1Login();
        /// <summary>
        /// The user id is nullable here, unlike in the other user operations, and null is passed on
        /// for the transport to interpret.
        /// </summary>
        protected override ClientRequestUserV1LogoutResult? OnRequestUserV1Logout(string? userId) => _internalClient.RequestUserV1Logout(userId);
        protected override ClientRemoveDeviceV1DummyDeviceResult? OnRemoveDeviceV1DummyDevice(string deviceId) => _internalClient.RemoveDeviceV1DummyDevice(deviceId);
        protected override ClientSendEventV1UserEventResult? OnSendEventV1UserEvent(UserEventInfo userEvent) => _internalClient.SendEventV1UserEvent(userEvent);

        /// <summary>
        /// The transport answers with a bool but this hook must return a client, so the result
        /// cannot carry a refusal. The warning quotes the client id alone; keep the secret out of
        /// it, since log text may be widely readable.
        /// </summary>
        protected override Client OnSetClientIdentity(ClientIdentityInfo clientIdentity)
        {
            // The caller only learns of a refusal through later statuses; leave a trace of it here.
            if (!_internalClient.SetIdentity(clientIdentity))
                Log.Warn($"The platform service did not accept the identity of client id \"{clientIdentity.ClientId}\"; " +
                         "check the client id and secret", "SetClientIdentity");
            // Returned after a refusal as well as after success, so chained calls go on with the
            // same client and the same transport.
            return this;
        }

        protected override ClientSetContentV1ContentInstallActionResult? OnSetContentV1ContentInstallAction(string contentId, string? contentBranch, ContentInstallActionType actionType) => _internalClient.SetContentV1ContentInstallAction(contentId, contentBranch, actionType);
        protected override ClientSetContentV1LatestDownloadRootResult? OnSetContentV1LatestDownloadRoot(DirectoryInfo directoryInfo) => _internalClient.SetContentV1LatestDownloadRoot(directoryInfo);
        protected override ClientSetContentV1OverallUpdatePolicyResult? OnSetContentV1OverallUpdatePolicy(ContentUpdatePolicyType policyType) => _internalClient.SetContentV1OverallUpdatePolicy(policyType);
        /// <summary>
        /// Passes the transport's bool straight back, so a false reaches the caller directly and
        /// needs no log entry, unlike a refused identity.
        /// </summary>
        protected override bool OnSetName(string name) => _internalClient.SetName(name);
        protected override ClientTerminateContentV1Result? OnTerminateContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => _internalClient.TerminateContentV1(userId, contentId, contentBranch, sourceType);
        protected override ClientUpdateHostV1Result? OnUpdateHostV1() => _internalClient.UpdateHostV1();
    }
}
