using System.Text;

namespace LocalServices;

/// <summary>
/// The requests a test-mode server has answered, newest last. Only header names are kept, never their values, so
/// "AuthKey" and other secrets cannot reach it; the oldest entries go once the log passes its count or its size.
/// </summary>
/// <remarks>Threads: appended from request threads and read from any thread; <c>_lock</c> guards the queue and its size.</remarks>
public sealed class RequestLog
{
    private const int Capacity = 10000;

    /// <summary>Characters of paths and header names kept at most (a few megabytes).</summary>
    internal const long CapacityChars = 2 * 1024 * 1024;

    /// <summary>Query members whose values are shown; every other value is masked, whatever its name.</summary>
    private static readonly HashSet<string> HarmlessQueryNames = new(StringComparer.OrdinalIgnoreCase) { "fields", "oid", "size", "from" };

    private readonly object _lock = new();
    private readonly Queue<RequestLogEntry> _entries = new();
    private long _chars;

    public IReadOnlyList<RequestLogEntry> Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
            _chars = 0;
        }
    }

    internal void Add(RequestLogEntry entry)
    {
        var size = SizeOf(entry);
        lock (_lock)
        {
            _entries.Enqueue(entry);
            _chars += size;
            while (_entries.Count > Capacity || (_chars > CapacityChars && _entries.Count > 1))
                _chars -= SizeOf(_entries.Dequeue());
        }
    }

    private static long SizeOf(RequestLogEntry e) => e.Path.Length + e.HeaderNames.Sum(n => (long)n.Length);

    /// <summary>The path with the query, every value masked as "***" unless its name is known to be harmless; escaped.</summary>
    internal static string Redact(string path, IQueryCollection query)
    {
        if (query.Count == 0)
            return Escape(path);
        var parts = query.Select(q => Escape(q.Key) + "=" + (HarmlessQueryNames.Contains(q.Key) ? Escape(q.Value.ToString()) : "***"));
        return Escape(path) + "?" + string.Join("&", parts);
    }

    /// <summary>Control and line-separating characters as \u escapes, so a request cannot write a log line of its own.</summary>
    internal static string Escape(string text)
    {
        if (!text.Any(NeedsEscape))
            return text;
        var output = new StringBuilder(text.Length + 16);
        foreach (var ch in text)
        {
            if (NeedsEscape(ch))
                output.Append("\\u").Append(((int)ch).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else
                output.Append(ch);
        }
        return output.ToString();
    }

    private static bool NeedsEscape(char ch) => char.IsControl(ch) || ch is '\u2028' or '\u2029' || ch == '\\';
}
