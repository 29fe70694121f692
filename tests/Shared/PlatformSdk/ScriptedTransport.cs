/*
 * Takes the place of the transport beneath the local-control client, so tests can script replies
 * and inspect what was asked. Each hook override passes its own name and arguments to Record,
 * which logs the call and then asks Answer for a reply of the hook's result type. On wraps the
 * current Answer in a new delegate, and DefaultAnswer ends that chain unless a test replaces
 * Answer outright. The transport keeps only the call log and this chain, so one call does not
 * affect the reply to the next.
 */
using Orvo.Halyard.Apis.Console;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace TestSupport.PlatformSdk;

/// <summary>One hook call as a transport saw it.</summary>
public sealed record TransportCall(string Hook, object?[] Args)
{
    /// <summary>
    /// Null arguments print as the word null and others through their ToString, so an ordinary list
    /// or array shows its type name, not its items. OnCancelUserV1Login called with abc prints
    /// OnCancelUserV1Login(abc), and a hook without arguments prints empty parentheses.
    /// </summary>
    public override string ToString() => $"{Hook}({string.Join(", ", Args.Select(a => a ?? "null"))})";
}

/// <summary>
/// A local-control transport for tests: records every hook call and answers what <see cref="Answer"/> gives
/// (by default a fresh Ok record of the hook's type, with a token for the scoped token hook). Install it as
/// the shared client's transport with <see cref="PlatformSdkState.InstallScriptedClient"/>.
/// </summary>
/// <remarks>Threads: calls may come from several threads; <c>_gate</c> guards the call log.</remarks>
internal sealed class ScriptedTransport : InternalClient
{
    private readonly object _gate = new();
    private readonly List<TransportCall> _calls = new();

    /// <summary>
    /// Receives the hook name, the result type and the arguments in parameter order. Assigning it
    /// directly drops the answers added through On, since those live only in the delegate being
    /// replaced.
    /// </summary>
    public Func<string, Type, object?[], object?> Answer { get; set; } = (_, type, _) => DefaultAnswer(type);

    /// <summary>
    /// Returns a copy, so a test can enumerate it while other threads go on calling; later calls do
    /// not show up in a list already taken.
    /// </summary>
    public IReadOnlyList<TransportCall> Calls { get { lock (_gate) return _calls.ToArray(); } }

    /// <summary>The hook names called, in order.</summary>
    public IReadOnlyList<string> Hooks => Calls.Select(c => c.Hook).ToArray();

    /// <summary>
    /// Empties the log but leaves the scripted answers, so a test can set up, clear, and then check
    /// just the calls of the step it is about.
    /// </summary>
    public void ClearCalls()
    {
        lock (_gate) _calls.Clear();
    }

    /// <summary>Answers <paramref name="answer"/> for calls of <paramref name="hook"/>, the default for the rest.</summary>
    public ScriptedTransport On(string hook, Func<object?[], object?> answer)
    {
        // The current delegate is kept in a local because reading the property inside the lambda
        // would make the new delegate call itself without end.
        var previous = Answer;
        // Names match exactly, including the On prefix. If OnIsReady is scripted to give false,
        // OnSetName still falls through to the default true. A second answer for the same hook
        // hides the first, because the newest wrapper is asked first.
        Answer = (name, type, args) => name == hook ? answer(args) : previous(name, type, args);
        return this;
    }

    public static object? DefaultAnswer(Type type)
    {
        // A bool has no Status property, so the bool hooks must be answered before the reflection
        // below.
        if (type == typeof(bool)) return true;
        // The result type needs a public parameterless constructor and a settable Status property;
        // a new hook whose result lacks either makes the call throw unless it is scripted.
        var record = Activator.CreateInstance(type)!;
        type.GetProperty("Status")!.SetValue(record, ClientGenericStatus.Ok);
        // Only the V2 token result gets a payload. Other results, the V1 token result among them,
        // carry just the status and whatever their constructor sets, so a test that reads more
        // must script the hook.
        if (record is ClientGetUserV2UserAccessTokenResult token)
            token.UserAccessToken = new UserAccessTokenInfo { AccessToken = "token", AccessTokenExpiryTimeInSec = 10, AccessTokenIssueTimeInSec = 1 };
        return record;
    }

