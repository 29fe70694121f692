namespace LocalServices.Faults;

/// <summary>The injected faults by path, with the count of calls each one has hit.</summary>
/// <remarks>Threads: set by tests or the admin endpoint, matched on request threads; <c>_lock</c> guards both maps.</remarks>
public sealed class FaultTable
{
    private readonly object _lock = new();
    private readonly Dictionary<string, FaultRule> _rules = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> _hits = new(StringComparer.OrdinalIgnoreCase);

    public void Set(FaultRule rule)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rule.Path);
        lock (_lock)
        {
            _rules[Normalise(rule.Path)] = rule;
            _hits[Normalise(rule.Path)] = 0;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _rules.Clear();
            _hits.Clear();
        }
    }

    /// <summary>The rule that applies to this call of <paramref name="path"/>, counting the call; null for none.</summary>
    internal FaultRule? Take(string path)
    {
        var key = Normalise(path);
        lock (_lock)
        {
            if (!_rules.TryGetValue(key, out var rule))
                return null;
            var hits = _hits[key] + 1;
            _hits[key] = hits;
            return rule.FailFirst is { } n && hits > n ? null : rule;
        }
    }

    private static string Normalise(string path) => "/" + path.Trim().Trim('/');
}
