namespace LocalServices;

/// <summary>
/// The requests a server has answered, newest last, for tests and <c>--verbose</c>. Only header names are kept,
/// never their values, so "AuthKey" and other secrets cannot reach it.
/// </summary>
/// <remarks>Threads: appended from request threads and read from any thread; <c>_lock</c> guards the list.</remarks>
public sealed class RequestLog
{
    private const int Capacity = 10000;
    private static readonly string[] SecretWords = ["token", "ticket", "password", "authkey", "secret", "key"];
    private readonly object _lock = new();
    private readonly List<RequestLogEntry> _entries = new();

    public IReadOnlyList<RequestLogEntry> Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }

    internal void Add(RequestLogEntry entry)
    {
        lock (_lock)
        {
            if (_entries.Count == Capacity)
                _entries.RemoveAt(0);
            _entries.Add(entry);
        }
    }

    /// <summary>The path with the query, where the value of every parameter whose name suggests a secret is "***".</summary>
    internal static string Redact(string path, IQueryCollection query)
    {
        if (query.Count == 0)
            return path;
        var parts = query.Select(q => q.Key + "=" +
            (SecretWords.Any(w => q.Key.Contains(w, StringComparison.OrdinalIgnoreCase)) ? "***" : q.Value.ToString()));
        return path + "?" + string.Join("&", parts);
    }
}
