using LocalServices.Storage;

namespace LocalServices.Telemetry;

/// <summary>Received user events, one row per event line of a log upload.</summary>
internal sealed class TelemetryStore(Database db, Func<long> nowSeconds)
{
    /// <summary>Stores every event of one upload in one transaction: a package is kept whole or not at all.</summary>
    public Task AddAsync(IReadOnlyList<(string? AppId, string Body)> events) => db.WriteAsync(c =>
    {
        var now = nowSeconds();
        foreach (var (appId, body) in events)
            c.Execute("INSERT INTO telemetry_events (received_at, app_id, body) VALUES ($t, $a, $b)",
                ("$t", now), ("$a", appId), ("$b", body));
        return 0;
    });

    public List<string> All() => db.Read(c => c.Query("SELECT body FROM telemetry_events ORDER BY id", r => r.GetString(0)));
}
