/*
 * Exercises the lookup that tells whether an account belongs to organisations and which apps they
 * offer. The sign-in tests map answers on the rig's HTTP server, sign in, then read the profile:
 * the organisations answer fills OrgList and the enterprise flag, and one apps request per
 * organisation fills AppList. The parser tests skip the network and hand JSON straight to
 * ParseOrgInfoOjbect and ParseAppsInfoOjbect. Results land on the mail profile or on the platform
 * user, depending on who signed in last, so several tests check that the other one stays
 * untouched.
 */
using System.Net;
using System.Text.Json.Nodes;
using Accounts.Tests.Support;
using CommonComponent;
using Engine;

namespace Accounts.Tests.Handlers;

[Collection(AccountsCollection.Name)]
public class EnterpriseTests
{
    // The default message as the product writes it.
    private const string OrgInfoError = "Could not get your orginazation info, please try later.";

    /// <summary>
    /// CheckEnterprise switches the lookup on during sign-in; a rig built without this text sends
    /// no organisations request at all.
    /// </summary>
    private const string Config = "{\"AccountEnvironment\":\"PRD\",\"CheckEnterprise\":true}";

    /// <summary>Apps answers by organisation id, and the ids in the order they were asked.</summary>
    private static List<string> MapApps(HandlerRig rig, Dictionary<string, string[]> appsByOrg)
    {
        // Filled by the server callback while the handler runs and returned before any request has
        // come in, so callers must read it after the sign-in has ended.
        var asked = new List<string>();
        rig.Server.Map(HandlerRig.AppsPath, async c =>
        {
            // QueryString is already decoded, so an id sent as a%26b%20c is looked up here as "a&b
            // c".
            var oid = c.Request.QueryString["oid"] ?? "";
            lock (asked)
                asked.Add(oid);
            // An organisation the test didn't list gets an empty but valid answer, with total 0,
            // instead of an error.
            var apps = appsByOrg.TryGetValue(oid, out var titles) ? titles : Array.Empty<string>();
            // Titles "A" and "B" for o1 give total 2 and the ids "o1:A" and "o1:B". The text is
            // joined without JSON escaping, so ids and titles must hold no quotes or backslashes.
            var body = "{\"total\":" + apps.Length + ",\"apps\":[" + string.Join(",", apps.Select(t => $"{{\"id\":\"{oid}:{t}\",\"title\":\"{t}\"}}")) + "]}";
            c.Response.ContentType = "application/json";
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        });
        return asked;
    }

    [Fact]
    public void Two_organisations_give_their_apps_in_answer_order()
    {
        using var rig = new HandlerRig(Config);
        rig.HealthyService();
        rig.Server.Map(HandlerRig.OrgsPath, 200,
            "{\"organizations\":[{\"organizationId\":\"o1\",\"name\":\"One\"},{\"organizationId\":\"a&b c\",\"name\":\"Two\"}]}", "application/json");
        // The second id holds an ampersand and a space. Sent unencoded it would reach the server
        // as "a", match no entry, and D and E would be missing below.
        var asked = MapApps(rig, new() { ["o1"] = new[] { "A", "B", "C" }, ["a&b c"] = new[] { "D", "E" } });

        var result = rig.SignIn();

        Assert.Equal(1, result.nResultCode);
        var profile = rig.Handler.m_AccountProfile;
        Assert.True(profile.IsEnterpriseUser);
        Assert.Equal(new[] { ("o1", "One"), ("a&b c", "Two") }, profile.OrgList!.Select(o => (o.organizationId!, o.name!)));
        Assert.Equal(new[] { "A", "B", "C", "D", "E" }, rig.Handler.GetUserAppList()!.Select(a => a.title));
        // Proves that the organisations are asked in list order, and that there were two requests;
        // Assert.All below would also pass on an empty list.
        Assert.Equal(new[] { "o1", "a&b c" }, asked);
        var appRequests = rig.Server.Received.Where(r => r.Path == HandlerRig.AppsPath).ToList();
        Assert.All(appRequests, r =>
        {
            Assert.Equal("access-token-1", r.Headers["AuthKey"]);
            Assert.Equal(LumoAccountHandler._EnterpriseUserAgent, r.Headers["User-Agent"]);
        });
    }

