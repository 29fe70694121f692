/*
 * Runs Agent.UpdatePreferences against a local server that cuts off, drips, floods or garbles its
 * answer. The constructor puts a 1000 ms request timeout in place, points telemetry at that server
 * and commits a package limit of 7. The theory then maps one script per scenario, calls the update
 * once and checks that it returns false, logs an error and leaves the 7 alone. Time, allocation
 * and bytes written are bounded as well, so reading a flood through would fail the test.
 */
using System.Diagnostics;
using Orvo.Halyard.Apis.Event;
using Orvo.Halyard.Apis.Net;
using TestSupport;
using Agent = Orvo.Halyard.Apis.Event.DefaultUserEventFactory.Agent;

namespace Platform.Managers.Tests.Telemetry;

/// <summary>The init request against a server that misbehaves: a failure within the request's limit, in little memory.</summary>
public sealed class HostileAnswerTests : TelemetryTest
{
    private const string InitPath = "/t/api/tlmx/v1/init/1/";

    private readonly HostileServer _server = new();

    public sealed class QuickRequests : DefaultWebRequestFactory
    {
        protected override int GetTimeoutInMilli() => 1000;
    }

    public HostileAnswerTests()
    {
        WebRequestFactory.Register<QuickRequests>();
        UserEventFactory.RegisterServiceBaseUri(new Uri(_server.Url("/t/")));
        Assert.True(Quern().Put("MaxItemCountPerPackage", 7).Commit());
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    public static TheoryData<string> Scenarios => new()
    {
        "reset mid-body", "short body", "drip past the time limit", "2 GB declared", "endless undeclared", "unparseable 2xx",
    };

    private static HostileServer.Script ScriptOf(string scenario) => scenario switch
    {
        "reset mid-body" => HostileServer.CutOff(1000, 100, reset: true),
        "short body" => HostileServer.CutOff(1000, 100, reset: false),
        "drip past the time limit" => HostileServer.Drip(TimeSpan.FromMilliseconds(200)),
        "2 GB declared" => HostileServer.Flood(2L << 30),
        "endless undeclared" => HostileServer.Flood(null),
        "unparseable 2xx" => HostileServer.Answer(200, "{\"package_line\":"),
        _ => throw new ArgumentException(scenario),
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void A_hostile_init_answer_fails_within_the_requests_limit_and_keeps_the_values(string scenario)
    {
        _server.Map(InitPath, ScriptOf(scenario));
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();

        Assert.False(Agent.UpdatePreferences());

        // One timeout of 1 s fits well under 4 s; the single request checked next rules out a
        // retry hidden within that margin.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"the init took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Single(_server.ReceivedAt(InitPath));
        Assert.Equal(7, Quern().ParseInt("MaxItemCountPerPackage"));
        Assert.Contains(LogLines, l => l.StartsWith("[DefaultUserEventFactory][Error][UpdatePreferences] "));
        // The counter adds up what the whole process has allocated, collected or not, so the 64
        // MiB (67,108,864 bytes) has to cover the test server's work too.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64L << 20, "a refused answer took too much memory");
        Assert.True(_server.Written < 256L << 20, "the agent kept reading a refused body");
    }
}
