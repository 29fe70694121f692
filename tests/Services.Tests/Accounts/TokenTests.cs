/*
 * Follows the tokens after sign-in: the access token opens the public id, profile, organisation
 * and app calls, and the refresh token buys a new pair once. Tests sign in for themselves and then
 * call the endpoints through the shared fixture. The fixture's clock is shared too, so a test that
 * advances it also ages the tokens issued earlier; a token should not be kept from one test to
 * another.
 */
using System.Text.Json.Nodes;
using LocalServices.Accounts;

namespace Services.Tests.Accounts;

public sealed class TokenTests(ClockedServerFixture f) : IClassFixture<ClockedServerFixture>
{
    /// <summary>
    /// Sends the refresh token as a form, not as JSON. The caller owns the response and disposes
    /// it.
    /// </summary>
    private async Task<HttpResponseMessage> RefreshAsync(string refreshToken) =>
        await f.Http.PostAsync(f.Server.Url(AccountEndpoints.RefreshPath), new FormUrlEncodedContent(
        [
            new KeyValuePair<string, string>("grant_type", "refresh_token"),
            new KeyValuePair<string, string>("refresh_token", refreshToken),
        ]));

    [Fact]
    public async Task Signed_in_user_reads_public_id_and_profile()
    {
        var signIn = await f.SignInOkAsync(SeedAccounts.LongName);
        var token = (string)signIn["accessToken"]!;

        using var id = await f.GetAsync(AccountEndpoints.PublicIdPath, token);
        using var profile = await f.GetAsync(AccountEndpoints.ProfilePath + "?fields=firstName,languageCode,location,publicName", token);
        var p = await ClockedServerFixture.ReadObjectAsync(profile);

        Assert.Equal(SeedAccounts.LongName.PublicId, (string?)(await ClockedServerFixture.ReadObjectAsync(id))["userId"]);
        Assert.Equal(200, (int)profile.StatusCode);
        Assert.Equal(SeedAccounts.LongName.PublicName, (string?)p["publicName"]);
        // The line above only compares with the seed; this one also holds the seed to a name that
        // ends in the ellipsis mark, so a non-ASCII character has to survive the trip through
        // JSON.
        Assert.EndsWith("(…)", (string?)p["publicName"]);
        Assert.Equal("ja", (string?)p["languageCode"]);
        Assert.Equal("JP", (string?)p["location"]);
        Assert.Equal("Konstantina", (string?)p["firstName"]);
    }

    [Fact]
    public async Task Refresh_swaps_the_pair_and_spends_the_old_refresh_token()
    {
        var signIn = await f.SignInOkAsync(SeedAccounts.Plain);

        using var refreshed = await RefreshAsync((string)signIn["refreshToken"]!);
        var pair = await ClockedServerFixture.ReadObjectAsync(refreshed);
        // Has to come after the first refresh, which spends the token; the same value is then
        // refused with 401.
        using var again = await RefreshAsync((string)signIn["refreshToken"]!);
        // Uses the new access token, to show that the swapped pair works and is not merely
        // different.
        using var id = await f.GetAsync(AccountEndpoints.PublicIdPath, (string)pair["access_token"]!);

        Assert.Equal(200, (int)refreshed.StatusCode);
        Assert.NotEqual((string?)signIn["accessToken"], (string?)pair["access_token"]);
        // Refresh answers use snake_case names and put errors under "msg", whereas sign-in answers
        // use camelCase and "message". Client code reads both forms, so the names are part of what
        // is tested.
        Assert.Equal(3600, (long)pair["expires_in"]!);
        Assert.Equal(401, (int)again.StatusCode);
        Assert.False(string.IsNullOrEmpty((string?)(await ClockedServerFixture.ReadObjectAsync(again))["msg"]));
        Assert.Equal(200, (int)id.StatusCode);
    }

    [Fact]
    public async Task Access_token_is_refused_after_its_lifetime_and_the_refresh_token_still_works()
    {
        var signIn = await f.SignInOkAsync(SeedAccounts.Plain);
        var token = (string)signIn["accessToken"]!;
        // Sent before the clock moves, to prove that the token was good and that only its age
        // makes the later call fail.
        using var before = await f.GetAsync(AccountEndpoints.PublicIdPath, token);

        // The lifetime is 3,600 s, so 3,601 s is one second past it. Moving the test clock takes
        // no real time.
        f.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        using var after = await f.GetAsync(AccountEndpoints.PublicIdPath, token);
        using var refreshed = await RefreshAsync((string)signIn["refreshToken"]!);

        Assert.Equal(200, (int)before.StatusCode);
        Assert.Equal(401, (int)after.StatusCode);
        Assert.Equal(200, (int)refreshed.StatusCode);
    }

