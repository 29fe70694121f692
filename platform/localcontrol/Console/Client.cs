/*
 * Hands out named clients for the platform service and defines the call path shared by their
 * operations. GetInstance looks a client up by type and name, builds it through a public
 * one-string constructor if absent, and falls back to DefaultClient when that is impossible. A
 * public operation reduces its arguments to one validity flag and a closure over its abstract On
 * hook, then passes both to Run, which turns bad input, exceptions and null answers into a typed
 * result. Shorter overloads only fill in defaults and call the longest one. Register affects later
 * lookups that name no type, so it belongs before the first of them.
 */
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>
    /// The SDK's synchronous client of the platform service on this device. Every operation checks its
    /// arguments, hands the client name over where the service needs it, calls its hook and never throws:
    /// rejected arguments give <c>InvalidData</c>, a failed or empty transport answer a fresh <c>Unknown</c> result.
    /// </summary>
    /// <remarks>
    /// Threads: any thread may call. <c>InstancesLock</c> guards the registry only, never across construction
    /// or logging. Each client serialises its own operations on <c>_operationLock</c>, because a registered
    /// client is shared by the whole process and its transport keeps unsynchronised state;
    /// <see cref="WithClientIdentity{T}"/> holds that lock across the identity and the work that follows it.
    /// </remarks>
    public abstract class Client
    {
        /// <summary>
        /// Must stay non-empty: the parameterless GetInstance relies on that when it asserts a
        /// non-null result.
        /// </summary>
        private const string DefaultName = "{a900ca84-db76-4faf-bc90-bf2261adfc13}";

        /// <summary>
        /// Keyed by the requested type's full name plus the client name, compared ordinally, so
        /// names differing only in case get separate clients. The first client stored under a key
        /// stays there until Reset.
        /// </summary>
        private static readonly Dictionary<string, Client> Instances = new(StringComparer.Ordinal);
        private static readonly object InstancesLock = new();
        /// <summary>
        /// Starts as the abstract Client itself, which cannot be constructed, so DoGetInstance
        /// builds a DefaultClient until Register names another type.
        /// </summary>
        private static Type _defaultType = typeof(Client);

        /// <summary>
        /// Monitor locks are reentrant, and this class depends on it: WithClientIdentity holds the
        /// lock while SetClientIdentity, and then the caller's operation, take it again on the same
        /// thread.
        /// </summary>
        private readonly object _operationLock = new();

        /// <summary>
        /// Turns a null name into an empty string, so Name and the value given to OnSetName are
        /// never null.
        /// </summary>
        protected Client(string name)
        {
            Name = name ?? "";
        }

        public string Name { get; }

        private static Logger Log => Logger.GetInstance(typeof(Client));

        /// <summary>
        /// The null-forgiving mark holds because a null result comes only from a null or empty
        /// name, and DefaultName is neither.
        /// </summary>
        public static Client GetInstance() => GetInstance(DefaultName)!;

        /// <summary>
        /// Looks up under the type registered at the moment of the call. The same name asked for
        /// before and after a Register of another type therefore leads to two different clients.
        /// </summary>
        public static Client? GetInstance(string? name) => GetInstance(_defaultType, name);

        /// <summary>
        /// Ignores the registered default and uses T for both key and construction. The return type
        /// is Client and not T because a T that cannot be built yields a DefaultClient, so a caller
        /// must test the type before casting.
        /// </summary>
        public static Client? GetInstance<T>(string? name) where T : Client => GetInstance(typeof(T), name);

        /// <summary>
        /// Only records the type; nothing is constructed or checked for a usable constructor until
        /// the next GetInstance. Clients already in the registry stay there under their old keys.
        /// </summary>
        public static void Register<T>() where T : Client
        {
            _defaultType = typeof(T);
            Log.Info($"Registered default Client type to {typeof(T).FullName}", "Register");
        }

        /// <summary>Test seam: forgets every registered client, the registered type and the desktop's console library.</summary>
        internal static void Reset()
        {
            // Only the registry forgets the clients; a caller still holding one can go on using
            // it, while the next lookup of that name builds a new one.
            lock (InstancesLock) Instances.Clear();
            _defaultType = typeof(Client);
            Windows.ConsoleLibraries.Reset();
        }

        /// <summary>
        /// Common end of the public lookups. It returns null just for a null or empty name; a name
        /// made only of white space passes this test, is rejected by DoGetInstance with an
        /// exception, and so ends in the fallback below.
        /// </summary>
        private static Client? GetInstance(Type type, string? name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            try
            {
                return DoGetInstance(type, name);
            }
            catch (Exception e)
            {
                // Constructor failures arrive here wrapped by reflection in a
                // TargetInvocationException, so the whole exception is logged to keep the inner
                // cause visible.
                Log.Fatal($"Instance initialization error: {e}", "GetInstance");
                Log.Info($"Initializing {typeof(DefaultLocalControl.DefaultClient).FullName}...", "GetInstance");
                // This fallback is not put in the registry. Each later call with the same type and
                // name tries the real construction again, and if that keeps failing, each call
                // returns a separate DefaultClient.
                return new DefaultLocalControl.DefaultClient(name);
            }
        }

        /// <summary>
        /// Finds or builds the client in three steps: look up under the lock, construct without it,
        /// then store under the lock again. Constructing outside keeps a slow or re-entrant
        /// constructor from blocking or disturbing other lookups.
        /// </summary>
        private static Client DoGetInstance(Type type, string name)
        {
            if (type == null || string.IsNullOrWhiteSpace(name))
                throw new ArgumentException("Invalid arguments to get Client instance");
            // The key uses the requested type, not the type finally built. With the initial
            // default and the name "abc" it ends in "Client_name_abc", although the object stored
            // there is a DefaultClient.
            var key = type.FullName + "_name_" + name;
            lock (InstancesLock)
            {
                if (Instances.TryGetValue(key, out var found)) return found;
            }
            Log.Info($"Initializing {key}...", "DoGetInstance");
            Client created;
            // An abstract type is ruled out first, since invoking its constructor would throw.
            // GetConstructor with only parameter types finds public instance constructors, so a
            // subclass whose string constructor is protected or internal is treated as having none
            // and is replaced by DefaultClient.
            var constructor = type.IsAbstract ? null : type.GetConstructor([typeof(string)]);
            if (constructor == null)
            {
                Log.Info($"Initializing {typeof(DefaultLocalControl.DefaultClient).FullName}...", "DoGetInstance");
                created = new DefaultLocalControl.DefaultClient(name);
            }
            else
            {
                created = (Client)constructor.Invoke([name]);
            }
            lock (InstancesLock)
            {
                // TryAdd leaves an entry made by another thread since the lookup untouched, so
                // clients already handed out from the registry remain the registered ones.
                Instances.TryAdd(key, created);
            }
            // A caller that lost the race keeps its own client, unregistered.
            return created;
        }

        /// <summary>
        /// Sets the identity and runs <paramref name="operation"/> under this client's lock, so that a
        /// caller on another thread cannot swap the shared client's identity in between.
        /// </summary>
        public T WithClientIdentity<T>(ClientIdentityInfo? clientIdentity, Func<Client, T> operation)
        {
            // Checked before the lock and outside any catch, so a null delegate throws to the
            // caller. Exceptions from the delegate itself also pass through, with the locks
            // released on the way out.
            ArgumentNullException.ThrowIfNull(operation);
            lock (_operationLock)
            {
                // The hook may answer with a different client, so the delegate must work on the
                // client it is given and not on the one it was called through. A null identity
                // gives this client back unchanged.
                var client = SetClientIdentity(clientIdentity);
                if (ReferenceEquals(client, this)) return operation(client);
                // Another client has its own lock, which must be held as well for its identity to
                // stay put during the operation. The order is this client first, then the returned
                // one; code that takes both locks the other way round could deadlock.
                lock (client._operationLock) return operation(client);
            }
        }

        /// <summary>
        /// Stands apart from Run because it returns a plain bool and not a result object. An
        /// exception from either hook is logged and reported as not ready.
        /// </summary>
        public bool IsReady()
        {
            lock (_operationLock)
            {
                try
                {
                    OnSetName(Name);
                    return OnIsReady();
                }
                catch (Exception e)
                {
                    Log.Error(e.ToString(), nameof(IsReady));
                    return false;
                }
            }
        }

        /// <summary>
        /// Returns the client to use from here on: the one the hook supplies, or this one if the
        /// identity is null, the hook returns null or a hook throws. A null identity returns before
        /// the lock and calls no hook, so it does not clear an identity set earlier.
        /// </summary>
        public Client SetClientIdentity(ClientIdentityInfo? clientIdentity)
        {
            if (clientIdentity == null) return this;
            lock (_operationLock)
            {
                try
                {
                    OnSetName(Name);
                    return OnSetClientIdentity(clientIdentity) ?? this;
                }
                catch (Exception e)
                {
                    // The secret is masked in the full exception text, including inner exceptions
                    // and stack trace, before the logger sees any of it.
                    Log.Error(Redact(e.ToString(), clientIdentity.ClientSecret), nameof(SetClientIdentity));
                    return this;
                }
            }
        }

        // A transport's failure text may quote what it was handed; the secret must not reach the log.
        private static string Redact(string text, string? secret) =>
            string.IsNullOrEmpty(secret) ? text : text.Replace(secret, "***", StringComparison.Ordinal);

        /// <summary>
        /// The path taken by the operations that return a result object. The valid flag is worked
        /// out by the caller before entry, and the hook closure runs only if it is true, which is
        /// what justifies the null-forgiving marks inside those closures. The constraints let this
        /// method create a TResult and set its Status without knowing the concrete type.
        /// </summary>
        private TResult Run<TResult>(string operation, bool nameFirst, bool valid, Func<TResult?> hook)
            where TResult : class, IClientResult, new()
        {
            // Rejected input returns before the lock, so it neither waits for a running operation
            // nor reaches a hook. GetDeviceV1Device("  ") is blank, so valid is false and the
            // answer is InvalidData without OnSetName being called.
            if (!valid) return new TResult { Status = ClientGenericStatus.InvalidData };
            lock (_operationLock)
            {
                try
                {
                    // Runs inside the try and under the same lock as the hook, so no other
                    // operation on this client can come between the name and the call that needs
                    // it. If it throws, the hook is skipped and the caller gets a fresh result.
                    if (nameFirst) OnSetName(Name);
                    return hook() ?? new TResult();
                }
                catch (Exception e)
                {
                    Log.Error(e.ToString(), operation);
                    return new TResult();
                }
            }
        }

        /// <summary>
        /// Null, empty and all-white-space text count as missing, so ids such as "" and "  " are
        /// both refused before a hook sees them.
        /// </summary>
        private static bool Blank(string? text) => string.IsNullOrWhiteSpace(text);

        /// <summary>
        /// Tests only for a null or zero-length list and does not look at the entries: a list
        /// holding one blank id has Count 1 and goes on to the hook.
        /// </summary>
        private static bool Empty(IList<string>? list) => list == null || list.Count == 0;

        public ClientAddDeviceV1DummyDeviceResult AddDeviceV1DummyDevice(DummyDeviceInfo? dummyDeviceInfo) =>
            Run(nameof(AddDeviceV1DummyDevice), false, dummyDeviceInfo != null, () => OnAddDeviceV1DummyDevice(dummyDeviceInfo!));

        public ClientCancelUserV1LoginResult CancelUserV1Login(string? loginTrackingId) =>
            Run(nameof(CancelUserV1Login), false, !Blank(loginTrackingId), () => OnCancelUserV1Login(loginTrackingId!));

        public ClientCheckContentV1ListResult CheckContentV1List() =>
            Run(nameof(CheckContentV1List), true, true, OnCheckContentV1List);

        public ClientCheckHostV1UpdateResult CheckHostV1Update() =>
            Run(nameof(CheckHostV1Update), true, true, OnCheckHostV1Update);

        /// <summary>
        /// The second argument here is the locale, whereas in the four-argument overload the second
        /// is the branch. Both are strings, so the compiler will not notice a mix-up when a call is
        /// widened from one form to the other.
        /// </summary>
        public ClientGetContentV1ContentDetailsResult GetContentV1ContentDetails(string? contentId, string? contentLocale) =>
            GetContentV1ContentDetails(contentId, null, contentLocale, ContentSourceType.Brellis);

        /// <summary>
        /// Only the content id is required. Branch and locale reach the hook as given, null
        /// included, so implementations must handle their absence.
        /// </summary>
        public ClientGetContentV1ContentDetailsResult GetContentV1ContentDetails(string? contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
            Run(nameof(GetContentV1ContentDetails), true, !Blank(contentId),
                () => OnGetContentV1ContentDetails(contentId!, contentBranch, contentLocale, sourceType));

        public ClientGetContentV1ContentDetailsExtraResult GetContentV1ContentDetailsExtra(string? contentId, string? contentLocale) =>
            GetContentV1ContentDetailsExtra(contentId, null, contentLocale, ContentSourceType.Brellis);

        public ClientGetContentV1ContentDetailsExtraResult GetContentV1ContentDetailsExtra(string? contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
            Run(nameof(GetContentV1ContentDetailsExtra), true, !Blank(contentId),
                () => OnGetContentV1ContentDetailsExtra(contentId!, contentBranch, contentLocale, sourceType));

        public ClientGetContentV1ContentDetailsExtraListResult GetContentV1ContentDetailsExtraList(IList<string>? contentIdList, string? contentLocale) =>
            GetContentV1ContentDetailsExtraList(contentIdList, null, contentLocale, ContentSourceType.Brellis);

        public ClientGetContentV1ContentDetailsExtraListResult GetContentV1ContentDetailsExtraList(IList<string>? contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
            Run(nameof(GetContentV1ContentDetailsExtraList), true, !Empty(contentIdList),
                () => OnGetContentV1ContentDetailsExtraList(contentIdList!, contentBranch, contentLocale, sourceType));

        public ClientGetContentV1ContentDetailsListResult GetContentV1ContentDetailsList(IList<string>? contentIdList, string? contentLocale) =>
            GetContentV1ContentDetailsList(contentIdList, null, contentLocale, ContentSourceType.Brellis);

        public ClientGetContentV1ContentDetailsListResult GetContentV1ContentDetailsList(IList<string>? contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
            Run(nameof(GetContentV1ContentDetailsList), true, !Empty(contentIdList),
                () => OnGetContentV1ContentDetailsList(contentIdList!, contentBranch, contentLocale, sourceType));

        public ClientGetContentV1ContentInstallStatusResult GetContentV1ContentInstallStatus(string? contentId, string? contentBranch, string? contentLocale) =>
            Run(nameof(GetContentV1ContentInstallStatus), true, !Blank(contentId),
                () => OnGetContentV1ContentInstallStatus(contentId!, contentBranch, contentLocale));

        public ClientGetContentV1ContentOwnershipResult GetContentV1ContentOwnership(string? userId, string? contentId) =>
            GetContentV1ContentOwnership(userId, contentId, null, ContentSourceType.Brellis);

        /// <summary>
        /// Both ids must be present; one blank id is enough for InvalidData, and the result does
        /// not say which one it was.
        /// </summary>
        public ClientGetContentV1ContentOwnershipResult GetContentV1ContentOwnership(string? userId, string? contentId, string? contentBranch, ContentSourceType sourceType) =>
            Run(nameof(GetContentV1ContentOwnership), true, !Blank(userId) && !Blank(contentId),
                () => OnGetContentV1ContentOwnership(userId!, contentId!, contentBranch, sourceType));

        public ClientGetContentV1ContentOwnershipListResult GetContentV1ContentOwnershipList(string? userId, IList<string>? contentIdList) =>
            GetContentV1ContentOwnershipList(userId, contentIdList, null, ContentSourceType.Brellis);

        public ClientGetContentV1ContentOwnershipListResult GetContentV1ContentOwnershipList(string? userId, IList<string>? contentIdList, string? contentBranch, ContentSourceType sourceType) =>
            Run(nameof(GetContentV1ContentOwnershipList), true, !Blank(userId) && !Empty(contentIdList),
                () => OnGetContentV1ContentOwnershipList(userId!, contentIdList!, contentBranch, sourceType));

        /// <summary>
        /// Takes no branch and does not send the name first, unlike the install status query above.
        /// </summary>
        public ClientGetContentV1ContentRunningStatusResult GetContentV1ContentRunningStatus(string? contentId, ContentSourceType sourceType) =>
            Run(nameof(GetContentV1ContentRunningStatus), false, !Blank(contentId),
                () => OnGetContentV1ContentRunningStatus(contentId!, sourceType));

        public ClientGetContentV1ContentUsageResult GetContentV1ContentUsage(string? userId, string? contentId) =>
            GetContentV1ContentUsage(userId, contentId, null, ContentSourceType.Brellis);

        public ClientGetContentV1ContentUsageResult GetContentV1ContentUsage(string? userId, string? contentId, string? contentBranch, ContentSourceType sourceType) =>
            Run(nameof(GetContentV1ContentUsage), true, !Blank(userId) && !Blank(contentId),
                () => OnGetContentV1ContentUsage(userId!, contentId!, contentBranch, sourceType));

        public ClientGetContentV1ContentUsageListResult GetContentV1ContentUsageList(string? userId, IList<string>? contentIdList) =>
            GetContentV1ContentUsageList(userId, contentIdList, null, ContentSourceType.Brellis);

        public ClientGetContentV1ContentUsageListResult GetContentV1ContentUsageList(string? userId, IList<string>? contentIdList, string? contentBranch, ContentSourceType sourceType) =>
            Run(nameof(GetContentV1ContentUsageList), true, !Blank(userId) && !Empty(contentIdList),
                () => OnGetContentV1ContentUsageList(userId!, contentIdList!, contentBranch, sourceType));

        public ClientGetContentV1LatestDownloadRootResult GetContentV1LatestDownloadRoot() =>
            Run(nameof(GetContentV1LatestDownloadRoot), false, true, OnGetContentV1LatestDownloadRoot);

        public ClientGetContentV1LaunchStatusResult GetContentV1LaunchStatus(string? launchTrackingId) =>
            Run(nameof(GetContentV1LaunchStatus), true, !Blank(launchTrackingId), () => OnGetContentV1LaunchStatus(launchTrackingId!));

        public ClientGetContentV1ListResult GetContentV1List() =>
            Run(nameof(GetContentV1List), true, true, OnGetContentV1List);

        public ClientGetContentV1OverallUpdatePolicyResult GetContentV1OverallUpdatePolicy() =>
            Run(nameof(GetContentV1OverallUpdatePolicy), false, true, OnGetContentV1OverallUpdatePolicy);

        public ClientGetContentV1TerminateStatusResult GetContentV1TerminateStatus(string? terminateTrackingId) =>
            Run(nameof(GetContentV1TerminateStatus), true, !Blank(terminateTrackingId), () => OnGetContentV1TerminateStatus(terminateTrackingId!));

        public ClientGetDeviceV1DeviceResult GetDeviceV1Device(string? deviceId) =>
            Run(nameof(GetDeviceV1Device), true, !Blank(deviceId), () => OnGetDeviceV1Device(deviceId!));

        public ClientGetDeviceV1ListResult GetDeviceV1List() =>
            Run(nameof(GetDeviceV1List), true, true, OnGetDeviceV1List);

        public ClientGetHostV1LocaleResult GetHostV1Locale() =>
            Run(nameof(GetHostV1Locale), true, true, OnGetHostV1Locale);

        public ClientGetHostV1ServiceConfigResult GetHostV1ServiceConfig() =>
            Run(nameof(GetHostV1ServiceConfig), true, true, OnGetHostV1ServiceConfig);

        public ClientGetHostV1VersionResult GetHostV1Version() =>
            Run(nameof(GetHostV1Version), true, true, OnGetHostV1Version);

        public ClientGetUserV1ListResult GetUserV1List() =>
            Run(nameof(GetUserV1List), true, true, OnGetUserV1List);

        public ClientGetUserV1LoginStatusResult GetUserV1LoginStatus(string? loginTrackingId) =>
            Run(nameof(GetUserV1LoginStatus), false, !Blank(loginTrackingId), () => OnGetUserV1LoginStatus(loginTrackingId!));

        public ClientGetUserV1LogoutStatusResult GetUserV1LogoutStatus(string? logoutTrackingId) =>
            Run(nameof(GetUserV1LogoutStatus), false, !Blank(logoutTrackingId), () => OnGetUserV1LogoutStatus(logoutTrackingId!));

        /// <summary>
        /// Sends the name first and passes the hook's answer on unexamined, while the V2 call
        /// neither sends the name nor accepts an Ok answer without a token.
        /// </summary>
        public ClientGetUserV1UserAccessTokenResult GetUserV1UserAccessToken(string? userId) =>
            Run(nameof(GetUserV1UserAccessToken), true, !Blank(userId), () => OnGetUserV1UserAccessToken(userId!));

        public ClientGetUserV1UserInternalDetailsResult GetUserV1UserInternalDetails(string? userId) =>
            Run(nameof(GetUserV1UserInternalDetails), true, !Blank(userId), () => OnGetUserV1UserInternalDetails(userId!));

        public ClientGetUserV1UserInternalIdResult GetUserV1UserInternalId(string? userId) =>
            Run(nameof(GetUserV1UserInternalId), true, !Blank(userId), () => OnGetUserV1UserInternalId(userId!));

        public ClientGetUserV2UserAccessTokenResult GetUserV2UserAccessToken(string? userId) =>
            GetUserV2UserAccessToken(userId, null, null);

        public ClientGetUserV2UserAccessTokenResult GetUserV2UserAccessToken(string? userId, ISet<string>? accessTokenScope) =>
            GetUserV2UserAccessToken(userId, accessTokenScope, null);

        /// <summary>
        /// The shorter overloads end here with null for scope and client id, so the token check
        /// below covers them too.
        /// </summary>
        public ClientGetUserV2UserAccessTokenResult GetUserV2UserAccessToken(string? userId, ISet<string>? accessTokenScope, string? internalAccountClientId)
        {
            // Run never returns null, so the status can be read directly. The check that follows
            // works on the returned object after the lock is released.
            var result = Run(nameof(GetUserV2UserAccessToken), false, !Blank(userId),
                () => OnGetUserV2UserAccessToken(userId!, accessTokenScope, internalAccountClientId));
            // An Ok answer without a usable token is unusable, whatever transport produced it.
            if (result.Status == ClientGenericStatus.Ok && Blank(result.UserAccessToken?.AccessToken))
            {
                // Rewrites the hook's own result object. Ok with a null token object, or with an
                // AccessToken of "", becomes InvalidResponse with no token, so callers may rely on
                // Ok meaning that a non-blank token is there. Other statuses pass through
                // unchanged.
                result.Status = ClientGenericStatus.InvalidResponse;
                result.UserAccessToken = null;
            }
            return result;
        }

        public ClientLaunchContentV1Result LaunchContentV1(string? userId, string? contentId) =>
            LaunchContentV1(userId, contentId, null, ContentSourceType.Brellis);

        public ClientLaunchContentV1Result LaunchContentV1(string? userId, string? contentId, string? contentBranch, ContentSourceType sourceType) =>
            Run(nameof(LaunchContentV1), true, !Blank(userId) && !Blank(contentId),
                () => OnLaunchContentV1(userId!, contentId!, contentBranch, sourceType));

        /// <summary>
        /// Defaults to Disabled launch arguments with null text, so a simple launch carries no
        /// custom arguments.
        /// </summary>
        public ClientLaunchContentV2Result LaunchContentV2(string? userId, string? contentId) =>
            LaunchContentV2(userId, contentId, null, ContentSourceType.Brellis, ContentCustomLaunchArgumentMode.Disabled, null);

        public ClientLaunchContentV2Result LaunchContentV2(string? userId, string? contentId, string? contentBranch, ContentSourceType sourceType) =>
            LaunchContentV2(userId, contentId, contentBranch, sourceType, ContentCustomLaunchArgumentMode.Disabled, null);

        /// <summary>
        /// Unlike LaunchContentV1 it does not send the name first. The argument mode and text are
        /// not checked against each other here; the hook receives both as given.
        /// </summary>
        public ClientLaunchContentV2Result LaunchContentV2(string? userId, string? contentId, string? contentBranch, ContentSourceType sourceType,
            ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments) =>
            Run(nameof(LaunchContentV2), false, !Blank(userId) && !Blank(contentId),
                () => OnLaunchContentV2(userId!, contentId!, contentBranch, sourceType, customLaunchArgumentMode, customLaunchArguments));

        public ClientRequestUserV1LoginResult RequestUserV1Login() =>
            Run(nameof(RequestUserV1Login), false, true, OnRequestUserV1Login);

        /// <summary>
        /// Null or blank user ids are let through on purpose of the signature: valid is always true
        /// and the hook's parameter is nullable, so the implementation decides what a missing user
        /// means.
        /// </summary>
        public ClientRequestUserV1LogoutResult RequestUserV1Logout(string? userId) =>
            Run(nameof(RequestUserV1Logout), false, true, () => OnRequestUserV1Logout(userId));

        public ClientRemoveDeviceV1DummyDeviceResult RemoveDeviceV1DummyDevice(string? deviceId) =>
            Run(nameof(RemoveDeviceV1DummyDevice), false, !Blank(deviceId), () => OnRemoveDeviceV1DummyDevice(deviceId!));

        public ClientSendEventV1UserEventResult SendEventV1UserEvent(UserEventInfo? userEvent) =>
            Run(nameof(SendEventV1UserEvent), false, userEvent != null, () => OnSendEventV1UserEvent(userEvent!));

        public ClientSetContentV1ContentInstallActionResult SetContentV1ContentInstallAction(string? contentId, string? contentBranch, ContentInstallActionType actionType) =>
            Run(nameof(SetContentV1ContentInstallAction), true, !Blank(contentId),
                () => OnSetContentV1ContentInstallAction(contentId!, contentBranch, actionType));

        /// <summary>
        /// Only null is refused; whether the directory exists is not tested before the hook gets
        /// it.
        /// </summary>
        public ClientSetContentV1LatestDownloadRootResult SetContentV1LatestDownloadRoot(DirectoryInfo? directoryInfo) =>
            Run(nameof(SetContentV1LatestDownloadRoot), false, directoryInfo != null, () => OnSetContentV1LatestDownloadRoot(directoryInfo!));

        public ClientSetContentV1OverallUpdatePolicyResult SetContentV1OverallUpdatePolicy(ContentUpdatePolicyType policyType) =>
            Run(nameof(SetContentV1OverallUpdatePolicy), false, true, () => OnSetContentV1OverallUpdatePolicy(policyType));

        public ClientTerminateContentV1Result TerminateContentV1(string? userId, string? contentId) =>
            TerminateContentV1(userId, contentId, null, ContentSourceType.Brellis);

        /// <summary>
        /// Does not send the name first, although GetContentV1TerminateStatus does, so the flag has
        /// to be chosen per operation and not per group of related calls.
        /// </summary>
        public ClientTerminateContentV1Result TerminateContentV1(string? userId, string? contentId, string? contentBranch, ContentSourceType sourceType) =>
            Run(nameof(TerminateContentV1), false, !Blank(userId) && !Blank(contentId),
                () => OnTerminateContentV1(userId!, contentId!, contentBranch, sourceType));

        public ClientUpdateHostV1Result UpdateHostV1() =>
            Run(nameof(UpdateHostV1), true, true, OnUpdateHostV1);

        /// <summary>
        /// The hooks from here down are the transport's side of the contract. They run under the
        /// client's operation lock with required arguments already checked, and may return null or
        /// throw, since Run turns both into a fresh result. A slow hook holds up the other
        /// operations on the same client.
        /// </summary>
        protected abstract ClientAddDeviceV1DummyDeviceResult? OnAddDeviceV1DummyDevice(DummyDeviceInfo dummyDeviceInfo);
        protected abstract ClientCancelUserV1LoginResult? OnCancelUserV1Login(string loginTrackingId);
        protected abstract ClientCheckContentV1ListResult? OnCheckContentV1List();
        protected abstract ClientCheckHostV1UpdateResult? OnCheckHostV1Update();
        protected abstract ClientGetContentV1ContentDetailsResult? OnGetContentV1ContentDetails(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType);
        protected abstract ClientGetContentV1ContentDetailsExtraResult? OnGetContentV1ContentDetailsExtra(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType);
        protected abstract ClientGetContentV1ContentDetailsExtraListResult? OnGetContentV1ContentDetailsExtraList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType);
        protected abstract ClientGetContentV1ContentDetailsListResult? OnGetContentV1ContentDetailsList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType);
        protected abstract ClientGetContentV1ContentInstallStatusResult? OnGetContentV1ContentInstallStatus(string contentId, string? contentBranch, string? contentLocale);
        protected abstract ClientGetContentV1ContentOwnershipResult? OnGetContentV1ContentOwnership(string userId, string contentId, string? contentBranch, ContentSourceType sourceType);
        protected abstract ClientGetContentV1ContentOwnershipListResult? OnGetContentV1ContentOwnershipList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType);
        protected abstract ClientGetContentV1ContentRunningStatusResult? OnGetContentV1ContentRunningStatus(string contentId, ContentSourceType sourceType);
        protected abstract ClientGetContentV1ContentUsageResult? OnGetContentV1ContentUsage(string userId, string contentId, string? contentBranch, ContentSourceType sourceType);
        protected abstract ClientGetContentV1ContentUsageListResult? OnGetContentV1ContentUsageList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType);
        protected abstract ClientGetContentV1LatestDownloadRootResult? OnGetContentV1LatestDownloadRoot();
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
        /// The scope set and client id are null when the caller used a shorter overload. An Ok
        /// result must carry a non-blank access token or the public method downgrades it.
        /// </summary>
        protected abstract ClientGetUserV2UserAccessTokenResult? OnGetUserV2UserAccessToken(string userId, ISet<string>? accessTokenScope, string? internalAccountClientId);
        protected abstract bool OnIsReady();
        protected abstract ClientLaunchContentV1Result? OnLaunchContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType);
        protected abstract ClientLaunchContentV2Result? OnLaunchContentV2(string userId, string contentId, string? contentBranch, ContentSourceType sourceType, ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments);
        protected abstract ClientRequestUserV1LoginResult? OnRequestUserV1Login();
        /// <summary>
        /// The one user id among these hooks that may be null or blank, because its public method
        /// does no check.
        /// </summary>
        protected abstract ClientRequestUserV1LogoutResult? OnRequestUserV1Logout(string? userId);
        protected abstract ClientRemoveDeviceV1DummyDeviceResult? OnRemoveDeviceV1DummyDevice(string deviceId);
        protected abstract ClientSendEventV1UserEventResult? OnSendEventV1UserEvent(UserEventInfo userEvent);
        /// <summary>
        /// Return null or this client to keep using the current one. Returning another client makes
        /// WithClientIdentity take that client's lock too and run the operation on it.
        /// </summary>
        protected abstract Client? OnSetClientIdentity(ClientIdentityInfo clientIdentity);
        protected abstract ClientSetContentV1ContentInstallActionResult? OnSetContentV1ContentInstallAction(string contentId, string? contentBranch, ContentInstallActionType actionType);
        protected abstract ClientSetContentV1LatestDownloadRootResult? OnSetContentV1LatestDownloadRoot(DirectoryInfo directoryInfo);
        protected abstract ClientSetContentV1OverallUpdatePolicyResult? OnSetContentV1OverallUpdatePolicy(ContentUpdatePolicyType policyType);
        /// <summary>
        /// Called again before each operation that asks for the name, and before IsReady and a
        /// non-null SetClientIdentity, so it has to tolerate repeated calls with the same name. The
        /// callers here do not read the returned bool; only an exception stops the hook that
        /// follows.
        /// </summary>
        protected abstract bool OnSetName(string name);
        protected abstract ClientTerminateContentV1Result? OnTerminateContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType);
        protected abstract ClientUpdateHostV1Result? OnUpdateHostV1();
    }
}
