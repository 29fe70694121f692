/*
 * Checks how Client.GetInstance finds, builds and keeps clients by type and name, and how Register
 * changes the default type. A first lookup builds a client under a key made of the type's full
 * name, "_name_" and the client name, and later lookups with that key return the same object. When
 * building fails, the caller gets a fallback DefaultClient that is not kept. Most tests tell these
 * paths apart by object identity and by the exact log lines, so ProcessState is reset before each
 * one.
 */
using Orvo.Halyard.Apis.Console;
using LocalControlTests.Support;
using TestSupport.PlatformSdk;

namespace LocalControlTests.Client;

[Collection(ProcessState.Name)]
public sealed class RegistryTests
{
    /// <summary>
    /// The name a client gets when GetInstance is called without one.
    /// </summary>
    private const string DefaultName = "{a900ca84-db76-4faf-bc90-bf2261adfc13}";
    /// <summary>
    /// The plus sign is how .NET writes a nested type in its full name; the client name is appended
    /// to this prefix.
    /// </summary>
    private const string ClientKeyPrefix = "Orvo.Halyard.Apis.Console.LocalControl+Client_name_";
    private const string DefaultClientFullName = "Orvo.Halyard.Apis.Console.DefaultLocalControl+DefaultClient";

    public RegistryTests() => ProcessState.Reset();

    [Fact]
    public void The_default_client_is_built_once_under_its_key()
    {
        var first = LocalControl.Client.GetInstance();
        var second = LocalControl.Client.GetInstance();

        Assert.Same(first, second);
        Assert.IsType<DefaultLocalControl.DefaultClient>(first);
        Assert.Equal(DefaultName, first.Name);
        // The first line names the key and the second the type being built. The second lookup adds
        // no line, as the whole log is compared.
        Assert.Equal(
        [
            $"[Client][Info][DoGetInstance] Initializing {ClientKeyPrefix}{DefaultName}...",
            $"[Client][Info][DoGetInstance] Initializing {DefaultClientFullName}...",
        ], ProcessState.LogLines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_name_gives_no_client_silently(string? name)
    {
        Assert.Null(LocalControl.Client.GetInstance(name));
        Assert.Null(LocalControl.Client.GetInstance<ScriptedClient>(name));
        Assert.Empty(ProcessState.LogLines);
    }

    [Fact]
    public void A_blank_name_gets_an_unregistered_fallback_each_time()
    {
        // Whitespace is not treated like null or "": it leads to a logged ArgumentException and a
        // new fallback. Each call writes two lines, hence four in total.
        var first = LocalControl.Client.GetInstance("   ");
        var second = LocalControl.Client.GetInstance("   ");

        Assert.NotNull(first);
        Assert.NotSame(first, second);
        Assert.Equal("   ", first.Name);
        var lines = ProcessState.LogLines;
        Assert.Equal(4, lines.Count);
        Assert.StartsWith("[Client][Fatal][GetInstance] Instance initialization error: System.ArgumentException: Invalid arguments to get Client instance", lines[0]);
        Assert.Equal($"[Client][Info][GetInstance] Initializing {DefaultClientFullName}...", lines[1]);
    }

    [Fact]
    public void A_type_argument_gets_its_own_key()
    {
        // The keys differ in their type part, so the same name "a" leads to two clients of the
        // same class.
        var typed = LocalControl.Client.GetInstance<DefaultLocalControl.DefaultClient>("a");
        var byDefault = LocalControl.Client.GetInstance("a");

        Assert.NotSame(typed, byDefault);
        Assert.Same(typed, LocalControl.Client.GetInstance<DefaultLocalControl.DefaultClient>("a"));
        Assert.Equal($"[Client][Info][DoGetInstance] Initializing {DefaultClientFullName}_name_a...", ProcessState.LogLines[0]);
    }

    [Fact]
    public void A_registered_type_serves_later_lookups_and_earlier_clients_stay()
    {
        var before = LocalControl.Client.GetInstance("x");
        LocalControl.Client.Register<ScriptedClient>();
        var after = LocalControl.Client.GetInstance("x");

        Assert.IsType<ScriptedClient>(after);
        Assert.NotSame(before, after);
        // Asking for Client explicitly still uses the old key, so the client built before the
        // registration remains reachable.
        Assert.Same(before, LocalControl.Client.GetInstance<LocalControl.Client>("x"));
        Assert.Contains($"[Client][Info][Register] Registered default Client type to {typeof(ScriptedClient).FullName}", ProcessState.LogLines);
    }

    [Fact]
    public void A_failing_constructor_gives_an_unregistered_default_client()
    {
        LocalControl.Client.Register<BrokenClient>();

        var client = LocalControl.Client.GetInstance("b");

        Assert.IsType<DefaultLocalControl.DefaultClient>(client);
        // The fallback is not stored, so the next lookup tries the failing constructor again and
        // gets another fallback.
        Assert.NotSame(client, LocalControl.Client.GetInstance("b"));
        Assert.Contains(ProcessState.LogLines, l => l.StartsWith("[Client][Fatal][GetInstance] Instance initialization error: ") && l.Contains("cannot build b"));
    }

    [Fact]
    public void Concurrent_first_requests_register_one_client()
    {
        var got = new LocalControl.Client?[8];
        // Holds all eight threads until each has started, so that their first lookups fall as
        // close together as possible.
        using var start = new Barrier(got.Length);
        var threads = Enumerable.Range(0, got.Length)
            .Select(i => new Thread(() => { start.SignalAndWait(TimeSpan.FromSeconds(20)); got[i] = LocalControl.Client.GetInstance("race"); })).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) Assert.True(thread.Join(TimeSpan.FromSeconds(20)), "a thread did not end");

        var registered = LocalControl.Client.GetInstance("race");
        // At least one thread must hold the client that later lookups return; the test does not
        // require that all eight got the same one.
        Assert.Contains(got, c => ReferenceEquals(c, registered));
        Assert.Same(registered, LocalControl.Client.GetInstance("race"));
    }
}