    [Fact]
    public async Task Organisation_ids_are_percent_encoded_in_the_query()
    {
        using var rig = new HandlerRig(Config);
        // Taken from the raw URL, because the parsed query string would hide whether the id was
        // encoded.
        string? rawQuery = null;
        rig.Server.Map(HandlerRig.AppsPath, c =>
        {
            rawQuery = c.Request.Url!.Query;
            c.Response.StatusCode = 200;
            c.Response.Close();
            return Task.CompletedTask;
        });
        // There is no sign-in here to supply a token, so the test sets one itself.
        rig.Handler.m_CurrentAccessToken = "t";

        // The limit turns a request that hangs into a failed test.
        await rig.Handler.ForceGetUserOrgApps("a&b c", null).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal("?oid=a%26b%20c&size=5&from=0", rawQuery);
    }

    [Fact]
    public void An_empty_organisation_list_marks_an_enterprise_account_without_apps()
    {
        using var rig = new HandlerRig(Config);
        rig.HealthyService();
        rig.Server.Map(HandlerRig.OrgsPath, 200, "{\"organizations\":[]}", "application/json");

        Assert.Equal(1, rig.SignIn().nResultCode);

        // A list that is present but empty still marks the account as enterprise, unlike an answer
        // without the member, which the next test covers.
        Assert.True(rig.Handler.m_AccountProfile.IsEnterpriseUser);
        Assert.Empty(rig.Handler.GetUserOrgList()!);
        Assert.Equal(0, rig.Requests(HandlerRig.AppsPath));
        // The warning shows that the apps step was entered and stopped at the empty list, rather
        // than being skipped.
        Assert.True(rig.State.Log.Contains(EngineLogLevel.Warning, "[LumoAccountHandler:GetUserAppsAsync] User org list is empty!"));
    }

    [Theory]
    [InlineData(200, "{}")]
    [InlineData(403, "{\"message\":\"no\"}")]
    public void No_organisations_member_or_a_refusal_is_no_enterprise_account(int status, string body)
    {
        using var rig = new HandlerRig(Config);
        rig.HealthyService();
        rig.Server.Map(HandlerRig.OrgsPath, status, body, "application/json");

        // Neither a missing member nor a 403 spoils the sign-in itself: it still answers 1.
        Assert.Equal(1, rig.SignIn().nResultCode);

        Assert.False(rig.Handler.m_AccountProfile.IsEnterpriseUser);
        Assert.Equal(0, rig.Requests(HandlerRig.AppsPath));
    }

    [Fact]
    public void Each_sign_in_starts_without_the_last_accounts_organisations()
    {
        using var rig = new HandlerRig(Config);
        rig.HealthyService();
        rig.Server.Map(HandlerRig.OrgsPath, 200, "{\"organizations\":[{\"organizationId\":\"o1\",\"name\":\"One\"}]}", "application/json");
        MapApps(rig, new() { ["o1"] = new[] { "A" } });
        rig.SignIn();
        // This answer brings no organisations, so anything found in the lists afterwards could
        // have come only from the first account.
        rig.Server.Map(HandlerRig.OrgsPath, 200, "{}", "application/json");

        rig.SignIn("other@example.test");

        Assert.Null(rig.Handler.GetUserOrgList());
        Assert.Null(rig.Handler.GetUserAppList());
    }

    [Fact]
    public void Without_the_developer_switch_no_organisations_are_asked()
    {
        using var rig = new HandlerRig();
        rig.HealthyService();

        rig.SignIn();

        Assert.Equal(0, rig.Requests(HandlerRig.OrgsPath));
    }

    /// <summary>
    /// A null text stands for "no answer came" and is passed to the parser as null.
    /// </summary>
    private static JsonObject? Answer(string? json) => json == null ? null : JsonNode.Parse(json)!.AsObject();

