/*
 * Starts one in-process server for a test class and offers the requests its tests have in common.
 * The server runs on the Clock held here, so time as it sees it moves when a test advances it, and
 * ticket times must come from that clock. A typical path is NextMs, Ticket, SignInAsync, then
 * GetAsync or PostJsonAsync with the token received. The tests in a class share the server's
 * state, so whatever one changes must be undone or not matter to the next.
 */
using System.Text;
using System.Text.Json.Nodes;
using LocalServices;
using LocalServices.Accounts;
using TestSupport;

namespace Services.Tests;

/// <summary>A test-mode server on a manual clock, started once per test class.</summary>
public sealed class ClockedServerFixture : IAsyncLifetime
{
    public ManualClock Clock { get; } = new();
    /// <summary>
    /// Null until xUnit has awaited InitializeAsync, which it does before the first test runs.
    /// </summary>
    public LocalServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// ExtraAccounts adds two generated accounts, and MaxBodyBytes of 1 MB bounds what tests can
    /// upload here.
    /// </summary>
    public async Task InitializeAsync() => Server = await LocalServer.StartAsync(new LocalServerOptions
    {
        TestMode = true,
        Clock = Clock,
        AccessTokenLifetime = TimeSpan.FromHours(1),
        TicketFreshness = TimeSpan.FromMinutes(5),
        MaxBodyBytes = 1024 * 1024,
        ExtraAccounts = 2,
    });

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>The ticket a client builds: t + "." + upper-hex Whirlpool(upper-hex Whirlpool(password) + t).</summary>
    public static string Ticket(string password, long timestampMs) =>
        timestampMs + "." + Whirlpool.UpperHex(Whirlpool.UpperHex(password) + timestampMs);

    /// <summary>
    /// The server's time, not the computer's; a ticket stamped with real time could fall outside
    /// the five-minute freshness.
    /// </summary>
    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Moves the clock on by a millisecond and returns it: a client never sends two tickets in one millisecond.</summary>
    public long NextMs()
    {
        Clock.Advance(TimeSpan.FromMilliseconds(1));
        return NowMs;
    }

    public const string ClientId = "badeb683-fad2-2c4d-96dc-a5c97b26e356";

    public Task<HttpResponseMessage> SignInAsync(string email, string ticket, string clientId = ClientId) =>
        Http.PostAsync(Server.Url(AccountEndpoints.SignInPath), JsonBody(new JsonObject
        {
            ["authTicket"] = ticket,
            ["clientId"] = clientId,
            ["emailAddress"] = email,
        }));

    /// <summary>Signs in with a fresh ticket and returns the answer's members.</summary>
    public async Task<JsonObject> SignInOkAsync(SeedAccount account)
    {
        using var answer = await SignInAsync(account.Email, Ticket(account.Password, NextMs()));
        Assert.Equal(200, (int)answer.StatusCode);
        return await ReadObjectAsync(answer);
    }

    /// <summary>
    /// A null token leaves the AuthKey header out altogether, which is how tests make an
    /// unauthenticated call. The caller disposes the answer.
    /// </summary>
    public async Task<HttpResponseMessage> GetAsync(string path, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Server.Url(path));
        if (token != null)
            request.Headers.Add("AuthKey", token);
        return await Http.SendAsync(request);
    }

    public async Task<HttpResponseMessage> PostJsonAsync(string path, string? token, JsonNode body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.Url(path)) { Content = JsonBody(body) };
        if (token != null)
            request.Headers.Add("AuthKey", token);
        return await Http.SendAsync(request);
    }

    public static StringContent JsonBody(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");

    /// <summary>
    /// An array, a bare value or a JSON null fails the test with a clear message; text that is no
    /// JSON throws a JsonException instead.
    /// </summary>
    public static async Task<JsonObject> ReadObjectAsync(HttpResponseMessage answer) =>
        (JsonNode.Parse(await answer.Content.ReadAsStringAsync()) as JsonObject)
        ?? throw new Xunit.Sdk.XunitException("The answer is no JSON object.");
}
