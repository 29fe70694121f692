/*
 * Drives a client over a ScriptedTransport and checks what reaches the transport, what comes back
 * and what is logged around identity, readiness and access tokens. Most tests build a
 * DefaultClient by hand and script the transport's Answer delegate, which gets the hook name, the
 * result type and the arguments and may return a value or throw. The first test goes through
 * Register and GetInstance instead, and the last shares one client between threads. Results are
 * read afterwards from the transport's Calls or from ProcessState.LogLines, which is static and
 * therefore reset before each test.
 */
using Orvo.Halyard.Apis.Console;
using LocalControlTests.Support;
using TestSupport.PlatformSdk;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace LocalControlTests.Client;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which the static
/// ProcessState needs: a reset or a log line from another class would spoil the exact log checks
/// here.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class ClientFlowTests
{
    private const string Secret = "s3cr3t-value";
    private static readonly ClientIdentityInfo Identity = new() { ClientId = "app-id", ClientSecret = Secret };

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the reset runs before
    /// every one of them.
    /// </summary>
    public ClientFlowTests() => ProcessState.Reset();

    [Fact]
    public void Managers_calling_order_reaches_the_transport_in_order()
    {
        // Registration has to come before GetInstance, because the lookup then builds a
        // ScriptedClient and the cast further down depends on that.
        LocalControl.Client.Register<ScriptedClient>();

        var client = LocalControl.Client.GetInstance();
        var continued = client.SetClientIdentity(Identity);
        var ready = continued.IsReady();
        var result = continued.GetUserV1List();

        Assert.Same(client, continued);
        Assert.True(ready);
        Assert.Equal(ClientGenericStatus.Ok, result.Status);
        var calls = ((ScriptedClient)client).Transport.Calls;
        // Three public calls make six hook calls, since the name is handed over again ahead of the
        // identity, the readiness check and the list.
        Assert.Equal(["OnSetName", "OnSetIdentity", "OnSetName", "OnIsReady", "OnSetName", "OnGetUserV1List"], calls.Select(c => c.Hook));
        Assert.All(calls.Where(c => c.Hook == "OnSetName"), c => Assert.Equal(client.Name, c.Args[0]));
        // Index 1 is OnSetIdentity, right after the first OnSetName; it must get the caller's own
        // object.
        Assert.Same(Identity, calls[1].Args[0]);
    }

    [Fact]
    public void No_identity_leaves_the_client_and_the_transport_alone()
    {
        var transport = new ScriptedTransport();
        var client = new DefaultLocalControl.DefaultClient("c", transport);

        Assert.Same(client, client.SetClientIdentity(null));
        // An empty call list shows that a null identity stops before OnSetName too, not just
        // before OnSetIdentity.
        Assert.Empty(transport.Calls);
    }

    [Fact]
    public void A_refused_identity_is_logged_as_a_warning_without_the_secret()
    {
        // The && makes every answer a bool: false for OnSetIdentity, and true for OnSetName as
        // long as the default answer for its type is true. This is a refusal by return value, not
        // by exception.
        var transport = new ScriptedTransport { Answer = (hook, type, _) => hook != "OnSetIdentity" && ScriptedTransport.DefaultAnswer(type) is true };
        var client = new DefaultLocalControl.DefaultClient("c", transport);

        Assert.Same(client, client.SetClientIdentity(Identity));

        var line = Assert.Single(ProcessState.LogLines);
        // A refusal is logged by DefaultClient as Warn, whereas an exception in the same method is
        // logged by Client as Error.
        Assert.StartsWith("[DefaultClient][Warn][SetClientIdentity] ", line);
        Assert.Contains("app-id", line);
        Assert.DoesNotContain(Secret, line);
    }

    [Theory]
    [InlineData("OnSetName", Secret)]
    [InlineData("OnSetIdentity", Secret)]
    [InlineData("OnSetIdentity", null)]
    [InlineData("OnSetIdentity", "")]
    public void A_failing_identity_hand_over_logs_without_the_secret_and_keeps_the_client(string failingHook, string? secret)
    {
        // The secret varies by row, so the identity is built here; the null and empty rows cover
        // the case where there is no text to mask.
        var identity = new ClientIdentityInfo { ClientId = Identity.ClientId, ClientSecret = secret };
        // The secret is put in both the outer message and the inner exception, so masking only the
        // outer message would still fail the last check.
        var transport = new ScriptedTransport
        {
            Answer = (hook, type, args) => hook == failingHook
                ? throw new InvalidOperationException($"rejected {identity.ClientId}/{secret}", new Exception("inner " + secret))
                : ScriptedTransport.DefaultAnswer(type),
        };
        var client = new DefaultLocalControl.DefaultClient("c", transport);

        Assert.Same(client, client.SetClientIdentity(identity));

        var line = Assert.Single(ProcessState.LogLines);
        Assert.StartsWith("[Client][Error][SetClientIdentity] System.InvalidOperationException: rejected app-id/" + (string.IsNullOrEmpty(secret) ? "" : "***"), line);
        Assert.DoesNotContain(Secret, line);
    }

    [Fact]
    public void A_failing_readiness_check_is_false()
    {
        var transport = new ScriptedTransport
        {
            Answer = (hook, type, _) => hook == "OnIsReady" ? throw new TimeoutException("no answer") : ScriptedTransport.DefaultAnswer(type),
        };

        Assert.False(new DefaultLocalControl.DefaultClient("c", transport).IsReady());
        Assert.StartsWith("[Client][Error][IsReady] System.TimeoutException: no answer", Assert.Single(ProcessState.LogLines));
    }

    /// <summary>
    /// Null leaves out the whole UserAccessToken object, while "" and two spaces give an object
    /// whose AccessToken holds nothing usable.
    /// </summary>
    public static TheoryData<string?> UnusableTokens => new() { null, "", "  " };

    [Theory]
    [MemberData(nameof(UnusableTokens))]
    public void An_ok_token_answer_without_a_token_is_an_invalid_response(string? token)
    {
        var transport = new ScriptedTransport
        {
            Answer = (_, _, _) => new ClientGetUserV2UserAccessTokenResult
            {
                Status = ClientGenericStatus.Ok,
                InternalStatus = UserAccessTokenStatus.Ok,
                UserAccessToken = token == null ? null : new UserAccessTokenInfo { AccessToken = token },
            },
        };

        var result = new DefaultLocalControl.DefaultClient("c", transport).GetUserV2UserAccessToken("user");

        // Only the outer Status changes from Ok to InvalidResponse and the token is dropped;
        // InternalStatus keeps the value the transport gave.
        Assert.Equal(ClientGenericStatus.InvalidResponse, result.Status);
        Assert.Null(result.UserAccessToken);
        Assert.Equal(UserAccessTokenStatus.Ok, result.InternalStatus);
    }

    [Fact]
    public void The_services_reason_for_a_refused_token_passes_through()
    {
        var refused = new ClientGetUserV2UserAccessTokenResult { Status = ClientGenericStatus.InvalidData, InternalStatus = UserAccessTokenStatus.InvalidScope };
        var transport = new ScriptedTransport { Answer = (_, _, _) => refused };

        var result = new DefaultLocalControl.DefaultClient("c", transport).GetUserV2UserAccessToken("user", new HashSet<string> { "x" });

        Assert.Same(refused, result);
        Assert.Equal(UserAccessTokenStatus.InvalidScope, result.InternalStatus);
    }

    [Fact]
    public void Managers_on_two_threads_never_act_under_each_others_identity()
    {
        // Plays a service that remembers just one identity. It is shared by all threads without a
        // lock, so a hand-over from another thread between setting it and listing users would show
        // in the result.
        ClientIdentityInfo? current = null;
        var transport = new ScriptedTransport
        {
            Answer = (hook, type, args) =>
            {
                switch (hook)
                {
                    case "OnSetIdentity":
                        current = (ClientIdentityInfo)args[0]!;
                        // Yielding here and again before the list is answered gives other threads
                        // a chance to cut in, which makes a missing lock likelier to show.
                        Thread.Yield();
                        return true;
                    case "OnGetUserV1List":
                        Thread.Yield();
                        return new ClientGetUserV1ListResult { Status = ClientGenericStatus.Ok, UserList = [current!.ClientId!] };
                    default:
                        return ScriptedTransport.DefaultAnswer(type);
                }
            },
        };
        var shared = new DefaultLocalControl.DefaultClient("shared", transport);
        var mismatches = 0;

        void Manager(string clientId)
        {
            var identity = new ClientIdentityInfo { ClientId = clientId, ClientSecret = "secret-" + clientId };
            for (var i = 0; i < 300; i++)
            {
                // Identity, readiness check and list must run as one unit inside
                // WithClientIdentity. A client that is not ready yields an empty list, which
                // counts as a mismatch below.
                var users = shared.WithClientIdentity(identity, c => c.IsReady() ? c.GetUserV1List().UserList : []);
                // Mismatches are counted rather than asserted, because an exception on a plain
                // thread would end the test process instead of failing the test.
                if (users.Count != 1 || users[0] != clientId) Interlocked.Increment(ref mismatches);
            }
        }

        var threads = new[] { "first", "second", "third" }.Select(id => new Thread(() => Manager(id))).ToArray();
        foreach (var thread in threads) thread.Start();
        // The time limit turns a deadlock into a failed test, and joining first makes the final
        // count complete: 3 threads with 300 rounds each.
        foreach (var thread in threads) Assert.True(thread.Join(TimeSpan.FromSeconds(20)), "a thread did not end");

        Assert.Equal(0, mismatches);
    }
}
