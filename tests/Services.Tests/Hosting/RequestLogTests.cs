/*
 * Checks the two places where a server notes its requests: the verbose lines written to Output,
 * and the entries that a test mode server keeps in RequestLog. The tests send real requests, then
 * search both for secrets, control characters and size. Each test starts its own servers, so the
 * numbers of lines and entries can be compared exactly.
 */
using LocalServices;
using LocalServices.Accounts;
using LocalServices.Meeting;

namespace Services.Tests.Hosting;

public sealed class RequestLogTests
{
    [Fact]
    public async Task Log_and_verbose_lines_keep_header_names_and_sizes_but_no_secret()
    {
        var output = new StringWriter();
        // The server and the ticket take their time from this one clock, so the ticket's time
        // agrees with the server's.
        var clock = new TestSupport.ManualClock();
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { TestMode = true, Verbose = true, Output = output, Clock = clock });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var t = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var ticket = ClockedServerFixture.Ticket(SeedAccounts.Plain.Password, t);
        using var signIn = await http.PostAsync(server.Url(AccountEndpoints.SignInPath), new StringContent(
            $"{{\"authTicket\":\"{ticket}\",\"clientId\":\"{ClockedServerFixture.ClientId}\",\"emailAddress\":\"{SeedAccounts.Plain.Email}\"}}",
            System.Text.Encoding.UTF8, "application/json"));
        var body = await ClockedServerFixture.ReadObjectAsync(signIn);
        var token = (string)body["accessToken"]!;
        var refresh = (string)body["refreshToken"]!;
        using var list = new HttpRequestMessage(HttpMethod.Get, server.Url(AvatarEndpoints.ListPath));
        list.Headers.Add("AuthKey", token);
        (await http.SendAsync(list)).Dispose();
        (await http.GetAsync(server.Url(AccountEndpoints.PublicIdPath + "?refresh_token=" + refresh + "&size=5"))).Dispose();

        var entries = server.RequestLog.Entries;
        // Joins the console lines and the kept entries, header names included, so one search per
        // secret covers both.
        var text = output.ToString() + string.Join("\n", entries.Select(e => e.ToString() + string.Join(",", e.HeaderNames)));

        Assert.Equal(3, entries.Count);
        Assert.Equal(("POST", AccountEndpoints.SignInPath, 200), (entries[0].Method, entries[0].Path, entries[0].Status));
        // The size of the body is kept, which shows that the request was measured although its
        // content must not appear.
        Assert.True(entries[0].BodySize > 200);
        Assert.Contains("AuthKey", entries[1].HeaderNames);
        // The token's value is masked, while the parameter's name and the harmless size stay
        // readable.
        Assert.Equal(AccountEndpoints.PublicIdPath + "?refresh_token=***&size=5", entries[2].Path);
        Assert.Equal(3, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // The part of the ticket after its first dot is searched for separately, so a mask that
        // hid just the beginning would fail.
        foreach (var secret in new[] { token, refresh, ticket, ticket[(ticket.IndexOf('.') + 1)..], SeedAccounts.Plain.Password })
            Assert.DoesNotContain(secret, text);
    }

    public static TheoryData<string, string[], string[]> VerboseLines => new()
    {
        // request path and query, texts the line must show, texts it must not
        { "/x%0D%0AGET%20/forged%20-%3E%20200", ["\\u000D\\u000A"], ["\nGET /forged"] },
        { "/x%1B%5B31m", ["\\u001B"], ["\u001B"] },
        { "/x?access=s3cr3t-value&fields=publicName", ["access=***", "fields=publicName"], ["s3cr3t-value"] },
        { "/x?sig=abc123def&oid=org-1&size=5", ["sig=***", "oid=org-1", "size=5"], ["abc123def"] },
        { "/x?a%0A=b", ["a\\u000A=***"], ["a\n="] },
    };

    [Theory]
    [MemberData(nameof(VerboseLines))]
    public async Task Verbose_lines_escape_control_characters_and_mask_query_values(string target, string[] shown, string[] hidden)
    {
        var output = new StringWriter();
        // TestMode stays off: verbose lines don't depend on it.
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { Verbose = true, Output = output });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        (await http.GetAsync(server.BaseUrl.TrimEnd('/') + target)).Dispose();

        var text = output.ToString();
        // One request must give one line; a line break let through from the path would forge a
        // second.
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.All(shown, s => Assert.Contains(s, text, StringComparison.Ordinal));
        Assert.All(hidden, h => Assert.DoesNotContain(h, text, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Only_a_test_mode_server_keeps_requests_and_its_log_is_bounded_in_size()
    {
        await using var plain = await LocalServer.StartAsync();
        await using var testing = await LocalServer.StartAsync(new LocalServerOptions { TestMode = true });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // Long header names: each request adds about 24,000 characters to the log.
        async Task SendAsync(LocalServer server, int i)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, server.Url("/x" + i));
            for (var h = 0; h < 6; h++)
                request.Headers.TryAddWithoutValidation($"X-{h}-" + new string('n', 4000), "v");
            (await http.SendAsync(request)).Dispose();
        }
        // Six names of 4,004 characters make 24,024 per request, so 200 requests bring about 4.8
        // million characters, more than twice the limit of 2,097,152 checked below. About 87
        // requests fit.
        for (var i = 0; i < 200; i++)
        {
            await SendAsync(plain, i);
            await SendAsync(testing, i);
        }
        var kept = testing.RequestLog.Entries;
        // Counts the paths and header names, the parts a client can make long.
        var chars = kept.Sum(e => e.Path.Length + e.HeaderNames.Sum(n => (long)n.Length));

        Assert.Empty(plain.RequestLog.Entries);
        // The lower bound of 1 rejects a log that kept to its limit by storing nothing.
        Assert.InRange(chars, 1, 2 * 1024 * 1024);
        // The newest request must survive, so room is made by dropping older entries, not by
        // refusing new ones.
        Assert.Equal("/x199", kept[^1].Path);
        Assert.True(kept.Count < 200);
    }
}
