namespace Standins.AndroidLocalControl;

/// <summary>
/// Stand-in for the platform service behind the Java local-control library: who is signed in, which
/// identity it accepts, whether it is ready, and how long the tokens it issues live.
/// </summary>
/// <remarks>Threads: tests set it up before use; the token worker reads it, <c>_gate</c> guards the call log.</remarks>
public sealed class FakePlatformService
{
    private readonly object _gate = new();
    private readonly List<TokenRequest> _tokenRequests = new();
    private long _issued;

    public bool Ready { get; set; } = true;

    public string AcceptedClientId { get; set; } = "client-id";

    public string AcceptedClientSecret { get; set; } = "client-secret";

    /// <summary>Signed-in user ids in the platform's order, each with its internal id.</summary>
    public List<KeyValuePair<string, string>> SignedInUsers { get; } = new();

    /// <summary>Entries the user list carries besides the users (blank or null ids of a broken account store).</summary>
    public List<string?> StrayUserListEntries { get; } = new();

    public ISet<string> GrantableScopes { get; } = new HashSet<string>(StringComparer.Ordinal) { "user.read", "avatar.write" };

    public int TokenLifetimeInSec { get; set; } = 3600;

    public Func<int> ClockInSec { get; set; } = () => 1_700_000_000;

    /// <summary>When set, every reply reports this status text instead of its own.</summary>
    public string? StatusTextOverride { get; set; }

    /// <summary>When set, a granted token reply says "Ok" but carries no token.</summary>
    public bool DropIssuedToken { get; set; }

    /// <summary>When set, a refused identity raises an error that quotes what it was given, as careless libraries do.</summary>
    public bool QuoteRefusedIdentity { get; set; }

    public IReadOnlyList<TokenRequest> TokenRequests { get { lock (_gate) return _tokenRequests.ToArray(); } }

    public int? TokenIssuingThreadId { get; private set; }

    internal bool Accepts(ClientIdentityInfo identity) =>
        identity.ClientId == AcceptedClientId && identity.ClientSecret == AcceptedClientSecret;

    internal string? InternalIdOf(string userId) =>
        SignedInUsers.FirstOrDefault(u => u.Key == userId).Value;

    internal void Record(TokenRequest request)
    {
        lock (_gate) _tokenRequests.Add(request);
    }

    // Runs on the token worker, never on the caller's thread.
    internal UserAccessToken Issue(string userId, IReadOnlyList<string> scopes)
    {
        TokenIssuingThreadId = Environment.CurrentManagedThreadId;
        var now = ClockInSec();
        var serial = Interlocked.Increment(ref _issued);
        return new UserAccessToken($"tok-{userId}-{string.Join("+", scopes)}-{serial}", now + TokenLifetimeInSec, now);
    }
}

/// <summary>One scoped token request as the library received it.</summary>
public sealed record TokenRequest(string? UserId, IReadOnlyList<string>? Scopes, string? InternalAccountClientId);
