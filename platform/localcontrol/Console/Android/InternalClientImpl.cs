/*
 * Talks to the platform's Android client by calling its Java methods by name. An operation asks
 * RequireClient for the Java client of the current name; GetClient finds it among the kept ones or
 * creates it with the context from GetContext, and its null on failure becomes an exception in
 * RequireClient. The reply is then read getter by getter into a result object, and the payload is
 * read only when StatusOf gives Ok. References made for one operation are disposed when it ends,
 * while the context and the Java clients stay alive and must not be disposed by an operation.
 */
using Engine.JavaBridge;
using Orvo.Halyard.Apis.Log;
using static Orvo.Halyard.Apis.Console.LocalControl;
using UtilConvert = Orvo.Halyard.Apis.Util.Convert;

namespace Orvo.Halyard.Apis.Console.Android;

/// <summary>
/// The transport over the platform's Java client on Android. It carries the name, readiness, the
/// identity, the signed-in users, their internal ids and their scoped access tokens; every other
/// operation answers <c>NotAvailable</c> without touching Java.
/// </summary>
/// <remarks>
/// Threads: runs on the caller's thread; Java is reached through the engine's Java bridge. The context and
/// the Java clients are process-wide and shared by every transport object, so they are read and filled only
/// under <c>StateLock</c>; the Java calls of an operation run outside it. Each Java client is made with the
/// name of the client that first needs it, and kept per name for the process.
/// </remarks>
internal sealed class InternalClientImpl : InternalClient
{
    internal const string AndroidClientClassFullName = "com.orvo.halyard.android.console.LocalControlClient";
    /// <summary>
    /// The dollar sign is how Java's class lookup writes a nested class, here ClientIdentityInfo
    /// inside LocalControl; a dot in its place would not be found.
    /// </summary>
    internal const string AndroidClientIdentityClassFullName = "com.orvo.halyard.android.console.LocalControl$ClientIdentityInfo";
    internal const string AndroidActivityThreadFullName = "android.app.ActivityThread";
    internal const string AndroidActivityThreadMethodNameCurrentApplication = "currentApplication";
    /// <summary>
    /// The player class and field names come from the engine bridge's constants. Const values are
    /// copied in at compile time, so a change there needs a rebuild here.
    /// </summary>
    internal const string AndroidEnginePlayerClassFullName = Engine.JavaBridge.JavaRuntime.PlayerClassName;
    internal const string AndroidEnginePlayerFieldNameCurrentActivity = Engine.JavaBridge.JavaRuntime.CurrentActivityFieldName;

    /// <summary>
    /// Static like the state it guards: a lock per transport would let two transports create the
    /// same Java client at once.
    /// </summary>
    private static readonly object StateLock = new();
    /// <summary>
    /// Keyed by the exact, case-sensitive client name. GetClient adds an entry only on success and
    /// only Reset removes it, so a client taken from here stays in use after the lock is released.
    /// </summary>
    private static readonly Dictionary<string, JavaObject> AndroidClients = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means that no context has been found yet; the next client creation then searches again.
    /// </summary>
    private static JavaObject? _context;

    private string _androidClientName;

    internal InternalClientImpl(string clientName)
    {
        // Null becomes an empty name because a null key would make the dictionary lookup in
        // GetClient throw, and that lookup stands before its try.
        _androidClientName = clientName ?? "";
    }

    private static Logger Log => Logger.GetInstance(typeof(InternalClientImpl));

    /// <summary>Test seam: drops the kept context and Java clients (without releasing them).</summary>
    internal static void Reset()
    {
        lock (StateLock)
        {
            AndroidClients.Clear();
            _context = null;
        }
    }

