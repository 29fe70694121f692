/*
 * Holds one instance of each shared store, table and clock-based helper, so that endpoint classes
 * such as AvatarEndpoints receive a single object instead of many arguments.
 */
using LocalServices.Accounts;
using LocalServices.Faults;
using LocalServices.Storage;

namespace LocalServices.Hosting;

/// <summary>What the endpoints of every service share: the database, its stores, the token table and the settings.</summary>
internal sealed class ServerServices(LocalServerOptions options, Database db, Database telemetryDb, AccountSettings settings)
{
    public LocalServerOptions Options { get; } = options;
    public Database Db { get; } = db;
    public Database TelemetryDb { get; } = telemetryDb;
    public AccountStore Accounts { get; } = new(db);
    public TokenService Tokens { get; } = new(db, options.Clock, options.AccessTokenLifetime, options.RefreshTokenLifetime);
    public TicketCheck Tickets { get; } = new(options.TicketFreshness);
    public SignInThrottle Throttle { get; } = new(options.Clock);
    /// <summary>
    /// Copied from the settings at construction, so later changes to them are not seen here; ids
    /// are compared ordinally, so "App" and "app" differ.
    /// </summary>
    public HashSet<string> ClientIds { get; } = new(settings.ClientIds, StringComparer.Ordinal);
    public RequestLog Log { get; } = new();
    public FaultTable Faults { get; } = new();
    /// <summary>
    /// The clock goes in as a function, so the time is read when the store asks, not once at
    /// construction.
    /// </summary>
    public Telemetry.TelemetryStore Telemetry { get; } = new(telemetryDb, () => options.Clock.GetUtcNow().ToUnixTimeSeconds());
    public long NowSeconds => Options.Clock.GetUtcNow().ToUnixTimeSeconds();
}
