namespace Standins.AndroidLocalControl;

/// <summary>
/// Stands in for the library's com.orvo.halyard.android.console.LocalControlClient: one client per
/// name, answering from the <see cref="FakePlatformService"/> installed with <see cref="Install"/>.
/// </summary>
/// <remarks>
/// Threads: any thread may call; <c>Gate</c> guards the process-wide client table. A token is issued on a
/// worker thread and handed back to the waiting caller through a callback, as the library does.
/// </remarks>
public sealed class LocalControlClient
{
    public const string JavaName = "com.orvo.halyard.android.console.LocalControlClient";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, LocalControlClient> Clients = new(StringComparer.Ordinal);
    private static readonly List<(object? Context, string? Name)> InstanceRequests = new();
    private static FakePlatformService _service = new();

    private readonly FakePlatformService _platform;
    private bool _identityAccepted;

    private LocalControlClient(string name, object? context, FakePlatformService platform)
    {
        Name = name;
        Context = context;
        _platform = platform;
    }

    public string Name { get; }

    public object? Context { get; }

    /// <summary>When set, getInstance fails with this error (the library missing or broken).</summary>
    public static Exception? GetInstanceFailure { get; set; }

    /// <summary>Every getInstance call, in order.</summary>
    public static IReadOnlyList<(object? Context, string? Name)> GetInstanceCalls
    {
        get { lock (Gate) return InstanceRequests.ToArray(); }
    }

    /// <summary>Starts a fresh process: no clients yet, and <paramref name="service"/> behind the next ones.</summary>
    public static void Install(FakePlatformService service)
    {
        lock (Gate)
        {
            Clients.Clear();
            InstanceRequests.Clear();
            _service = service;
            GetInstanceFailure = null;
        }
    }

    public static LocalControlClient GetInstance(object? context, string name)
    {
        lock (Gate)
        {
            InstanceRequests.Add((context, name));
            if (GetInstanceFailure != null) throw GetInstanceFailure;
            if (!Clients.TryGetValue(name, out var client))
                Clients[name] = client = new LocalControlClient(name, context, _service);
            return client;
        }
    }

    public bool IsReady() => _platform.Ready && _identityAccepted;

    public object? SetIdentity(ClientIdentityInfo identity)
    {
        _identityAccepted = _platform.Accepts(identity);
        if (!_identityAccepted && _platform.QuoteRefusedIdentity)
            throw new LibraryException($"identity refused: id={identity.ClientId} secret={identity.ClientSecret}");
        return _identityAccepted ? identity : null;
    }

    public UserListReply GetUserV1List()
    {
        var status = StatusFor();
        if (status != "Ok") return new UserListReply(Status(status), null);
        var ids = _platform.SignedInUsers.Select(u => (string?)u.Key).Concat(_platform.StrayUserListEntries).ToList();
        return new UserListReply(Status(status), new JavaList<string?>(ids));
    }

    public InternalIdReply GetUserV1UserInternalId(string userId)
    {
        var status = StatusFor();
        if (status != "Ok") return new InternalIdReply(Status(status), null);
        var internalId = _platform.InternalIdOf(userId);
        return internalId == null ? new InternalIdReply(Status("InvalidData"), null) : new InternalIdReply(Status(status), internalId);
    }

    public AccessTokenReply GetUserV2UserAccessToken(string userId, JavaList<string>? scopes, string? internalAccountClientId)
    {
        _platform.Record(new TokenRequest(userId, scopes?.Items.ToArray(), internalAccountClientId));
        var status = StatusFor();
        if (status != "Ok") return new AccessTokenReply(Status(status), Status("unknown"), null);
        if (_platform.InternalIdOf(userId) == null)
            return new AccessTokenReply(Status("InvalidData"), Status("unverified_user"), null);
        var asked = scopes?.Items ?? [];
        if (asked.Any(s => !_platform.GrantableScopes.Contains(s)))
            return new AccessTokenReply(Status("InvalidData"), Status("invalid_scope"), null);

        // The platform answers on its own thread; the library blocks the caller until the callback comes.
        var arrived = new TaskCompletionSource<UserAccessToken>(TaskCreationOptions.RunContinuationsAsynchronously);
        var worker = new Thread(() =>
        {
            try { arrived.SetResult(_platform.Issue(userId, asked)); }
            catch (Exception e) { arrived.SetException(e); }
        })
        { IsBackground = true, Name = "fake platform token worker" };
        worker.Start();
        if (!arrived.Task.Wait(TimeSpan.FromSeconds(10)))
            throw new LibraryException("token callback timed out");
        var token = _platform.DropIssuedToken ? null : arrived.Task.Result;
        return new AccessTokenReply(Status(status), Status("ok"), token);
    }

    private string StatusFor()
    {
        if (_platform.StatusTextOverride != null) return _platform.StatusTextOverride;
        if (!_platform.Ready) return "ConnectionNotReady";
        return _identityAccepted ? "Ok" : "InsufficientPermission";
    }

    private static JavaStatus Status(string text) => new(text);
}
