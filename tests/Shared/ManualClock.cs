namespace TestSupport;

/// <summary>A clock that only moves when a test moves it, for token lifetimes and ticket freshness.</summary>
/// <remarks>Threads: set by the test, read by server threads; <c>_lock</c> guards the time.</remarks>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private readonly object _lock = new();
    private DateTimeOffset _now = start;

    public ManualClock() : this(DateTimeOffset.UtcNow) { }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock) return _now;
    }

    public void Advance(TimeSpan by)
    {
        lock (_lock) _now += by;
    }
}
