/*
 * Runs the REST client, and the handler's sign-in built on it, against servers that break off,
 * stall, flood, redirect or send bytes that are not JSON. The first class calls SimpleRestAPIUtil
 * directly under a shortened time limit, while the second goes through a HandlerRig and looks at
 * the sign-in result and the stored token. The time limit is static, so it is restored after each
 * test, and both classes belong to one collection so that they do not run side by side.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Accounts.Tests.Support;
using CommonComponent;
using Engine;
using TestSupport;

namespace Accounts.Tests.Rest;

/// <summary>
/// The REST client against a server that misbehaves: one outcome within the time limit, in little memory, that tells
/// the truth, and no sign-in body, token or cookie going anywhere it wasn't sent.
/// </summary>
[Collection(AccountsCollection.Name)]
public sealed class HostileAnswerTests : IDisposable
{
    /// <summary>
    /// The exact answer for a 2xx response whose body arrived whole but cannot be read: code 1
    /// despite the successful status.
    /// </summary>
    private const string Unreadable = "{\"message\":\"The answer from the service could not be read.\",\"sruCode\":1}";

    private readonly HostileServer _server = new();
    /// <summary>
    /// Plays the foreign origin that redirects point to; it must receive no request at all.
    /// </summary>
    private readonly HostileServer _other = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the limit as it was before
    /// it is lowered to 2 s.
    /// </summary>
    private readonly TimeSpan _limit = SimpleRestAPIUtil.TimeLimit;

    public HostileAnswerTests() => SimpleRestAPIUtil.TimeLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The static limit has to be put back, or later tests would run with 2 s.
    /// </summary>
    public void Dispose()
    {
        SimpleRestAPIUtil.TimeLimit = _limit;
        _server.Dispose();
        _other.Dispose();
    }

    /// <summary>
    /// Scenarios are passed by name because attribute arguments must be constants, while the other
    /// server's address is known only at run time. 1e400 is valid JSON syntax but beyond the range
    /// of a double. The byte 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue.
    /// </summary>
    private HostileServer.Script ScriptOf(string scenario) => scenario switch
    {
        "reset mid-body" => HostileServer.CutOff(1000, 100, reset: true),
        "short body" => HostileServer.CutOff(1000, 100, reset: false),
        "redirect to file" => HostileServer.Redirect(302, "file:///etc/passwd"),
        "302 to another origin" => HostileServer.Redirect(302, _other.Url("/x")),
        "307 to another origin" => HostileServer.Redirect(307, _other.Url("/x")),
        "drip past the time limit" => HostileServer.Drip(TimeSpan.FromMilliseconds(200)),
        "2 GB declared" => HostileServer.Flood(2L << 30),
        "endless undeclared" => HostileServer.Flood(null),
        "unparseable 2xx" => HostileServer.Answer(200, "plain words"),
        "1e400" => HostileServer.Answer(200, "{\"accessToken\":\"tok\",\"expiresIn\":1e400}"),
        "invalid UTF-8" => HostileServer.Answer(200, [.. "{\"accessToken\":\"t"u8, 0xC3, 0x28, .. "k\"}"u8]),
        _ => throw new ArgumentException(scenario),
    };

    /// <summary>
    /// Three kinds of outcome: null with a logged exception when the body could not be received, a
    /// bare code 1 for a redirect, and the unreadable message for a complete body that is no usable
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("reset mid-body", null, "exception:")]
    [InlineData("short body", null, "exception:")]
    [InlineData("redirect to file", "{\"sruCode\":1}", "The redirect to file:// is not followed.")]
    [InlineData("302 to another origin", "{\"sruCode\":1}", "The redirect to OTHER is not followed.")]
    [InlineData("307 to another origin", "{\"sruCode\":1}", "The redirect to OTHER is not followed.")]
    [InlineData("drip past the time limit", null, "exception:")]
    [InlineData("2 GB declared", null, "exception:")]
    [InlineData("endless undeclared", null, "exception:")]
    [InlineData("unparseable 2xx", Unreadable, "no readable JSON")]
    [InlineData("1e400", Unreadable, "no readable JSON")]
    [InlineData("invalid UTF-8", Unreadable, "no readable JSON")]
    public async Task A_hostile_answer_ends_the_request_once_with_a_truthful_outcome(string scenario, string? expected, string logged)
    {
        using var state = new AccountsState();
        _server.Map("/signin", ScriptOf(scenario));
        // If a redirect were followed, this answer would supply a token and the request count
        // would show it.
        _other.Map("/x", HostileServer.Answer(200, "{\"accessToken\":\"theirs\"}"));
        var data = new RestAPIData { m_szUrl = _server.Url("/"), m_szApi = "signin", m_nParseLevel = 2 };
        data.m_joPayload = new JsonObject { ["authTicket"] = "ticket", ["clientId"] = "client" };
        data.m_HeaderKeyVal["AuthKey"] = "secret";
        // Counts bytes allocated by the whole process and never falls on a collection, so buffers
        // that were already freed still count towards the 64 MiB bound.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();

        // The outer wait of 10 s turns a hanging request into a failed test; the real requirement
        // is the 5 s check below.
        var answer = await new SimpleRestAPIUtil(data, "POST", eRestAPIContent.Jason).SendRequest().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the outcome took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(expected, answer?.ToJsonString());
        // OTHER stands for an origin known only at run time. Refusals are logged as warnings and
        // exceptions as errors, so either entry is accepted.
        Assert.True(state.Log.Contains(EngineLogLevel.Warning, logged.Replace("OTHER", _other.Origin)) ||
                    state.Log.Contains(EngineLogLevel.Error, "[SimpleRestAPIUtil:Post] " + logged), "the log names no " + logged);
        // Exactly one request means the client did not retry after the bad answer.
        Assert.Single(_server.Received);
        Assert.Equal(0, _other.Count);
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64L << 20, "a refused answer took too much memory");
        // 256 MiB is an eighth of the 2 GiB declared, so the client must have stopped reading
        // early.
        Assert.True(_server.Written < 256L << 20, "the client kept reading a refused body");
    }

    /// <summary>
    /// The cookie's path covers /b, so a cookie store shared between two SimpleRestAPIUtil
    /// instances would send it along with the second request.
    /// </summary>
    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    [InlineData("DELETE")]
    public async Task A_cookie_one_answer_sets_is_never_sent_with_the_next_request(string method)
    {
        using var state = new AccountsState();
        _server.Map("/a", async c =>
        {
            await c.Head(200, ("Set-Cookie", "session=first-user; Path=/"), ("Content-Type", "application/json"), ("Content-Length", "2"));
            await c.Write("{}");
        });
        _server.Map("/b", HostileServer.Answer(200, "{}"));
        RestAPIData Data(string api) => new() { m_szUrl = _server.Url("/"), m_szApi = api };

        await new SimpleRestAPIUtil(Data("a"), method, eRestAPIContent.Jason).SendRequest().WaitAsync(TimeSpan.FromSeconds(10));
        await new SimpleRestAPIUtil(Data("b"), method, eRestAPIContent.Jason).SendRequest().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(Assert.Single(_server.ReceivedAt("/b")).Headers.ContainsKey("Cookie"));
    }
}

/// <summary>A sign-in whose answer can't be read, or that is sent elsewhere, fails and sets no token.</summary>
[Collection(AccountsCollection.Name)]
public sealed class HostileSignInTests
{
    /// <summary>
    /// Answers are bytes, not strings, because 0xFF never occurs in valid UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> Answers => new()
    {
        { "unparseable", "<html>maintenance</html>"u8.ToArray() },
        { "1e400", "{\"accessToken\":\"tok\",\"refreshToken\":\"r\",\"expiresIn\":1e400}"u8.ToArray() },
        { "invalid UTF-8", [.. "{\"accessToken\":\"t"u8, 0xFF, .. "k\",\"refreshToken\":\"r\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_unreadable_sign_in_answer_fails_with_a_message_that_says_so(string kind, byte[] answer)
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        // Mapped after HealthyService so that only the sign-in answer is bad; a profile request,
        // if wrongly sent, would be answered normally and counted.
        rig.Server.Map(HandlerRig.SignInPath, async c =>
        {
            c.Response.StatusCode = 200;
            c.Response.ContentType = "application/json";
            await c.Response.OutputStream.WriteAsync(answer);
            c.Response.Close();
        });

        var result = rig.SignIn();

        Assert.Equal((int)SocialResult.Fail, result.nResultCode);
        Assert.Equal(SimpleRestAPIUtil.UnreadableAnswer, result.szMsg);
        Assert.True(result.IsRefusal, kind + ": an unreadable answer was left to the network-fault retries");
        // Two of the answers contain something that looks like an access token; none of it may be
        // taken from a body that is unreadable as a whole.
        Assert.True(rig.Handler.m_AccountProfile.AccessToken == "", kind + ": a token was taken from the answer");
        Assert.Equal(0, rig.Requests(HandlerRig.ProfilePath));
    }

    /// <summary>
    /// A client that follows 307 repeats the POST with its body, which would hand the sign-in data
    /// to the other origin; after 302 it would commonly send a GET and accept the foreign token.
    /// </summary>
    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    public void A_sign_in_redirected_elsewhere_sends_the_other_origin_nothing_and_takes_no_token(int status)
    {
        using var other = new HostileServer();
        other.Map("/steal", HostileServer.Answer(200, "{\"accessToken\":\"theirs\",\"refreshToken\":\"r\"}"));
        using var rig = new HandlerRig();
        rig.HealthyService();
        rig.Server.Map(HandlerRig.SignInPath, c =>
        {
            c.Response.StatusCode = status;
            c.Response.RedirectLocation = other.Url("/steal");
            c.Response.Close();
            return Task.CompletedTask;
        });

        var result = rig.SignIn();

        Assert.Equal((int)SocialResult.Fail, result.nResultCode);
        Assert.Equal("", rig.Handler.m_AccountProfile.AccessToken);
        Assert.Equal(0, other.Count);
    }
}