    /// <summary>
    /// In the rows, "default" stands for OrgInfoError and orgs is each entry as id/name, joined by
    /// "|". A non-zero sruCode fails with the service's message, or with empty text if it sent
    /// none. Code 0 without the member succeeds but still clears the flag. Entries lacking a field
    /// are kept: {"organizationId":"o1"} and {"name":"N"} read "o1/|/N".
    /// </summary>
    [Theory]
    [InlineData(false, null, false, "default", false, "old/")]
    [InlineData(false, "{\"sruCode\":1,\"message\":\"no\"}", false, "no", false, "old/")]
    [InlineData(false, "{\"sruCode\":1}", false, "", false, "old/")]
    [InlineData(false, "{\"sruCode\":0}", true, "default", false, "old/")] // no member: the old list stays
    [InlineData(false, "{\"sruCode\":0,\"organizations\":[{\"organizationId\":\"o1\"},{\"name\":\"N\"}]}", true, "default", true, "o1/|/N")]
    [InlineData(true, "{\"sruCode\":0,\"organizations\":[{\"organizationId\":\"o2\",\"name\":\"M\"}]}", true, "default", true, "o2/M")]
    public void The_organisations_answer_sets_the_targets_enterprise_flag_and_list(bool platform, string? json, bool ok, string message, bool enterprise, string orgs)
    {
        using var rig = new HandlerRig();
        var handler = rig.Handler;
        // The parser picks its target by m_bLastLoginByBrellis: the platform user when that is
        // set, otherwise the mail profile.
        var target = platform ? new AccountProfile() : handler.m_AccountProfile;
        (handler.m_bLastLoginByBrellis, handler.m_BrellisLoginUser) = (platform, platform ? target : null);
        // Starting with the flag on and one old entry makes both a cleared flag and a replaced or
        // retained list visible.
        target.IsEnterpriseUser = true;
        target.OrgList = [new EnterpriseOrgInfo { organizationId = "old", name = "" }];
        var msg = "";

        Assert.Equal(ok, handler.ParseOrgInfoOjbect(Answer(json), ref msg));

        // Successful rows expect the default text too, so the message doesn't tell success from
        // failure; the return value does.
        Assert.Equal(message == "default" ? OrgInfoError : message, msg);
        Assert.Equal(enterprise, target.IsEnterpriseUser);
        Assert.Equal(orgs, string.Join("|", target.OrgList!.Select(o => o.organizationId + "/" + o.name)));
        if (platform)
            Assert.Null(handler.m_AccountProfile.OrgList);
    }

    /// <summary>
    /// The apps column lists id/title pairs joined by "|". Failures and an answer without the
    /// member leave the old entry alone. In the last row two items join it, and the empty object
    /// counts as an item, so the text ends in "|/".
    /// </summary>
    [Theory]
    [InlineData(null, false, "default", "old/")]
    [InlineData("{\"sruCode\":1,\"message\":\"down\"}", false, "down", "old/")]
    [InlineData("{\"sruCode\":1}", false, "", "old/")]
    [InlineData("{\"sruCode\":0,\"total\":3}", true, "default", "old/")]
    // Appended, never emptied: the apps of every organisation gather in one list.
    [InlineData("{\"sruCode\":0,\"apps\":[{\"id\":\"a1\",\"title\":\"T\"},{}]}", true, "default", "old/|a1/T|/")]
    public void The_apps_answer_appends_to_the_targets_list(string? json, bool ok, string message, string apps)
    {
        using var rig = new HandlerRig();
        rig.Handler.m_AccountProfile.AppList = [new EnterpriseAppInfo { id = "old", title = "" }];
        var msg = "";

        Assert.Equal(ok, rig.Handler.ParseAppsInfoOjbect(Answer(json), ref msg));

        Assert.Equal(message == "default" ? OrgInfoError : message, msg);
        Assert.Equal(apps, string.Join("|", rig.Handler.m_AccountProfile.AppList!.Select(a => a.id + "/" + a.title)));
    }

    [Fact]
    public void The_apps_answer_starts_a_list_when_the_target_has_none()
    {
        using var rig = new HandlerRig();
        var msg = "";

        // The answer has no sruCode either, and that counts as success.
        Assert.True(rig.Handler.ParseAppsInfoOjbect(Answer("{\"apps\":[{\"id\":\"a1\",\"title\":\"T\"}]}"), ref msg));

        Assert.Equal("a1", Assert.Single(rig.Handler.m_AccountProfile.AppList!).id);
    }

