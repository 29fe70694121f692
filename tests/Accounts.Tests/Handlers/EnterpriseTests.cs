using System.Net;
using Accounts.Tests.Support;
using CommonComponent;
using Engine;

namespace Accounts.Tests.Handlers;

[Collection(AccountsCollection.Name)]
public class EnterpriseTests
{
    private const string Config = "{\"AccountEnvironment\":\"PRD\",\"CheckEnterprise\":true}";

    /// <summary>Apps answers by organisation id, and the ids in the order they were asked.</summary>
    private static List<string> MapApps(HandlerRig rig, Dictionary<string, string[]> appsByOrg)
    {
        var asked = new List<string>();
        rig.Server.Map(HandlerRig.AppsPath, async c =>
        {
            var oid = c.Request.QueryString["oid"] ?? "";
            lock (asked)
                asked.Add(oid);
            var apps = appsByOrg.TryGetValue(oid, out var titles) ? titles : Array.Empty<string>();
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
        var asked = MapApps(rig, new() { ["o1"] = new[] { "A", "B", "C" }, ["a&b c"] = new[] { "D", "E" } });

        var result = rig.SignIn();

        Assert.Equal(1, result.nResultCode);
        var profile = rig.Handler.m_AccountProfile;
        Assert.True(profile.IsEnterpriseUser);
        Assert.Equal(new[] { ("o1", "One"), ("a&b c", "Two") }, profile.OrgList!.Select(o => (o.organizationId!, o.name!)));
        Assert.Equal(new[] { "A", "B", "C", "D", "E" }, rig.Handler.GetUserAppList()!.Select(a => a.title));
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
        string? rawQuery = null;
        rig.Server.Map(HandlerRig.AppsPath, c =>
        {
            rawQuery = c.Request.Url!.Query;
            c.Response.StatusCode = 200;
            c.Response.Close();
            return Task.CompletedTask;
        });
        rig.Handler.m_CurrentAccessToken = "t";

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

        Assert.True(rig.Handler.m_AccountProfile.IsEnterpriseUser);
        Assert.Empty(rig.Handler.GetUserOrgList()!);
        Assert.Equal(0, rig.Requests(HandlerRig.AppsPath));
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
}
