/*
 * Checks that faults set on the running server change its answers as asked: forced statuses, error
 * texts, removed members, dropped connections and delays. A test sets rules for a path, directly
 * or through the admin endpoint, then calls that path as a client would. The rules live in the
 * server that the class shares, so they are cleared after each test.
 */
using System.Text;
using System.Text.Json.Nodes;
using LocalServices.Accounts;
using LocalServices.Faults;
using LocalServices.Meeting;

namespace Services.Tests.Faults;

public sealed class FaultInjectionTests(ClockedServerFixture f) : IClassFixture<ClockedServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so no rule leaks into
    /// the next test on the shared server.
    /// </summary>
    public void Dispose() => f.Server.Faults.Clear();

    [Fact]
    public async Task Forced_status_applies_to_the_first_n_calls_only()
    {
        // With FailFirst at 2, the first two calls get 503 and the third reaches the real endpoint
        // and gets 200.
        f.Server.Faults.Set(new FaultRule { Path = AvatarEndpoints.ListPath, Status = 503, FailFirst = 2 });
        // The token is made by the server directly, so no sign-in request is needed and faults on
        // that path cannot get in the way.
        var token = await f.Server.CreateAccessTokenAsync(SeedAccounts.Plain.Email);

        var statuses = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            using var answer = await f.GetAsync(AvatarEndpoints.ListPath, token);
            statuses.Add((int)answer.StatusCode);
        }

        Assert.Equal([503, 503, 200], statuses);
    }

    [Fact]
    public async Task Error_text_reaches_the_envelope_and_the_account_members()
    {
        f.Server.Faults.Set(new FaultRule { Path = AvatarEndpoints.ListPath, Error = "MeetingRoomExpired" });
        f.Server.Faults.Set(new FaultRule { Path = AccountEndpoints.SignInPath, Error = "Try later", Status = 500 });
        var token = await f.Server.CreateAccessTokenAsync(SeedAccounts.Plain.Email);

        using var list = await f.GetAsync(AvatarEndpoints.ListPath, token);
        using var signIn = await f.SignInAsync(SeedAccounts.Plain.Email, ClockedServerFixture.Ticket(SeedAccounts.Plain.Password, f.NextMs()));
        var signInBody = await ClockedServerFixture.ReadObjectAsync(signIn);

        // The rule for the list names no status, so the answer stays 200 and the error is seen in
        // the envelope alone. The sign-in rule sets 500, and its text arrives as "message",
        // because account answers do not use the envelope.
        Assert.Equal(200, (int)list.StatusCode);
        Assert.Equal("MeetingRoomExpired", (string?)(await ClockedServerFixture.ReadObjectAsync(list))["error"]);
        Assert.Equal(500, (int)signIn.StatusCode);
        Assert.Equal("Try later", (string?)signInBody["message"]);
    }

    [Fact]
    public async Task Missing_member_is_taken_out_of_the_real_answer()
    {
        f.Server.Faults.Set(new FaultRule { Path = AccountEndpoints.SignInPath, RemoveMember = "accessToken" });
        f.Server.Faults.Set(new FaultRule { Path = AvatarEndpoints.CustomDataPath, RemoveMember = "updateTime" });
        var token = await f.Server.CreateAccessTokenAsync(SeedAccounts.Plain.Email);

        var signIn = await f.SignInOkAsync(SeedAccounts.Plain);
        using var upload = await f.PostJsonAsync(AvatarEndpoints.CustomDataPath, token,
            new JsonObject { ["id"] = -1, ["data"] = "x", ["dataType"] = "0" });
        var data = (JsonObject)(await ClockedServerFixture.ReadObjectAsync(upload))["data"]!;

        // The refresh token and the id are checked as well, to show that one member was cut from a
        // genuine answer and not that the answer was empty.
        Assert.Null(signIn["accessToken"]);
        Assert.NotNull(signIn["refreshToken"]);
        Assert.Null(data["updateTime"]);
        Assert.NotNull(data["id"]);
    }

    [Fact]
    public async Task Dropped_connection_and_delay_fail_the_client_transfer()
    {
        f.Server.Faults.Set(new FaultRule { Path = AccountEndpoints.PublicIdPath, Drop = true });
        f.Server.Faults.Set(new FaultRule { Path = AccountEndpoints.ProfilePath, DelayMs = 10_000 });
        // The client gives up after 300 ms, far sooner than the 10-second delay, and HttpClient
        // reports its timeout as TaskCanceledException. A dropped connection surfaces as
        // HttpRequestException instead.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };

        await Assert.ThrowsAsync<HttpRequestException>(() => f.GetAsync(AccountEndpoints.PublicIdPath, "t"));
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(f.Server.Url(AccountEndpoints.ProfilePath)));
    }

    [Fact]
    public async Task Admin_endpoint_sets_and_clears_faults()
    {
        // 418 is a status the endpoint would hardly give by itself, so seeing it proves that the
        // rule is at work.
        var rule = new JsonObject { ["path"] = AccountEndpoints.PublicIdPath, ["status"] = 418 }.ToJsonString();
        using var set = await f.Http.PostAsync(f.Server.Url("admin/faults"), new StringContent(rule, Encoding.UTF8, "application/json"));
        using var faulted = await f.GetAsync(AccountEndpoints.PublicIdPath, null);
        // A rule without a path is refused with 400.
        using var bad = await f.Http.PostAsync(f.Server.Url("admin/faults"), new StringContent("{}", Encoding.UTF8, "application/json"));
        using var clear = await f.Http.DeleteAsync(f.Server.Url("admin/faults"));
        // No token is sent, so 401 is the endpoint's own answer and shows that the fault is gone.
        using var normal = await f.GetAsync(AccountEndpoints.PublicIdPath, null);

        Assert.Equal(200, (int)set.StatusCode);
        Assert.Equal(418, (int)faulted.StatusCode);
        Assert.Equal(400, (int)bad.StatusCode);
        Assert.Equal(204, (int)clear.StatusCode);
        Assert.Equal(401, (int)normal.StatusCode);
    }
}