    /// <summary>
    /// T selects the default answer and is what the reply is cast to: a reply of another type
    /// throws. Null passes through where the result is a reference type, but throws for bool.
    /// </summary>
    private T Record<T>(string hook, params object?[] args)
    {
        // Logging comes first, so a call is recorded even when its answer throws. The answer runs
        // outside the lock, so one that blocks does not hold up other callers. It gets the same
        // array as the log, so changing an element changes the logged call.
        lock (_gate) _calls.Add(new TransportCall(hook, args));
        return (T)Answer(hook, typeof(T), args)!;
    }

    /// <summary>
    /// Using nameof keeps the logged name equal to the method's own. Arguments must be passed on in
    /// parameter order, because scripted answers read them by position.
    /// </summary>
    protected override ClientAddDeviceV1DummyDeviceResult? OnAddDeviceV1DummyDevice(DummyDeviceInfo dummyDeviceInfo) => Record<ClientAddDeviceV1DummyDeviceResult>(nameof(OnAddDeviceV1DummyDevice), dummyDeviceInfo);
    protected override ClientCancelUserV1LoginResult? OnCancelUserV1Login(string loginTrackingId) => Record<ClientCancelUserV1LoginResult>(nameof(OnCancelUserV1Login), loginTrackingId);
    protected override ClientCheckContentV1ListResult? OnCheckContentV1List() => Record<ClientCheckContentV1ListResult>(nameof(OnCheckContentV1List));
    protected override ClientCheckHostV1UpdateResult? OnCheckHostV1Update() => Record<ClientCheckHostV1UpdateResult>(nameof(OnCheckHostV1Update));
    /// <summary>
    /// Here contentId is args[0] and sourceType is args[3]. The enum arrives boxed, so an answer
    /// casts it back before comparing.
    /// </summary>
    protected override ClientGetContentV1ContentDetailsResult? OnGetContentV1ContentDetails(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => Record<ClientGetContentV1ContentDetailsResult>(nameof(OnGetContentV1ContentDetails), contentId, contentBranch, contentLocale, sourceType);
    protected override ClientGetContentV1ContentDetailsExtraResult? OnGetContentV1ContentDetailsExtra(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => Record<ClientGetContentV1ContentDetailsExtraResult>(nameof(OnGetContentV1ContentDetailsExtra), contentId, contentBranch, contentLocale, sourceType);
    /// <summary>
    /// The list is logged by reference: if the caller changes it afterwards, the logged call shows
    /// the change.
    /// </summary>
    protected override ClientGetContentV1ContentDetailsExtraListResult? OnGetContentV1ContentDetailsExtraList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => Record<ClientGetContentV1ContentDetailsExtraListResult>(nameof(OnGetContentV1ContentDetailsExtraList), contentIdList, contentBranch, contentLocale, sourceType);
    protected override ClientGetContentV1ContentDetailsListResult? OnGetContentV1ContentDetailsList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => Record<ClientGetContentV1ContentDetailsListResult>(nameof(OnGetContentV1ContentDetailsList), contentIdList, contentBranch, contentLocale, sourceType);
    protected override ClientGetContentV1ContentInstallStatusResult? OnGetContentV1ContentInstallStatus(string contentId, string? contentBranch, string? contentLocale) => Record<ClientGetContentV1ContentInstallStatusResult>(nameof(OnGetContentV1ContentInstallStatus), contentId, contentBranch, contentLocale);
    /// <summary>
    /// The user comes first here, which moves contentId to args[1]; in the details hooks it is
    /// args[0].
    /// </summary>
    protected override ClientGetContentV1ContentOwnershipResult? OnGetContentV1ContentOwnership(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => Record<ClientGetContentV1ContentOwnershipResult>(nameof(OnGetContentV1ContentOwnership), userId, contentId, contentBranch, sourceType);
    protected override ClientGetContentV1ContentOwnershipListResult? OnGetContentV1ContentOwnershipList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) => Record<ClientGetContentV1ContentOwnershipListResult>(nameof(OnGetContentV1ContentOwnershipList), userId, contentIdList, contentBranch, sourceType);
    /// <summary>
    /// No branch or locale is passed, so sourceType is already args[1].
    /// </summary>
    protected override ClientGetContentV1ContentRunningStatusResult? OnGetContentV1ContentRunningStatus(string contentId, ContentSourceType sourceType) => Record<ClientGetContentV1ContentRunningStatusResult>(nameof(OnGetContentV1ContentRunningStatus), contentId, sourceType);
    protected override ClientGetContentV1ContentUsageResult? OnGetContentV1ContentUsage(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => Record<ClientGetContentV1ContentUsageResult>(nameof(OnGetContentV1ContentUsage), userId, contentId, contentBranch, sourceType);
    protected override ClientGetContentV1ContentUsageListResult? OnGetContentV1ContentUsageList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) => Record<ClientGetContentV1ContentUsageListResult>(nameof(OnGetContentV1ContentUsageList), userId, contentIdList, contentBranch, sourceType);
    protected override ClientGetContentV1LatestDownloadRootResult? OnGetContentV1LatestDownloadRoot() => Record<ClientGetContentV1LatestDownloadRootResult>(nameof(OnGetContentV1LatestDownloadRoot));
    protected override ClientGetContentV1LaunchStatusResult? OnGetContentV1LaunchStatus(string launchTrackingId) => Record<ClientGetContentV1LaunchStatusResult>(nameof(OnGetContentV1LaunchStatus), launchTrackingId);
    protected override ClientGetContentV1ListResult? OnGetContentV1List() => Record<ClientGetContentV1ListResult>(nameof(OnGetContentV1List));
    protected override ClientGetContentV1OverallUpdatePolicyResult? OnGetContentV1OverallUpdatePolicy() => Record<ClientGetContentV1OverallUpdatePolicyResult>(nameof(OnGetContentV1OverallUpdatePolicy));
    protected override ClientGetContentV1TerminateStatusResult? OnGetContentV1TerminateStatus(string terminateTrackingId) => Record<ClientGetContentV1TerminateStatusResult>(nameof(OnGetContentV1TerminateStatus), terminateTrackingId);
    protected override ClientGetDeviceV1DeviceResult? OnGetDeviceV1Device(string deviceId) => Record<ClientGetDeviceV1DeviceResult>(nameof(OnGetDeviceV1Device), deviceId);
    /// <summary>
    /// A device passed to OnAddDeviceV1DummyDevice does not turn up here by itself; a test that
    /// expects it must script this reply.
    /// </summary>
    protected override ClientGetDeviceV1ListResult? OnGetDeviceV1List() => Record<ClientGetDeviceV1ListResult>(nameof(OnGetDeviceV1List));
    protected override ClientGetHostV1LocaleResult? OnGetHostV1Locale() => Record<ClientGetHostV1LocaleResult>(nameof(OnGetHostV1Locale));
    protected override ClientGetHostV1ServiceConfigResult? OnGetHostV1ServiceConfig() => Record<ClientGetHostV1ServiceConfigResult>(nameof(OnGetHostV1ServiceConfig));
    protected override ClientGetHostV1VersionResult? OnGetHostV1Version() => Record<ClientGetHostV1VersionResult>(nameof(OnGetHostV1Version));
    protected override ClientGetUserV1ListResult? OnGetUserV1List() => Record<ClientGetUserV1ListResult>(nameof(OnGetUserV1List));
    /// <summary>
    /// To let a login move from pending to done over several polls, the scripted answer has to keep
    /// its own counter, since it is given only the arguments.
    /// </summary>
    protected override ClientGetUserV1LoginStatusResult? OnGetUserV1LoginStatus(string loginTrackingId) => Record<ClientGetUserV1LoginStatusResult>(nameof(OnGetUserV1LoginStatus), loginTrackingId);
    protected override ClientGetUserV1LogoutStatusResult? OnGetUserV1LogoutStatus(string logoutTrackingId) => Record<ClientGetUserV1LogoutStatusResult>(nameof(OnGetUserV1LogoutStatus), logoutTrackingId);
    protected override ClientGetUserV1UserAccessTokenResult? OnGetUserV1UserAccessToken(string userId) => Record<ClientGetUserV1UserAccessTokenResult>(nameof(OnGetUserV1UserAccessToken), userId);
    protected override ClientGetUserV1UserInternalDetailsResult? OnGetUserV1UserInternalDetails(string userId) => Record<ClientGetUserV1UserInternalDetailsResult>(nameof(OnGetUserV1UserInternalDetails), userId);
    protected override ClientGetUserV1UserInternalIdResult? OnGetUserV1UserInternalId(string userId) => Record<ClientGetUserV1UserInternalIdResult>(nameof(OnGetUserV1UserInternalId), userId);
    /// <summary>
    /// The scope set is args[1] and may be null; like the lists, it is logged by reference.
    /// </summary>
    protected override ClientGetUserV2UserAccessTokenResult? OnGetUserV2UserAccessToken(string userId, ISet<string>? accessTokenScope, string? internalAccountClientId) => Record<ClientGetUserV2UserAccessTokenResult>(nameof(OnGetUserV2UserAccessToken), userId, accessTokenScope, internalAccountClientId);
    protected override bool OnIsReady() => Record<bool>(nameof(OnIsReady));
    protected override ClientLaunchContentV1Result? OnLaunchContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => Record<ClientLaunchContentV1Result>(nameof(OnLaunchContentV1), userId, contentId, contentBranch, sourceType);
    /// <summary>
    /// Scripted separately from OnLaunchContentV1: an answer for one does not cover the other. The
    /// launch argument mode is args[4] and the custom arguments, which may be null, are args[5].
    /// </summary>
    protected override ClientLaunchContentV2Result? OnLaunchContentV2(string userId, string contentId, string? contentBranch, ContentSourceType sourceType, ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments) => Record<ClientLaunchContentV2Result>(nameof(OnLaunchContentV2), userId, contentId, contentBranch, sourceType, customLaunchArgumentMode, customLaunchArguments);
    protected override ClientRemoveDeviceV1DummyDeviceResult? OnRemoveDeviceV1DummyDevice(string deviceId) => Record<ClientRemoveDeviceV1DummyDeviceResult>(nameof(OnRemoveDeviceV1DummyDevice), deviceId);
    protected override ClientRequestUserV1LoginResult? OnRequestUserV1Login() => Record<ClientRequestUserV1LoginResult>(nameof(OnRequestUserV1Login));
    /// <summary>
    /// A null userId still counts as one argument, because params wraps the string in a one-element
    /// array; the call prints as OnRequestUserV1Logout(null).
    /// </summary>
    protected override ClientRequestUserV1LogoutResult? OnRequestUserV1Logout(string? userId) => Record<ClientRequestUserV1LogoutResult>(nameof(OnRequestUserV1Logout), userId);
    protected override ClientSendEventV1UserEventResult? OnSendEventV1UserEvent(UserEventInfo userEvent) => Record<ClientSendEventV1UserEventResult>(nameof(OnSendEventV1UserEvent), userEvent);
    protected override ClientSetContentV1ContentInstallActionResult? OnSetContentV1ContentInstallAction(string contentId, string? contentBranch, ContentInstallActionType actionType) => Record<ClientSetContentV1ContentInstallActionResult>(nameof(OnSetContentV1ContentInstallAction), contentId, contentBranch, actionType);
    protected override ClientSetContentV1LatestDownloadRootResult? OnSetContentV1LatestDownloadRoot(DirectoryInfo directoryInfo) => Record<ClientSetContentV1LatestDownloadRootResult>(nameof(OnSetContentV1LatestDownloadRoot), directoryInfo);
    protected override ClientSetContentV1OverallUpdatePolicyResult? OnSetContentV1OverallUpdatePolicy(ContentUpdatePolicyType policyType) => Record<ClientSetContentV1OverallUpdatePolicyResult>(nameof(OnSetContentV1OverallUpdatePolicy), policyType);
    protected override bool OnSetIdentity(ClientIdentityInfo clientIdentity) => Record<bool>(nameof(OnSetIdentity), clientIdentity);
    /// <summary>
    /// The name goes only into the log, and the default reply is true whatever it is.
    /// </summary>
    protected override bool OnSetName(string name) => Record<bool>(nameof(OnSetName), name);
    /// <summary>
    /// The Ok reply does not alter what OnGetContentV1ContentRunningStatus returns, so a test that
    /// follows content to its end scripts both.
    /// </summary>
    protected override ClientTerminateContentV1Result? OnTerminateContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => Record<ClientTerminateContentV1Result>(nameof(OnTerminateContentV1), userId, contentId, contentBranch, sourceType);
    protected override ClientUpdateHostV1Result? OnUpdateHostV1() => Record<ClientUpdateHostV1Result>(nameof(OnUpdateHostV1));
}