    /// <summary>
    /// Covers an absent, an empty and an invented token. The last row names an existing
    /// organisation and still expects 401, where a valid token without access to it gets 403.
    /// </summary>
    public static TheoryData<string, string?> Unauthorised => new()
    {
        { AccountEndpoints.PublicIdPath, null },
        { AccountEndpoints.PublicIdPath, "made-up" },
        { AccountEndpoints.ProfilePath, "" },
        { AccountEndpoints.OrganizationsPath, "made-up" },
        { AccountEndpoints.AppsPath + "?oid=org-north-works", null },
    };

    [Theory]
    [MemberData(nameof(Unauthorised))]
    public async Task Authorised_calls_refuse_a_missing_or_unknown_token(string path, string? token)
    {
        using var answer = await f.GetAsync(path, token);
        Assert.Equal(401, (int)answer.StatusCode);
        Assert.Equal(AccountEndpoints.InvalidTokenMessage, (string?)(await ClockedServerFixture.ReadObjectAsync(answer))["message"]);
    }

    /// <summary>
    /// A wrong grant type or a missing token is a malformed request, 400; a well-formed request
    /// with an unknown token is 401.
    /// </summary>
    [Theory]
    [InlineData("grant_type=password&refresh_token=x", 400)]
    [InlineData("grant_type=refresh_token", 400)]
    [InlineData("grant_type=refresh_token&refresh_token=unknown", 401)]
    public async Task Bad_refresh_forms_get_a_msg(string form, int status)
    {
        using var answer = await f.Http.PostAsync(f.Server.Url(AccountEndpoints.RefreshPath),
            new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(status, (int)answer.StatusCode);
        Assert.False(string.IsNullOrEmpty((string?)(await ClockedServerFixture.ReadObjectAsync(answer))["msg"]));
    }

    [Fact]
    public async Task Enterprise_account_lists_organisations_and_pages_of_apps()
    {
        var token = (string)(await f.SignInOkAsync(SeedAccounts.Enterprise))["accessToken"]!;

        using var orgs = await f.GetAsync(AccountEndpoints.OrganizationsPath, token);
        var list = (JsonArray)(await ClockedServerFixture.ReadObjectAsync(orgs))["organizations"]!;
        var titles = new List<string>();
        // Titles are gathered in the order of the organisations, so the final comparison checks
        // that order as well as the order of apps within each one.
        foreach (var org in list)
        {
            // Escaped so that an id with reserved characters would still arrive as one query
            // value.
            var oid = Uri.EscapeDataString((string)org!["organizationId"]!);
            using var apps = await f.GetAsync($"{AccountEndpoints.AppsPath}?oid={oid}&size=5&from=0", token);
            var body = await ClockedServerFixture.ReadObjectAsync(apps);
            titles.AddRange(((JsonArray)body["apps"]!).Select(a => (string)a!["title"]!));
        }
        // Skips two of the three apps, so a page of size 2 holds only the third, while "total"
        // still counts all three.
        using var page = await f.GetAsync($"{AccountEndpoints.AppsPath}?oid=org-north-works&size=2&from=2", token);
        var pageBody = await ClockedServerFixture.ReadObjectAsync(page);

        Assert.Equal(SeedAccounts.EnterpriseOrganizationIds, list.Select(o => (string)o!["organizationId"]!));
        Assert.Equal(["North Works", "Harbour & Sons"], list.Select(o => (string)o!["name"]!));
        Assert.Equal(["Assembly Trainer", "Plant Walkthrough", "Safety Drill", "Dock Planner", "Crane Simulator"], titles);
        Assert.Equal(3, (int)pageBody["total"]!);
        Assert.Equal(["app-nw-3"], ((JsonArray)pageBody["apps"]!).Select(a => (string)a!["id"]!));
    }

    [Fact]
    public async Task Plain_account_has_no_organisations_and_no_access_to_others_apps()
    {
        var token = (string)(await f.SignInOkAsync(SeedAccounts.Plain))["accessToken"]!;

        using var orgs = await f.GetAsync(AccountEndpoints.OrganizationsPath, token);
        using var apps = await f.GetAsync(AccountEndpoints.AppsPath + "?oid=org-north-works", token);

        Assert.Equal(200, (int)orgs.StatusCode);
        // Having no organisations shows as a missing or null value, not as an empty array, so a
        // reader must not assume a list.
        Assert.Null((await ClockedServerFixture.ReadObjectAsync(orgs))["organizations"]);
        // 403 and not 401: the token is valid, as the call above shows, but this account may not
        // see that organisation's apps.
        Assert.Equal(403, (int)apps.StatusCode);
    }
}
