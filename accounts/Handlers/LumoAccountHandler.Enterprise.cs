/*
 * Runs the operations of the platform client's user, held in m_BrellisLoginUser, and the
 * organisation lookups that mail accounts share. A sign-in fetches the organisations, then the
 * apps of each one, then the profile, and answers from the fields this leaves on the user. The
 * Force methods only send a request, while the Parse methods copy its answer into the profile that
 * Target yields. Public operations go through StartOperation, so they answer once by callback,
 * whereas the app lookups return a task. Files are saved after the answer, without waiting for the
 * disk.
 */
using System.Text.Json.Nodes;
using Engine;

namespace CommonComponent;

/// <summary>Organisations and their apps, and the flows of the platform client's user: sign-in, public id and token.</summary>
public partial class LumoAccountHandler
{
    /// <summary>
    /// The API paths are relative: Send gets the domain separately, m_AccountBrellisDomain for
    /// organisations and m_EnterpriseDomain for apps.
    /// </summary>
    public const string _OrgInfoAPI = "api/organization-relationship/v1/organizations";
    public const string _OrgAppAPI = "api/enterprisecontent/v1/contents/client";
    public const string _EnterpriseUserAgent = "BRELLIS-All-TANDRY/1.0 (ORVO;All;Enterprise)";

    public override void SigninByBrellisUser(AccountHelperCallBack? ahCallBack)
    {
        const string t = "[LumoAccountHandler:SigninByBrellisUser]";
        // Set before the operation starts because OrgsAndAppsStep reads it to choose whose apps to
        // fetch.
        m_bLastLoginByBrellis = true;
        StartOperation(t, ahCallBack, AccountBaseResult._DefaultLoginError, null, async reply =>
        {
            await Wait(m_nAsyncDelay);
            // The local environment needs no platform user and sends no request; it answers with
            // m_AccountProfile.
            if (m_bLocalEnvironment)
            {
                reply.Send(SocialResult.Success, null, m_AccountProfile);
                return;
            }
            EngineLog.Info(string.Format("{0} go... ", t));
            var user = m_BrellisLoginUser;
            if (user == null)
            {
                EngineLog.Warning(string.Format("{0} No Brellis desktop/M user SignIn !!", t));
                reply.Send(SocialResult.Fail, "No Brellis desktop/M user SignIn !!", null);
                return;
            }
            // Cleared first, so that organisations and apps from an earlier sign-in do not survive
            // when the lookup is switched off or fails.
            user.OrgList = null;
            user.AppList = null;
            if (m_bCheckEnterprise)
                await OrgsAndAppsStep(t, user.AccessToken ?? "");
            var msg = AccountBaseResult._DefaultProfileError;
            // A missing token is passed as an empty string, not as null, because the organisation
            // requests replace null with m_CurrentAccessToken, which belongs to the other account.
            var profile = await ForceGetUserProfileAsync(user.AccessToken ?? "");
            ParseProfileOjbect(profile, ref msg);
            // Success depends on the user holding both a token and a public name, not on what the
            // parser returned.
            var complete = IsBrellisUserProfileComplete();
            reply.Send(complete ? SocialResult.Success : SocialResult.Fail, msg, user);
            if (complete)
                _ = SaveBrellisUserDataAsync(m_bEncryptFile);
        });
    }

    public void GetBrellisUserPublicIdAsync(AccountHelperCallBack? ahCallBack) =>
        StartOperation("[LumoAccountHandlder:GetBrellisUserPublicIdAsync]", ahCallBack, AccountBaseResult._DefaultPublicIdError, null, async reply =>
        {
            await Wait(m_nAsyncDelay);
            await BrellisUserPublicId(reply);
        });

    /// <summary>Hands the platform client's user its token from the helper; no account file is written.</summary>
    public void RereshBrellisUserToken(AccountHelperCallBack? ahCallBack) =>
        StartOperation("[LumoAccountHandler:RereshBrellisUserToken]", ahCallBack, AccountBaseResult._DefaultRefreshError, "", async reply =>
        {
            await Wait(m_nAsyncDelay);
            RereshBrellisUserToken(reply);
        });

    public bool IsBrellisUserProfileComplete() =>
        m_BrellisLoginUser != null && !string.IsNullOrEmpty(m_BrellisLoginUser.AccessToken) && !string.IsNullOrEmpty(m_BrellisLoginUser.PublicName);

