/*
 * Commits events through the public factory and checks what the local telemetry service has
 * stored, so that both ends of the protocol are tested together. The constructor clears the shared
 * service fixture, directs the service hosts to it and resets the telemetry state. Tests then
 * either let a commit upload by itself or store events first and call Agent.Commit in the
 * foreground. Results are read from the service's event store and request log, and from the event
 * files left on disk.
 */
using LocalServices.Faults;
using Orvo.Halyard.Apis.Event;
using Orvo.Halyard.Apis.Json;
using TestSupport;
using TestSupport.PlatformSdk;
using Agent = Orvo.Halyard.Apis.Event.DefaultUserEventFactory.Agent;

namespace Platform.Managers.Tests.Telemetry;

/// <summary>Events committed here reach the local telemetry service: its init configures the agent, its log stores them.</summary>
public sealed class LocalServiceUploadTests : TelemetryTest, IClassFixture<LocalServicesFixture>
{
    private readonly LocalServicesFixture _services;

    public LocalServiceUploadTests(LocalServicesFixture services)
    {
        _services = services;
        _services.Reset();
        Engine.ServiceHosts.Root = services.BaseUrl;
        // This second reset comes after the base constructor has installed its hooks, so clock,
        // tick and sleep are assigned again below; moving the reset under them could undo them.
        DefaultUserEventFactory.Reset();
        TelemetryEnvironment.UtcNow = () => Clock;
        TelemetryEnvironment.ToLocalTime = utc => utc;
        TelemetryEnvironment.TickCount = () => Tick;
        TelemetryEnvironment.Sleep = _ => { };
    }

    private List<JsonObject> Received(string category) =>
        _services.Server.TelemetryEvents()
            .Select(body => JsonFactory.GetInstance().GetJsonObject(body)!)
            .Where(e => e.ParseString("category") == category)
            .ToList();

    private int RequestsTo(string path) => _services.Server.RequestLog.Entries.Count(e => e.Path == path);

    [Fact]
    public void The_first_commit_fetches_the_configuration_and_uploads_at_once()
    {
        // Zero lies before the fixed clock, so the configuration counts as expired and the commit
        // has to fetch a new one before it uploads.
        SetConfigurationValidUntil(0);
        UserEventFactory factory = UserEventFactory.GetInstance("local-client", "2.5");

        Assert.True(factory.CreateUserEvent("local-first").Put("n", 42).Put("ratio", 0.5).Commit());

        JsonObject received = Assert.Single(Received("local-first"));
        Assert.Equal(42, received.ParseInt("n"));
        Assert.Equal(0.5, received.ParseDouble("ratio"));
        Assert.Equal("local-client", received.ParseString("app_id"));
        Assert.Equal("2.5", received.ParseString("app_version"));
        Assert.Equal(new DateTimeOffset(Now).ToUnixTimeMilliseconds(), received.ParseLong("tms"));
        var quern = Quern();
        Assert.True(quern.ParseBool("CompressionEnabled"));
        // The expiry is stored as an absolute time: the clock's 1796119200 s plus the service's
        // lifetime of 86400 s gives 1796205600.
        Assert.Equal((int)new DateTimeOffset(Now).ToUnixTimeSeconds() + 86400, quern.ParseInt("ConfigValidTimeInSec"));
        Assert.Empty(EventFiles());
    }

    [Fact]
    public void Forty_five_stored_events_arrive_in_three_gzipped_packages()
    {
        // A last sync equal to the current time puts the commits below inside the sync period, so
        // they only store; the zero request count after the loop confirms it.
        Assert.True(Quern().Put("DataSyncTimeInSec", (int)new DateTimeOffset(Now).ToUnixTimeSeconds()).Commit());
        UserEventFactory factory = UserEventFactory.GetInstance("local-client", "2.5");
        for (int i = 0; i < 45; i++)
            Assert.True(factory.CreateUserEvent("local-batch").Put("seq", i).Commit());
        Assert.Equal(0, RequestsTo("/telemetry/api/tlmx/v1/log/f/"));

        Assert.True(Agent.Commit(DefaultUserEventFactory.GetPreferences(), isInBackground: false));

        // At 20 events per package, 45 events make packages of 20, 20 and 5.
        Assert.Equal(3, RequestsTo("/telemetry/api/tlmx/v1/log/f/"));
        Assert.Equal(Enumerable.Range(0, 45), Received("local-batch").Select(e => e.ParseInt("seq")).Order());
        Assert.Empty(EventFiles());
    }

    [Fact]
    public void A_dropped_upload_keeps_the_events_for_the_next_one()
    {
        Assert.True(Quern().Put("DataSyncTimeInSec", (int)new DateTimeOffset(Now).ToUnixTimeSeconds()).Commit());
        UserEventFactory factory = UserEventFactory.GetInstance("local-client", "2.5");
        Assert.True(factory.CreateUserEvent("local-retry").Commit());
        // FailFirst = 1 limits the fault to one request, so the first Agent.Commit fails and the
        // second gets through without the rule being removed.
        _services.Server.Faults.Set(new FaultRule { Path = "/telemetry/api/tlmx/v1/log/f/", Drop = true, FailFirst = 1 });

        Assert.False(Agent.Commit(DefaultUserEventFactory.GetPreferences(), isInBackground: false));
        Assert.Empty(Received("local-retry"));
        Assert.Single(EventFiles());
        Assert.Contains(PlatformSdkState.LogLines, l => l.StartsWith("[DefaultUserEventFactory][Error][DoSend] "));

        // Tick has not moved since the failed attempt: a direct Agent.Commit is not held back by
        // the throttle that applies to an event's own commit.
        Assert.True(Agent.Commit(DefaultUserEventFactory.GetPreferences(), isInBackground: false));
        Assert.Single(Received("local-retry"));
        Assert.Empty(EventFiles());
    }
}
