namespace LocalServices.Accounts;

/// <summary>
/// Backs sign-in off after repeated wrong credentials, per account (mail address, known or not) and per client
/// address. Past a few failures a key is locked for a time that doubles with each further failure; while either
/// key of an attempt is locked the attempt is refused unchecked, so guessing gains nothing. Refused attempts do not
/// lengthen the lock, and a key forgets its failures after a quiet spell.
/// </summary>
/// <remarks>Threads: request threads; <c>_lock</c> guards the table.</remarks>
internal sealed class SignInThrottle(TimeProvider clock)
{
    /// <summary>Failures of one account before it backs off.</summary>
    public const int AccountFailures = 5;

    /// <summary>Failures of one client address (over any accounts) before it backs off.</summary>
    public const int ClientFailures = 20;

    public static readonly TimeSpan FirstLock = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestLock = TimeSpan.FromMinutes(15);

    /// <summary>How long a refused or failed attempt past the threshold waits before it is answered.</summary>
    public static readonly TimeSpan AnswerDelay = TimeSpan.FromMilliseconds(500);

    private const int MaxKeys = 100000;

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset LastFailure;
        public DateTimeOffset LockedUntil;
    }

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public static string AccountKey(string email) => "a:" + email.Trim().ToUpperInvariant();

    public static string ClientKey(string address) => "c:" + address;

    /// <summary>True when an attempt with these keys is refused without a check.</summary>
    public bool IsLocked(string accountKey, string clientKey)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
            return Locked(accountKey, now) || Locked(clientKey, now);
    }

    /// <summary>Counts a wrong credential; true when either key is now past its threshold (the answer is delayed).</summary>
    public bool Fail(string accountKey, string clientKey)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            if (_entries.Count >= MaxKeys)
                Forget(now, keepUnlocked: true);
            if (_entries.Count >= MaxKeys)
                Forget(now, keepUnlocked: false);
            return Count(accountKey, AccountFailures, now) | Count(clientKey, ClientFailures, now);
        }
    }

    /// <summary>A right credential clears the account's failures; the client's stay until they are forgotten.</summary>
    public void Succeed(string accountKey)
    {
        lock (_lock)
            _entries.Remove(accountKey);
    }

    private bool Locked(string key, DateTimeOffset now) => _entries.TryGetValue(key, out var e) && e.LockedUntil > now;

    private bool Count(string key, int threshold, DateTimeOffset now)
    {
        if (!_entries.TryGetValue(key, out var e) || now - e.LastFailure > LongestLock)
            _entries[key] = e = new Entry();
        e.Failures++;
        e.LastFailure = now;
        if (e.Failures < threshold)
            return false;
        var doublings = Math.Min(e.Failures - threshold, 20);
        var lockFor = TimeSpan.FromTicks(Math.Min(FirstLock.Ticks << doublings, LongestLock.Ticks));
        e.LockedUntil = now + lockFor;
        return true;
    }

    /// <summary>Drops the quiet keys; when that frees nothing, every unlocked one (the table stays bounded).</summary>
    private void Forget(DateTimeOffset now, bool keepUnlocked)
    {
        foreach (var (key, e) in _entries.ToArray())
        {
            if (e.LockedUntil <= now && (!keepUnlocked || now - e.LastFailure > LongestLock))
                _entries.Remove(key);
        }
    }
}
