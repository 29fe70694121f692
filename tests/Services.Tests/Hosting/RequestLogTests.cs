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
        var text = output.ToString() + string.Join("\n", entries.Select(e => e.ToString() + string.Join(",", e.HeaderNames)));

        Assert.Equal(3, entries.Count);
        Assert.Equal(("POST", AccountEndpoints.SignInPath, 200), (entries[0].Method, entries[0].Path, entries[0].Status));
        Assert.True(entries[0].BodySize > 200);
        Assert.Contains("AuthKey", entries[1].HeaderNames);
        Assert.Equal(AccountEndpoints.PublicIdPath + "?refresh_token=***&size=5", entries[2].Path);
        Assert.Equal(3, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        foreach (var secret in new[] { token, refresh, ticket, ticket[(ticket.IndexOf('.') + 1)..], SeedAccounts.Plain.Password })
            Assert.DoesNotContain(secret, text);
    }
}
