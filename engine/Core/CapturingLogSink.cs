namespace Engine;

/// <summary>Keeps every entry in memory so tests can assert on what was logged.</summary>
/// <remarks>Threads: entries arrive from any thread; <c>_lock</c> guards the list.</remarks>
public sealed class CapturingLogSink : IEngineLogSink
{
    private readonly object _lock = new();
    private readonly List<(EngineLogLevel Level, string Message)> _entries = new();

    /// <summary>A snapshot of the entries so far, oldest first.</summary>
    public IReadOnlyList<(EngineLogLevel Level, string Message)> Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    public void Write(EngineLogLevel level, string message)
    {
        lock (_lock) _entries.Add((level, message));
    }

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }

    /// <summary>True when some entry's message contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text)
    {
        lock (_lock) return _entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>True when some entry of <paramref name="level"/> contains <paramref name="text"/>.</summary>
    public bool Contains(EngineLogLevel level, string text)
    {
        lock (_lock) return _entries.Exists(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
    }
}
