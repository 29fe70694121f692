/*
 * Posts sign-in requests to a test server and checks the HTTP status together with the service
 * code and message in the JSON body. A ticket is made from a password and a millisecond time, and
 * the server judges its age, its reuse and the password behind it. The class shares one fixture,
 * so tickets spent in one test stay spent in the next, and tests take their times from f.NextMs()
 * instead of fixed values.
 */
using System.Text.Json.Nodes;
using LocalServices.Accounts;

namespace Services.Tests.Accounts;

public sealed class SignInTests(ClockedServerFixture f) : IClassFixture<ClockedServerFixture>
{
    /// <summary>
    /// An unknown address and an empty password get the same 401 and code 11 as a wrong password,
    /// so the answer does not tell whether an account exists. The suspension shows up, as 403 and
    /// code 27, only once the password is right. Upper-casing the address must not matter.
    /// </summary>
    public static TheoryData<string, string, int, int> Outcomes => new()
    {
        // mail, password, HTTP status, service code (0: success)
        { SeedAccounts.Plain.Email, SeedAccounts.Plain.Password, 200, 0 },
        { SeedAccounts.Plain.Email.ToUpperInvariant(), SeedAccounts.Plain.Password, 200, 0 },
        { SeedAccounts.Enterprise.Email, SeedAccounts.Enterprise.Password, 200, 0 },
        { SeedAccounts.LongName.Email, SeedAccounts.LongName.Password, 200, 0 },
        { SeedAccounts.Plain.Email, "plain-pass-1", 401, 11 },
        { SeedAccounts.Plain.Email, "", 401, 11 },
        { "nobody@example.test", SeedAccounts.Plain.Password, 401, 11 },
        { SeedAccounts.Suspended.Email, SeedAccounts.Suspended.Password, 403, 27 },
        // A wrong password on a suspended account says nothing about the suspension.
        { SeedAccounts.Suspended.Email, "wrong", 401, 11 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task Ticket_is_checked_against_the_stored_password_form(string email, string password, int status, int code)
    {
        // The first two rows sign in to one account with one password, so equal times would make
        // equal tickets and the second would be refused as a replay.
        using var answer = await f.SignInAsync(email, ClockedServerFixture.Ticket(password, f.NextMs()));
        var body = await ClockedServerFixture.ReadObjectAsync(answer);

        Assert.Equal(status, (int)answer.StatusCode);
        if (code == 0)
        {
            Assert.False(string.IsNullOrEmpty((string?)body["accessToken"]));
            Assert.False(string.IsNullOrEmpty((string?)body["refreshToken"]));
            Assert.Equal(3600, (long)body["expiresIn"]!);
            // Case is ignored because one row signs in with the address in upper case.
            Assert.Equal(email, (string?)body["account"]!["emailAddress"], ignoreCase: true);
        }
        else
        {
            Assert.Equal(code, (int)body["code"]!);
            Assert.False(string.IsNullOrEmpty((string?)body["message"]));
            Assert.Null(body["accessToken"]);
        }
    }

    /// <summary>
    /// The window is 5 * 60 * 1000 = 300,000 ms either way; the rows lie at 300,001 ms, one past
    /// each edge.
    /// </summary>
    [Theory]
    [InlineData(-5 * 60 * 1000 - 1)]
    [InlineData(5 * 60 * 1000 + 1)]
    public async Task Ticket_outside_the_freshness_window_is_refused(long offsetMs)
    {
        var ticket = ClockedServerFixture.Ticket(SeedAccounts.Plain.Password, f.NextMs() + offsetMs);
        using var answer = await f.SignInAsync(SeedAccounts.Plain.Email, ticket);

        Assert.Equal(401, (int)answer.StatusCode);
        // The password is right here, so the message must name the ticket as the cause and not the
        // credentials.
        Assert.Equal(AccountEndpoints.TicketRefusedMessage, (string?)(await ClockedServerFixture.ReadObjectAsync(answer))["message"]);
    }

    [Fact]
    public async Task Ticket_is_accepted_once()
    {
        // One second old is well inside the window, so a later refusal can only come from reuse.
        var ticket = ClockedServerFixture.Ticket(SeedAccounts.Plain.Password, f.NextMs() - 1000);
        using var first = await f.SignInAsync(SeedAccounts.Plain.Email, ticket);
        using var replay = await f.SignInAsync(SeedAccounts.Plain.Email, ticket);
        // Lower-case hex is the same ticket.
        using var lower = await f.SignInAsync(SeedAccounts.Plain.Email, ticket.ToLowerInvariant());

        Assert.Equal(200, (int)first.StatusCode);
        Assert.Equal(401, (int)replay.StatusCode);
        // Code 2 sets a refused ticket apart from wrong credentials, which answer 11.
        Assert.Equal(2, (int)(await ClockedServerFixture.ReadObjectAsync(replay))["code"]!);
        Assert.Equal(401, (int)lower.StatusCode);
    }

    /// <summary>
    /// The rows go from no JSON object at all, through a missing ticket or address, to an unknown
    /// client. That client's row also carries a worthless ticket, yet expects 403 and not 401: the
    /// client is judged before the ticket.
    /// </summary>
    public static TheoryData<string, int> BadBodies => new()
    {
        { "not json", 400 },
        { "[1,2]", 400 },
        { """{"clientId":"badeb683-fad2-2c4d-96dc-a5c97b26e356","emailAddress":"mira.holt@example.test"}""", 400 },
        { """{"authTicket":"1.2","clientId":"badeb683-fad2-2c4d-96dc-a5c97b26e356"}""", 400 },
        { """{"authTicket":"1.2","clientId":"someone-else","emailAddress":"mira.holt@example.test"}""", 403 },
        // Well-formed but not a ticket: answered like a wrong password.
        { """{"authTicket":"12x.ABC","clientId":"badeb683-fad2-2c4d-96dc-a5c97b26e356","emailAddress":"mira.holt@example.test"}""", 401 },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_requests_get_a_code_and_a_message(string body, int status)
    {
        // Posted as raw text, because a helper that builds a proper request could not produce
        // these bodies.
        using var answer = await f.Http.PostAsync(f.Server.Url(AccountEndpoints.SignInPath),
            new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        var json = await ClockedServerFixture.ReadObjectAsync(answer);

        Assert.Equal(status, (int)answer.StatusCode);
        Assert.NotNull(json["code"]);
        Assert.False(string.IsNullOrEmpty((string?)json["message"]));
    }

    [Fact]
    public async Task Oversize_body_gets_a_413_with_code_and_message()
    {
        // The ticket alone is 2,097,152 characters. The other fields are missing, so a 400 would
        // mean that the server had gone on to examine the content instead of stopping at the size.
        using var request = new HttpRequestMessage(HttpMethod.Post, f.Server.Url(AccountEndpoints.SignInPath))
        {
            Content = ClockedServerFixture.JsonBody(new JsonObject { ["authTicket"] = new string('x', 2 * 1024 * 1024) }),
        };
        // Refused before the body is sent, so the answer cannot race the upload.
        request.Headers.ExpectContinue = true;
        using var answer = await f.Http.SendAsync(request);
        var body = await ClockedServerFixture.ReadObjectAsync(answer);

        Assert.Equal(413, (int)answer.StatusCode);
        Assert.Equal(2, (int)body["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)body["message"]));
    }

    [Fact]
    public async Task Accounts_sharing_a_password_sign_in_in_the_same_millisecond()
    {
        // Both accounts get the very same ticket. Spent tickets therefore have to be remembered
        // per account; one common list would refuse the second sign-in.
        var ticket = ClockedServerFixture.Ticket(SeedAccounts.GeneratedPassword, f.NextMs());
        using var first = await f.SignInAsync(SeedAccounts.GeneratedEmail(1), ticket);
        using var second = await f.SignInAsync(SeedAccounts.GeneratedEmail(2), ticket);

        Assert.Equal(200, (int)first.StatusCode);
        Assert.Equal(200, (int)second.StatusCode);
    }
}