    /// <summary>
    /// Null falls back to m_CurrentAccessToken, but an empty string does not. Without a token no
    /// request is sent and the answer is null, which ParseOrgInfoOjbect reports as a failure.
    /// </summary>
    internal Task<JsonObject?> ForceGetUserOrgInfo(string? szAccessToken)
    {
        var token = szAccessToken ?? m_CurrentAccessToken;
        return string.IsNullOrEmpty(token)
            ? Task.FromResult<JsonObject?>(null)
            : Send("GET", eRestAPIContent.Jason, m_AccountBrellisDomain, _OrgInfoAPI, 2, token: token);
    }

    /// <summary>
    /// Follows the same token rule as ForceGetUserOrgInfo. The id is escaped so that it cannot
    /// break the query: "a&amp;b" is sent as "oid=a%26b". A null id is sent as an empty oid.
    /// </summary>
    internal Task<JsonObject?> ForceGetUserOrgApps(string? szOrgId, string? szAccessToken)
    {
        var token = szAccessToken ?? m_CurrentAccessToken;
        return string.IsNullOrEmpty(token)
            ? Task.FromResult<JsonObject?>(null)
            : Send("GET", eRestAPIContent.Jason, m_EnterpriseDomain,
                _OrgAppAPI + "?oid=" + Uri.EscapeDataString(szOrgId ?? "") + "&size=5&from=0", 2, token: token, userAgent: _EnterpriseUserAgent);
    }

    /// <summary>
    /// Judge the outcome by the returned bool: msg is preset to the default error and keeps that
    /// text on success too. True means the service answered OK, even if the answer held no
    /// organisations; IsEnterpriseUser tells the two apart.
    /// </summary>
    internal bool ParseOrgInfoOjbect(JsonObject? answer, ref string msg)
    {
        const string t = "[LumoAccountHandler:ParseOrgInfoOjbect]";
        msg = AccountBaseResult._DefaultOrgInfoError;
        var target = Target;
        // Reset before any early return, so a failed lookup cannot leave the flag from an earlier
        // account state.
        if (target != null)
            target.IsEnterpriseUser = false;
        if (answer == null)
        {
            EngineLog.Warning(string.Format("{0} get null Org object", t));
            return false;
        }
        if (AnswerReader.Code(answer) != (long)eRestAPICode.OK)
        {
            msg = AnswerReader.Text(answer, "message", "") ?? "";
            EngineLog.Warning(string.Format("{0} Get Org object failed: {1}", t, msg));
            return false;
        }
        // An empty array still marks the user as enterprise; the app lookup then stops at its
        // empty-list check. Array elements that are not JSON objects are skipped.
        if (target != null && answer["organizations"] is JsonArray organizations)
        {
            target.IsEnterpriseUser = true;
            target.OrgList = organizations.OfType<JsonObject>()
                .Select(o => new EnterpriseOrgInfo { organizationId = AnswerReader.Text(o, "organizationId", ""), name = AnswerReader.Text(o, "name", "") })
                .ToList();
        }
        return true;
    }

    /// <summary>
    /// Appends to the list instead of replacing it, so two calls that bring 3 and 2 apps leave 5
    /// entries. It writes to Target, so AppsOfEveryOrg gathers correctly only while Target is the
    /// owner whose list it has just emptied.
    /// </summary>
    internal bool ParseAppsInfoOjbect(JsonObject? answer, ref string msg)
    {
        const string t = "[LumoAccountHandler:ParseAppsInfoOjbect]";
        msg = AccountBaseResult._DefaultOrgInfoError;
        if (answer == null)
        {
            EngineLog.Warning(string.Format("{0} get null enterprise apps object ", t));
            return false;
        }
        if (AnswerReader.Code(answer) != (long)eRestAPICode.OK)
        {
            msg = AnswerReader.Text(answer, "message", "") ?? "";
            EngineLog.Warning(string.Format("{0} Get enterprise apps failed: {1}", t, msg));
            return false;
        }
        AnswerReader.Integer(answer, "total", 0);
        var target = Target;
        // An OK answer without an "apps" array counts as success and leaves the list untouched.
        if (target == null || answer["apps"] is not JsonArray apps)
            return true;
        target.AppList ??= new List<EnterpriseAppInfo>();
        foreach (var app in apps.OfType<JsonObject>())
        {
            var info = new EnterpriseAppInfo { id = AnswerReader.Text(app, "id", ""), title = AnswerReader.Text(app, "title", "") };
            target.AppList.Add(info);
            EngineLog.Info(string.Format("{0} Enterprise apps title: {1}", t, info.title));
        }
        return true;
    }

    public Task<bool> GetUserAppsAsync() => AppsOfEveryOrg("[LumoAccountHandler:GetUserAppsAsync]", m_AccountProfile, m_CurrentAccessToken);