    protected override bool OnSetName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        // Calls nothing in Java. The next operation looks up or creates the client for the new
        // name, and the one made under the old name stays kept.
        _androidClientName = name;
        return true;
    }

    /// <summary>
    /// Throws when no Java client can be had; false comes only from the Java side.
    /// </summary>
    protected override bool OnIsReady() => RequireClient().Call<bool>("isReady");

    protected override bool OnSetIdentity(ClientIdentityInfo clientIdentity)
    {
        try
        {
            using var identityClass = JavaRuntime.FindClass(AndroidClientIdentityClassFullName);
            using var identity = identityClass.New();
            // Each setter's returned reference is the one carried to the next step, so a null ends
            // the chain with an exception. Each is disposed on its own.
            using var withId = identity.Call<JavaObject?>("setClientId", clientIdentity.ClientId)
                ?? throw new InvalidOperationException("setClientId returned no identity object.");
            using var withSecret = withId.Call<JavaObject?>("setClientSecret", clientIdentity.ClientSecret)
                ?? throw new InvalidOperationException("setClientSecret returned no identity object.");
            using var answer = RequireClient().Call<JavaObject?>("setIdentity", withSecret);
            // Only whether an object came back counts; its content is not read.
            return answer != null;
        }
        catch (Exception e) when (Quotes(e, clientIdentity.ClientSecret))
        {
            // The Java side may quote its arguments; the secret must not travel on in the failure text.
            throw new InvalidOperationException(
                "The Android client failed to take the client identity: " +
                e.Message.Replace(clientIdentity.ClientSecret!, "***", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Searches the full exception text, inner exceptions included, since the secret may sit deeper
    /// than Message. For the same reason the replacement exception carries no inner exception. A
    /// null or empty secret gives false, because Contains throws on null and Replace on an empty
    /// search text; the first exception then passes on unchanged.
    /// </summary>
    private static bool Quotes(Exception e, string? secret) =>
        !string.IsNullOrEmpty(secret) && e.ToString().Contains(secret, StringComparison.Ordinal);

    protected override ClientGetUserV1ListResult? OnGetUserV1List()
    {
        using var reply = RequireClient().Call<JavaObject?>("getUserV1List")
            ?? throw new InvalidOperationException("getUserV1List returned no reply.");
        var result = new ClientGetUserV1ListResult { Status = StatusOf(reply) };
        if (result.Status != ClientGenericStatus.Ok) return result;
        using var list = reply.Call<JavaObject?>("getUserList");
        // Ok without a list keeps the status Ok and leaves UserList unassigned, unlike the token
        // request, which turns Ok without a token into InvalidResponse.
        if (list == null) return result;
        var users = new List<string>();
        for (var i = 0; i < list.Call<int>("size"); i++)
        {
            var user = list.Call<string?>("get", i);
            // Blank entries are dropped, so positions can shift: u1, blank, u2 in Java becomes a
            // list of two with u2 at index 1.
            if (!string.IsNullOrWhiteSpace(user)) users.Add(user);
        }
        result.UserList = users;
        return result;
    }

    protected override ClientGetUserV1UserInternalIdResult? OnGetUserV1UserInternalId(string userId)
    {
        using var reply = RequireClient().Call<JavaObject?>("getUserV1UserInternalId", userId)
            ?? throw new InvalidOperationException("getUserV1UserInternalId returned no reply.");
        var result = new ClientGetUserV1UserInternalIdResult { Status = StatusOf(reply) };
        // A null id becomes an empty string while the status stays Ok; under another status
        // InternalId is not assigned.
        if (result.Status == ClientGenericStatus.Ok)
            result.InternalId = reply.Call<string?>("getInternalId") ?? "";
        return result;
    }

    protected override ClientGetUserV2UserAccessTokenResult? OnGetUserV2UserAccessToken(string userId, ISet<string>? accessTokenScope, string? internalAccountClientId)
    {
        var client = RequireClient();
        using var scopes = ToJavaStringList(accessTokenScope);
        using var reply = client.Call<JavaObject?>("getUserV2UserAccessToken", userId, scopes, internalAccountClientId)
            ?? throw new InvalidOperationException("getUserV2UserAccessToken returned no reply.");
        var result = new ClientGetUserV2UserAccessTokenResult();
        // Read before the status check, so the caller gets the token status even when the request
        // did not end in Ok. It is matched by description, whereas StatusOf matches by name.
        using (var internalStatus = reply.Call<JavaObject?>("getInternalStatus"))
            result.InternalStatus = UtilConvert.ToTypeByDescription<UserAccessTokenStatus>(internalStatus?.Call<string?>("toString"));
        result.Status = StatusOf(reply);
        if (result.Status != ClientGenericStatus.Ok) return result;
        using var token = reply.Call<JavaObject?>("getUserAccessToken");
        if (token != null)
        {
            var info = new UserAccessTokenInfo
            {
                AccessToken = token.Call<string?>("getAccessToken") ?? "",
                AccessTokenExpiryTimeInSec = token.Call<int>("getAccessTokenExpiryTimeInSec"),
                AccessTokenIssueTimeInSec = token.Call<int>("getAccessTokenIssueTimeInSec"),
            };
            // A null from getAccessToken has become an empty string by now, so null and blank
            // tokens both fail this test and end as InvalidResponse, with UserAccessToken
            // unassigned.
            if (!string.IsNullOrWhiteSpace(info.AccessToken))
            {
                result.UserAccessToken = info;
                return result;
            }
        }
        // "Ok" without a token is no answer the caller can use.
        result.Status = ClientGenericStatus.InvalidResponse;
        return result;
    }

    /// <summary>
    /// The Java status travels as text: its toString result is matched to an enum member by name,
    /// so renaming a member breaks the match. A missing status object hands null to the converter.
    /// </summary>
    private static ClientGenericStatus StatusOf(JavaObject reply)
    {
        using var status = reply.Call<JavaObject?>("getStatus");
        return UtilConvert.ToTypeByName<ClientGenericStatus>(status?.Call<string?>("toString"));
    }

    /// <summary>
    /// A null set stays null and an empty set becomes an empty Java list, so Java can tell the two
    /// apart. For scopes a and b, newInstance makes a String array of 2, set fills indexes 0 and 1
    /// in the set's enumeration order, and asList wraps it as a list of two. The caller disposes
    /// the list.
    /// </summary>
    private static JavaObject? ToJavaStringList(ISet<string>? strings)
    {
        if (strings == null) return null;
        using var stringClass = JavaRuntime.FindClass("java.lang.String");
        using var arrayClass = JavaRuntime.FindClass("java.lang.reflect.Array");
        using var array = arrayClass.CallStatic<JavaObject?>("newInstance", stringClass, strings.Count)
            ?? throw new InvalidOperationException("Array.newInstance returned no array.");
        var index = 0;
        foreach (var text in strings)
        {
            // Disposed on each pass so that references do not pile up with a large set; the Java
            // array keeps the string itself alive.
            using var javaText = stringClass.New(text);
            arrayClass.CallStatic("set", array, index++, javaText);
        }
        using var arrays = JavaRuntime.FindClass("java.util.Arrays");
        // The list is backed by the array on the Java side, so it stays filled after the array
        // reference here is disposed.
        return arrays.CallStatic<JavaObject?>("asList", array);
    }

    /// <summary>
    /// The client returned is shared, so callers must not put it in a using. If creation threw,
    /// GetClient has already logged the cause, which this message leaves out.
    /// </summary>
    private JavaObject RequireClient() =>
        GetClient() ?? throw new InvalidOperationException("The platform's Android client is not available.");

    private JavaObject? GetClient()
    {
        // Copied once, so that lookup, creation and storing use one name even if OnSetName runs on
        // another thread meanwhile.
        var name = _androidClientName;
        lock (StateLock)
        {
            if (AndroidClients.TryGetValue(name, out var known)) return known;
            try
            {
                using var clientClass = JavaRuntime.FindClass(AndroidClientClassFullName);
                // Created under the lock, so threads asking for the same name get one client.
                // GetContext may give null, which is then passed to getInstance as it is.
                var created = clientClass.CallStatic<JavaObject?>("getInstance", GetContext(), name);
                // Failure is not remembered: a null or an exception leaves no entry, and the next
                // operation tries again.
                if (created != null) AndroidClients[name] = created;
                return created;
            }
            catch (Exception e)
            {
                Log.Error($"Can not get Android client: {e}", "GetClient");
                return null;
            }
        }
    }

    // Called under StateLock.
    private static JavaObject? GetContext()
    {
        // The player's current activity is preferred; the application object is asked for only
        // when that gives null. The first one found is kept and reused for clients of other names.
        _context ??= GetContextFromEnginePlayer() ?? GetContextFromActivityThread();
        return _context;
    }

    /// <summary>
    /// A failure is logged as a warning and becomes null, so that GetContext can go on to its
    /// second source instead of giving up.
    /// </summary>
    private static JavaObject? GetContextFromEnginePlayer()
    {
        try
        {
            using var player = JavaRuntime.FindClass(AndroidEnginePlayerClassFullName);
            // Handed over without a using because GetContext keeps it; only the class reference is
            // released here.
            return player.GetStatic<JavaObject?>(AndroidEnginePlayerFieldNameCurrentActivity);
        }
        catch (Exception e)
        {
            Log.Warn($"Can not get context from EnginePlayer: {e}", "GetContextFromEnginePlayer");
            return null;
        }
    }

    /// <summary>
    /// The last source: currentApplication is a static call that needs no activity. A null from
    /// here leaves the context unset.
    /// </summary>
    private static JavaObject? GetContextFromActivityThread()
    {
        try
        {
            using var activityThread = JavaRuntime.FindClass(AndroidActivityThreadFullName);
            return activityThread.CallStatic<JavaObject?>(AndroidActivityThreadMethodNameCurrentApplication);
        }
        catch (Exception e)
        {
            Log.Warn($"Can not get context from ActivityThread: {e}", "GetContextFromActivityThread");
            return null;
        }
    }

    /// <summary>
    /// Makes a new result for each call, so callers share no instance; the constraints are what
    /// allow T to be constructed and its Status set.
    /// </summary>
    private static T NotAvailable<T>() where T : class, IClientResult, new() =>
        new() { Status = ClientGenericStatus.NotAvailable };

    /// <summary>
    /// From here on no operation calls RequireClient, so none of them creates a Java client or
    /// throws for lack of one. To support one, replace its body and check the reply's status as the
    /// operations above do.
    /// </summary>
    protected override ClientAddDeviceV1DummyDeviceResult? OnAddDeviceV1DummyDevice(DummyDeviceInfo dummyDeviceInfo) => NotAvailable<ClientAddDeviceV1DummyDeviceResult>();
    protected override ClientCancelUserV1LoginResult? OnCancelUserV1Login(string loginTrackingId) => NotAvailable<ClientCancelUserV1LoginResult>();
    protected override ClientCheckContentV1ListResult? OnCheckContentV1List() => NotAvailable<ClientCheckContentV1ListResult>();
    protected override ClientCheckHostV1UpdateResult? OnCheckHostV1Update() => NotAvailable<ClientCheckHostV1UpdateResult>();
    protected override ClientGetContentV1ContentDetailsResult? OnGetContentV1ContentDetails(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => NotAvailable<ClientGetContentV1ContentDetailsResult>();
    protected override ClientGetContentV1ContentDetailsExtraResult? OnGetContentV1ContentDetailsExtra(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => NotAvailable<ClientGetContentV1ContentDetailsExtraResult>();
    protected override ClientGetContentV1ContentDetailsExtraListResult? OnGetContentV1ContentDetailsExtraList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => NotAvailable<ClientGetContentV1ContentDetailsExtraListResult>();
    protected override ClientGetContentV1ContentDetailsListResult? OnGetContentV1ContentDetailsList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) => NotAvailable<ClientGetContentV1ContentDetailsListResult>();
    protected override ClientGetContentV1ContentInstallStatusResult? OnGetContentV1ContentInstallStatus(string contentId, string? contentBranch, string? contentLocale) => NotAvailable<ClientGetContentV1ContentInstallStatusResult>();
    protected override ClientGetContentV1ContentOwnershipResult? OnGetContentV1ContentOwnership(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => NotAvailable<ClientGetContentV1ContentOwnershipResult>();
    protected override ClientGetContentV1ContentOwnershipListResult? OnGetContentV1ContentOwnershipList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) => NotAvailable<ClientGetContentV1ContentOwnershipListResult>();
    protected override ClientGetContentV1ContentRunningStatusResult? OnGetContentV1ContentRunningStatus(string contentId, ContentSourceType sourceType) => NotAvailable<ClientGetContentV1ContentRunningStatusResult>();
    protected override ClientGetContentV1ContentUsageResult? OnGetContentV1ContentUsage(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => NotAvailable<ClientGetContentV1ContentUsageResult>();
    protected override ClientGetContentV1ContentUsageListResult? OnGetContentV1ContentUsageList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) => NotAvailable<ClientGetContentV1ContentUsageListResult>();
    protected override ClientGetContentV1LatestDownloadRootResult? OnGetContentV1LatestDownloadRoot() => NotAvailable<ClientGetContentV1LatestDownloadRootResult>();
    protected override ClientGetContentV1LaunchStatusResult? OnGetContentV1LaunchStatus(string launchTrackingId) => NotAvailable<ClientGetContentV1LaunchStatusResult>();
    protected override ClientGetContentV1ListResult? OnGetContentV1List() => NotAvailable<ClientGetContentV1ListResult>();
    protected override ClientGetContentV1OverallUpdatePolicyResult? OnGetContentV1OverallUpdatePolicy() => NotAvailable<ClientGetContentV1OverallUpdatePolicyResult>();
    protected override ClientGetContentV1TerminateStatusResult? OnGetContentV1TerminateStatus(string terminateTrackingId) => NotAvailable<ClientGetContentV1TerminateStatusResult>();
    protected override ClientGetDeviceV1DeviceResult? OnGetDeviceV1Device(string deviceId) => NotAvailable<ClientGetDeviceV1DeviceResult>();
    protected override ClientGetDeviceV1ListResult? OnGetDeviceV1List() => NotAvailable<ClientGetDeviceV1ListResult>();
    protected override ClientGetHostV1LocaleResult? OnGetHostV1Locale() => NotAvailable<ClientGetHostV1LocaleResult>();
    protected override ClientGetHostV1ServiceConfigResult? OnGetHostV1ServiceConfig() => NotAvailable<ClientGetHostV1ServiceConfigResult>();
    protected override ClientGetHostV1VersionResult? OnGetHostV1Version() => NotAvailable<ClientGetHostV1VersionResult>();
    protected override ClientGetUserV1LoginStatusResult? OnGetUserV1LoginStatus(string loginTrackingId) => NotAvailable<ClientGetUserV1LoginStatusResult>();
    protected override ClientGetUserV1LogoutStatusResult? OnGetUserV1LogoutStatus(string logoutTrackingId) => NotAvailable<ClientGetUserV1LogoutStatusResult>();
    protected override ClientGetUserV1UserAccessTokenResult? OnGetUserV1UserAccessToken(string userId) => NotAvailable<ClientGetUserV1UserAccessTokenResult>();
    protected override ClientGetUserV1UserInternalDetailsResult? OnGetUserV1UserInternalDetails(string userId) => NotAvailable<ClientGetUserV1UserInternalDetailsResult>();
    protected override ClientLaunchContentV1Result? OnLaunchContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => NotAvailable<ClientLaunchContentV1Result>();
    protected override ClientLaunchContentV2Result? OnLaunchContentV2(string userId, string contentId, string? contentBranch, ContentSourceType sourceType, ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments) => NotAvailable<ClientLaunchContentV2Result>();
    protected override ClientRemoveDeviceV1DummyDeviceResult? OnRemoveDeviceV1DummyDevice(string deviceId) => NotAvailable<ClientRemoveDeviceV1DummyDeviceResult>();
    protected override ClientRequestUserV1LoginResult? OnRequestUserV1Login() => NotAvailable<ClientRequestUserV1LoginResult>();
    protected override ClientRequestUserV1LogoutResult? OnRequestUserV1Logout(string? userId) => NotAvailable<ClientRequestUserV1LogoutResult>();
    protected override ClientSendEventV1UserEventResult? OnSendEventV1UserEvent(UserEventInfo userEvent) => NotAvailable<ClientSendEventV1UserEventResult>();
    protected override ClientSetContentV1ContentInstallActionResult? OnSetContentV1ContentInstallAction(string contentId, string? contentBranch, ContentInstallActionType actionType) => NotAvailable<ClientSetContentV1ContentInstallActionResult>();
    protected override ClientSetContentV1LatestDownloadRootResult? OnSetContentV1LatestDownloadRoot(DirectoryInfo directoryInfo) => NotAvailable<ClientSetContentV1LatestDownloadRootResult>();
    protected override ClientSetContentV1OverallUpdatePolicyResult? OnSetContentV1OverallUpdatePolicy(ContentUpdatePolicyType policyType) => NotAvailable<ClientSetContentV1OverallUpdatePolicyResult>();
    protected override ClientTerminateContentV1Result? OnTerminateContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) => NotAvailable<ClientTerminateContentV1Result>();
    protected override ClientUpdateHostV1Result? OnUpdateHostV1() => NotAvailable<ClientUpdateHostV1Result>();
}