    /// <summary>
    /// The result follows the last organisation: 200 then 403 reports false although an app was
    /// stored, and 403 then 200 reports true. Both rows end with the one app "x".
    /// </summary>
    [Theory]
    [InlineData(200, 403, false)]
    [InlineData(403, 200, true)]
    public async Task A_refused_apps_answer_ends_nothing_and_the_fetch_reports_the_last_organisation(int first, int second, bool ok)
    {
        using var rig = new HandlerRig();
        rig.Server.Map(HandlerRig.AppsPath, async c =>
        {
            var status = c.Request.QueryString["oid"] == "o1" ? first : second;
            c.Response.StatusCode = status;
            c.Response.ContentType = "application/json";
            await c.Response.OutputStream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(status == 200 ? "{\"apps\":[{\"id\":\"x\",\"title\":\"X\"}]}" : "{}"));
            c.Response.Close();
        });
        rig.Handler.m_CurrentAccessToken = "t";
        rig.Handler.m_AccountProfile.OrgList = [new EnterpriseOrgInfo { organizationId = "o1" }, new EnterpriseOrgInfo { organizationId = "o2" }];
        // A placeholder, since the lambdas below need an assigned variable; the real task replaces
        // it on the main thread.
        var fetch = Task.FromResult(false);

        rig.State.OnMainThread(() => fetch = rig.Handler.GetUserAppsAsync());
        rig.State.StepUntil(() => fetch.IsCompleted);

        Assert.Equal(ok, await fetch);
        // Two requests in both rows: a refusal for o1 doesn't keep o2 from being asked.
        Assert.Equal(2, rig.Requests(HandlerRig.AppsPath));
        Assert.Equal("x", Assert.Single(rig.Handler.m_AccountProfile.AppList!).id);
    }

    [Fact]
    public async Task An_empty_organisation_list_fetches_no_apps_and_reports_false()
    {
        using var rig = new HandlerRig();
        rig.Handler.m_CurrentAccessToken = "t";
        rig.Handler.m_AccountProfile.OrgList = [];
        // Starts as true, the opposite of the expected result, so a fetch that was never started
        // can't pass.
        var fetch = Task.FromResult(true);

        rig.State.OnMainThread(() => fetch = rig.Handler.GetUserAppsAsync());
        rig.State.StepUntil(() => fetch.IsCompleted);

        Assert.False(await fetch);
        Assert.Equal(0, rig.Requests(HandlerRig.AppsPath));
    }

    [Fact]
    public void The_platform_users_sign_in_looks_up_its_own_organisations_with_its_token()
    {
        using var rig = new HandlerRig(Config, start: false);
        rig.Platform.Users.Add(new FakeUserManager.FakeUser("p1", "platform-token-1", 86400, "p@example.test", "Platform User"));
        rig.Start();
        // This call makes the handler take up the platform's current user as m_BrellisLoginUser,
        // which the sign-in below works on.
        rig.Handler.IsLastLoginExpired(out _, out _);
        rig.HealthyService();
        rig.Server.Map(HandlerRig.OrgsPath, 200, "{\"organizations\":[{\"organizationId\":\"o1\",\"name\":\"One\"}]}", "application/json");
        MapApps(rig, new() { ["o1"] = new[] { "A" } });

        Assert.Equal(1, rig.Run(cb => rig.Handler.SigninByBrellisUser(cb)).nResultCode);

        var user = rig.Handler.m_BrellisLoginUser!;
        Assert.True(user.IsEnterpriseUser);
        Assert.Equal("o1", Assert.Single(user.OrgList!).organizationId);
        Assert.Equal("A", Assert.Single(user.AppList!).title);
        // The mail profile must stay without organisations, or the two accounts would mix.
        Assert.Null(rig.Handler.m_AccountProfile.OrgList);
        Assert.False(rig.Handler.m_AccountProfile.IsEnterpriseUser);
        Assert.All(rig.Server.Received.Where(r => r.Path is HandlerRig.OrgsPath or HandlerRig.AppsPath),
            r => Assert.Equal("platform-token-1", r.Headers["AuthKey"]));
    }
}