    public Task<bool> GetBrellisUserAppsAsync() =>
        AppsOfEveryOrg("[LumoAccountHandler:GetBrellisUserAppsAsync]", m_BrellisLoginUser, m_BrellisLoginUser?.AccessToken ?? "");

    /// <summary>
    /// Asks for one organisation at a time, and a failed answer does not stop the remaining ones.
    /// The owner's OrgList must be filled beforehand, or the method returns false without sending
    /// anything.
    /// </summary>
    private async Task<bool> AppsOfEveryOrg(string t, AccountProfile? owner, string token)
    {
        var ok = false;
        await Wait(10);
        EngineLog.Info(string.Format("{0} start.. ", t));
        var orgs = owner?.OrgList;
        if (owner == null || orgs == null || orgs.Count == 0)
        {
            EngineLog.Warning(string.Format("{0} User org list is empty! ", t));
            return false;
        }
        // Built fresh for each lookup, gathering the apps of all organisations of this account only.
        owner.AppList = new List<EnterpriseAppInfo>();
        var msg = "";
        // Loops over a copy because each pass awaits a request, and a change to OrgList in the
        // meantime would break the enumeration.
        foreach (var org in orgs.ToList())
        {
            EngineLog.Info(string.Format("{0} Get apps for Org: {1} ", t, org.organizationId));
            var answer = await ForceGetUserOrgApps(org.organizationId, token);
            ok = ParseAppsInfoOjbect(answer, ref msg);
        }
        return ok;
    }

    /// <summary>The organisations-and-apps step of a sign-in; it changes neither the result code nor the message.</summary>
    private async Task OrgsAndAppsStep(string t, string token)
    {
        EngineLog.Info(string.Format("{0} Get user Org information.. ", t));
        var msg = "";
        var answer = await ForceGetUserOrgInfo(token);
        // Run on the caller's context: the sign-in awaits it before it reads the profile, so nothing is shared across threads.
        if (ParseOrgInfoOjbect(answer, ref msg) && Target is { IsEnterpriseUser: true })
            await (m_bLastLoginByBrellis ? GetBrellisUserAppsAsync() : GetUserAppsAsync());
    }

    private async Task BrellisUserPublicId(OperationReply reply)
    {
        const string t = "[LumoAccountHandlder:GetBrellisUserPublicIdAsync]";
        EngineLog.Info(string.Format("{0} go... ", t));
        var user = m_BrellisLoginUser;
        if (user == null || string.IsNullOrEmpty(user.AccessToken))
        {
            EngineLog.Warning(string.Format("{0} No brellis user login! ", t));
            reply.Send(SocialResult.Fail, AccountBaseResult._DefaultNoBrellisUserError, null);
            return;
        }
        // An id already held is reused without a request. A null answer leaves it empty, which the
        // check below turns into Fail.
        if (string.IsNullOrEmpty(user.PublicId))
        {
            EngineLog.Warning(string.Format("{0} No public Id, forec to get Id..", t));
            var answer = await ForceGetPublicIdAsync(user.AccessToken);
            if (answer == null)
                EngineLog.Warning(string.Format("{0}, Get null json(userId) object! ", "[LumoAccountHandlder:ParsePIdOjbectforBrellisUser]"));
            else
                user.PublicId = AnswerReader.Text(answer, "userId", "");
        }
        var ok = !string.IsNullOrEmpty(user.PublicId);
        reply.Send(ok ? SocialResult.Success : SocialResult.Fail, null, user.PublicId);
        if (ok)
            _ = SaveBrellisUserDataAsync(m_bEncryptFile);
    }

    /// <summary>
    /// Runs without awaiting anything; the helper looks the token up by the user's PublicId. With
    /// no helper, or when it returns false, the reply is Fail with an empty string and the user's
    /// old AccessToken stays in place.
    /// </summary>
    private void RereshBrellisUserToken(OperationReply reply)
    {
        const string t = "[LumoAccountHandler:RereshBrellisUserToken]";
        var user = m_BrellisLoginUser;
        if (user == null)
        {
            EngineLog.Warning(string.Format("{0} No brellis user login! ", t));
            reply.Send(SocialResult.Fail, AccountBaseResult._DefaultNoBrellisUserError, "");
            return;
        }
        if (m_HalyardHelper != null && m_HalyardHelper.RefreshAccessToken(user.PublicId, out var token))
        {
            user.AccessToken = token;
            reply.Send(SocialResult.Success, null, token);
            return;
        }
        reply.Send(SocialResult.Fail, AccountBaseResult._DefaultRefreshError, "");
    }
}
