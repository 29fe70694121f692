/*
 * Checks the telemetry Agent: how it packs events into packages, how often it lets an upload
 * start, which limits it uses and which addresses it sends to. Packing cases are written as short
 * texts that Expand turns into event sizes and Describe builds again from the result. The throttle
 * is driven through Tick, which stands for the clock, so no test has to wait.
 */
using Orvo.Halyard.Apis.Event;
using Agent = Orvo.Halyard.Apis.Event.DefaultUserEventFactory.Agent;

namespace Platform.Managers.Tests.Telemetry;

public sealed class AgentTests : TelemetryTest
{
    // Each event is given by its size in bytes; the answer lists each package's event sizes.
    [Theory]
    [InlineData(20, 20480, "45x300", "20x300 20x300 5x300")]
    [InlineData(20, 1000, "7x300", "300,300,300 300,300,300 300")]
    [InlineData(20, 1000, "1000 1", "1000 1")]
    [InlineData(20, 1000, "5000 300 300", "5000 300,300")]
    [InlineData(20, 1000, "300 300 5000 300", "300,300 5000 300")]
    [InlineData(20, 1000, "300 300 300 300 5000", "300,300,300 300 5000")]
    [InlineData(2, 1000, "1 1 1 1 1", "1,1 1,1 1")]
    [InlineData(20, 1000, "", "")]
    [InlineData(20, 1000, "500 500 1", "500,500 1")] // a package may fill its limit exactly
    public void Events_are_packed_by_count_and_size_in_their_order(int maxCount, int maxSize, string events, string expected)
    {
        List<int> sizes = Expand(events);

        // A package is closed before the event that would break a limit: with 1000 bytes, three
        // events of 300 make 900 and a fourth would make 1200. An event larger than the limit is
        // not dropped but travels alone, as 5000 does.
        List<List<int>> packages = Agent.Pack(sizes, size => size, maxCount, maxSize);

        Assert.Equal(expected, Describe(packages));
        // Joined together, the packages must give back the input, so no event is lost, doubled or
        // moved. The next check matters when an oversized event comes first, where closing the
        // current package could leave an empty one.
        Assert.Equal(sizes, packages.SelectMany(p => p));
        Assert.DoesNotContain(packages, p => p.Count == 0);
    }

    /// <summary>
    /// In the first wrap row only 201 ms have passed, yet the upload is allowed because the tick is
    /// below the stored value. In the second, 15000 ms have passed and adding 30000 to the stored
    /// value would overflow an int, so the comparison must not rely on that sum.
    /// </summary>
    [Theory]
    [InlineData(0, 30000, true)]            // first commit of the process
    [InlineData(1000, 1000, false)]
    [InlineData(1000, 31000, false)]        // exactly 30000 ms later is still too soon
    [InlineData(1000, 31001, true)]
    [InlineData(int.MaxValue - 100, int.MinValue + 100, true)]     // the count wrapped below the stored value
    [InlineData(int.MaxValue - 20000, int.MaxValue - 5000, false)] // close to the wrap the limit still holds
    [InlineData(int.MaxValue - 20000, int.MinValue + 20000, true)]
    public void The_throttle_allows_one_upload_start_per_30_seconds(int previous, int tick, bool allowed)
    {
        // The earlier commit is made through CanCommit itself. It succeeds even at tick 1000
        // because a stored 0 means that no commit has happened yet, not that one happened at tick
        // 0.
        if (previous != 0)
        {
            Tick = previous;
            Assert.True(Agent.CanCommit());
        }
        Tick = tick;

        Assert.Equal(allowed, Agent.CanCommit());
        if (allowed)
            Assert.Contains($"[DefaultUserEventFactory][Info][CanCommit] {tick} : {previous}", LogLines);
    }

    [Fact]
    public void Package_limits_read_from_the_preferences_fall_back_to_the_defaults_when_not_positive()
    {
        Assert.Equal(20, Agent.GetMaxItemCountPerPackage(null));
        Assert.Equal(20480, Agent.GetMaxPackageSizeInBytes(null));
        Assert.Equal(20, Agent.GetMaxItemCountPerPackage(Quern().Put("MaxItemCountPerPackage", 0)));
        Assert.Equal(20, Agent.GetMaxItemCountPerPackage(Quern().Put("MaxItemCountPerPackage", -3)));
        Assert.Equal(20480, Agent.GetMaxPackageSizeInBytes(Quern().Put("MaxPackageSizeInBytes", -1)));
        // A positive stored value is used as it is, which shows that the defaults above come from
        // the fallback and not from ignoring the preferences.
        Assert.Equal(7, Agent.GetMaxItemCountPerPackage(Quern().Put("MaxItemCountPerPackage", 7)));
        Assert.Equal(600, Agent.GetDataSyncPeriodInSec());
    }

    [Theory]
    [InlineData("http://host/base/")]
    [InlineData("http://host/base")]
    [InlineData("http://host/base///")]
    public void The_init_and_log_addresses_follow_the_registered_base_address(string registered)
    {
        UserEventFactory.RegisterServiceBaseUri(new Uri(registered));
        // Registering null must leave the earlier address in force. The three spellings then lead
        // to the same path, so a missing slash or surplus slashes at the end make no difference.
        UserEventFactory.RegisterServiceBaseUri(null);

        Assert.Equal("/base/api/tlmx/v1/init/1/", Agent.InitUri.AbsolutePath);
        Assert.Equal("/base/api/tlmx/v1/log/f/", Agent.LogUri.AbsolutePath);
    }

    [Fact]
    public void Without_a_registered_address_the_telemetry_prefix_of_the_services_host_is_used()
    {
        // Drops any address registered before, so that the fallback to the services host shows.
        DefaultUserEventFactory.Reset();

        Assert.Equal(Engine.ServiceHosts.Url("telemetry/"), UserEventFactory.GetServiceBaseUri().AbsoluteUri);
        Assert.Equal(Engine.ServiceHosts.Url("telemetry/api/tlmx/v1/log/f/"), Agent.LogUri.AbsoluteUri);
    }

    /// <summary>
    /// "45x300" becomes 45 sizes of 300 and "1000" a single size; an empty text gives an empty list
    /// because empty parts are removed.
    /// </summary>
    private static List<int> Expand(string events) =>
        events.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(part => part.Contains('x')
                ? Enumerable.Repeat(int.Parse(part.Split('x')[1]), int.Parse(part.Split('x')[0]))
                : [int.Parse(part)])
            .ToList();

    /// <summary>
    /// The short form is used only for more than three equal sizes: five of 300 give "5x300", but
    /// three give "300,300,300". Expected texts in the rows must follow this rule.
    /// </summary>
    private static string Describe(List<List<int>> packages) =>
        string.Join(" ", packages.Select(p => p.Distinct().Count() == 1 && p.Count > 3 ? $"{p.Count}x{p[0]}" : string.Join(",", p)));
}
