/*
 * Signs the mail user in and keeps that user's tokens, public id and profile current through
 * requests to the account and profile services. Each public async method hands StartOperation a
 * body that answers through its reply: cases that need no request are settled first, then the JSON
 * answer goes to a Parse method, which writes the token and profile fields shared across the
 * handler. The reply is built from those fields, and a save of the account file follows it or the
 * parsing. Refresh, public id and profile work from the tokens that a sign-in, or the restored
 * account file, left in those fields.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Utilities;

namespace CommonComponent;

/// <summary>The mail user's network flows: sign-in, public id, token refresh and profile.</summary>
public partial class LumoAccountHandler
{
    public const string _EmailSignInAPI = "$SS$/Services/Accounts/v2/signin_with_email";
    public const string _RefreshTokenAPIV2 = "SS/api/oauth/v2/token/refresh-token";
    public const string _PublicIdAPI = "SS/api/user-identity/v1/user-id";
    public const string _ProfileAPI = "WS/Profiles/v3/Me";
    public const string _ProfilePara = "?fields=firstName,languageCode,location,publicName";
    private const string AuthKeyHeader = "AuthKey";

    private static readonly Regex MailPattern = new(@"^(\w+)@(\w*)", RegexOptions.CultureInvariant);
    private static readonly Regex PlusNumberPattern = new(@"^(\+)(\d+)$", RegexOptions.CultureInvariant);
    private static readonly Regex NumberPattern = new(@"^(\d+)$", RegexOptions.CultureInvariant);

    /// <summary>The profile the readers write: the platform client's user after a sign-in as that user, else the mail user.</summary>
    private AccountProfile? Target => m_bLastLoginByBrellis ? m_BrellisLoginUser : m_AccountProfile;

    public override void SigninByMailAsync(string mail, string pwd, AccountHelperCallBack? ahCallBack, bool KeepInfo)
    {
        const string t = "[LumoAccountHandler:SigninByMailAsync]";
        // Cleared before any request, so that Target is the mail user when ParseProfileOjbect
        // writes the profile and GetAccessToken hands out the mail user's token.
        m_bLastLoginByBrellis = false;
        StartOperation(t, ahCallBack, AccountBaseResult._DefaultLoginError, m_AccountProfile, async reply =>
        {
            await Wait(m_nAsyncDelay);
            if (m_bLocalEnvironment)
            {
                m_AccountProfile.KeepInfo = KeepInfo;
                reply.Send(SocialResult.Success, null, m_AccountProfile);
                return;
            }
            // Emptied before the request, so a failed sign-in can't leave the previous user's
            // token or name behind, and IsProfileInfoComplete below judges only what this sign-in
            // brought. The previous user's account file stays as it was until a sign-in succeeds.
            ClearCurrentProfile();
            // One account's organisations must never show under another's.
            m_AccountProfile.OrgList = null;
            m_AccountProfile.AppList = null;
            var body = AccountAuthUtility.CreateEmailObject(m_ClientId, mail, pwd, Now);
            // Built with Request instead of Send because the HTTP status is read from this object
            // after the answer.
            var request = Request("POST", eRestAPIContent.Jason, m_AccountDomain, _EmailSignInAPI, 2, payload: body);
            var answer = await request.SendRequest();
            int code;
            string msg;
            var refused = false;
            if (!ParseSigninOjbect(answer, out msg, out var serviceCode))
            {
                EngineLog.Warning(string.Format("{0} SignIn failed,--> {1} ", t, msg));
                code = serviceCode switch
                {
                    11 when ParseAccount(mail) == eInputAccountFormat.PureNumber => (int)SocialResult.InvalidPhoneNumber,
                    11 => (int)SocialResult.InvalidCredential,
                    27 => (int)SocialResult.AccountSuspended,
                    _ => (int)SocialResult.Fail,
                };
                // The service's own text is replaced here, since it answers code 11 alike for a
                // wrong number and a wrong password.
                if (code == (int)SocialResult.InvalidPhoneNumber)
                    msg = AccountBaseResult._DefaultPhoneNumberError;
                // A refusal (4xx) and an answer that can't be read are the service's final word, not a network
                // fault: the user is told what it said instead of "can't reach the server" after the retries.
                refused = answer != null && (request.Status is >= 400 and < 500 || msg == SimpleRestAPIUtil.UnreadableAnswer);
            }
            else
            {
                if (m_bCheckEnterprise)
                    await OrgsAndAppsStep(t, m_CurrentAccessToken);
                // Needs the token that ParseSigninOjbect has just stored. With an empty token no
                // request is sent and the null answer makes the sign-in fail below.
                var profile = await ForceGetUserProfileAsync(m_CurrentAccessToken);
                ParseProfileOjbect(profile, ref msg);
                // ParseProfileOjbect returns true on each path, so success is read from the fields
                // instead: a token without a public name is still a Fail, with the message the
                // parser left in msg.
                code = IsProfileInfoComplete() ? (int)SocialResult.Success : (int)SocialResult.Fail;
            }
            // Set before the save below, whose record copies KeepInfo from the profile.
            m_AccountProfile.KeepInfo = KeepInfo;
            reply.Send(code, msg, m_AccountProfile, refused);
            // Only a complete sign-in is written, so a failed one never overwrites the file that
            // restores the user at the next start.
            if (code == (int)SocialResult.Success)
                _ = SaveDataToLocalFolderAsync(m_bEncryptFile);
        });
    }

    public override void GetPublicIdAsync(AccountHelperCallBack? ahCallBack)
    {
        StartOperation("[LumoAccountHandlder:GetPublicIdAsync]", ahCallBack, AccountBaseResult._DefaultPublicIdError, null, async reply =>
        {
            await Wait(m_nAsyncDelay);
            if (m_bLocalEnvironment)
            {
                reply.Send(SocialResult.Success, null, m_CurrentUserId);
                return;
            }
            if (m_bLastLoginByBrellis)
            {
                await BrellisUserPublicId(reply);
                return;
            }
            // Tested before the held id: SignOut empties the tokens but not m_CurrentUserId, so
            // without this check a signed-out user's id would still be reported as a success.
            if (string.IsNullOrEmpty(m_CurrentAccessToken))
            {
                reply.Send(SocialResult.Fail, AccountBaseResult._DefaultPublicIdError, null);
                return;
            }
            // An id once held is reused without a request. ClearCurrentProfile empties it at
            // sign-in, so a new user's id is asked for again.
            if (!string.IsNullOrEmpty(m_CurrentUserId))
            {
                reply.Send(SocialResult.Success, null, m_CurrentUserId);
                return;
            }
            var answer = await ForceGetPublicIdAsync(m_CurrentAccessToken);
            // ParsePIdOjbect returns true for any answer that isn't null, also one without
            // "userId", so the id itself must be checked too before the file is written.
            var saved = ParsePIdOjbect(answer) && !string.IsNullOrEmpty(m_CurrentUserId);
            reply.Send(string.IsNullOrEmpty(m_CurrentUserId) ? SocialResult.Fail : SocialResult.Success, null, m_CurrentUserId);
            if (saved)
                _ = SaveDataToLocalFolderAsync(m_bEncryptFile);
        });
    }

    public override void RefreshAccessTokenAsync(AccountHelperCallBack? ahCallBack)
    {
        StartOperation("[LumoAccountHandler:RefreshAccessTokenAsync]", ahCallBack, AccountBaseResult._DefaultRefreshError, "", async reply =>
        {
            await Wait(m_nAsyncDelay);
            if (m_bLocalEnvironment)
            {
                reply.Send(SocialResult.Success, null, m_CurrentAccessToken);
                return;
            }
            if (m_bLastLoginByBrellis)
            {
                // The reply is handed on, so this body must not send an answer of its own
                // afterwards.
                RereshBrellisUserToken(reply);
                return;
            }
            // After a sign-out this is empty, and the refresh fails here without a request.
            if (string.IsNullOrEmpty(m_CurrentRereshToken))
            {
                reply.Send(SocialResult.Fail, AccountBaseResult._DefaultRefreshError, "");
                return;
            }
            var form = new OrderedDictionary<string, string>(StringComparer.Ordinal)
            {
                ["grant_type"] = "refresh_token",
                ["refresh_token"] = m_CurrentRereshToken,
            };
            var answer = await Send("POST", eRestAPIContent.FormUrlEnocded, m_AccountDomain, _RefreshTokenAPIV2, 0, form: form);
            // A refresh the service refused, or that never reached it, fails: the held token may be the one it refused.
            if (!ParseRefreshOjbect(answer) || string.IsNullOrEmpty(m_CurrentAccessToken))
            {
                // On this path the held tokens and expiry stay as they were, but the caller gets
                // an empty string instead of the old token.
                reply.Send(SocialResult.Fail, AccountBaseResult._DefaultRefreshError, "");
                return;
            }
            reply.Send(SocialResult.Success, null, m_CurrentAccessToken);
            // The service may have sent a new refresh token as well; unsaved, the next start would
            // restore the old one.
            _ = SaveDataToLocalFolderAsync(m_bEncryptFile);
        });
    }

    /// <summary>Reads the active account's profile; the answer comes after a wait like every other, also when nothing is asked.</summary>
    public void GetUserProfileAsync(AccountHelperCallBack? ahCallBack)
    {
        const string t = "[LumoAccountHandler:GetUserProfileAsync]";
        StartOperation(t, ahCallBack, AccountBaseResult._DefaultProfileError, null, async reply =>
        {
            var msg = "OK";
            // Null when the last sign-in was as the platform client's user and no such user is
            // held. The mail user is not taken instead.
            var target = Target;
            if (target == null)
            {
                EngineLog.Warning(string.Format("{0} No valid (brellis) account to get profile !!", t));
                await Wait(m_nAsyncDelay);
                reply.Send(SocialResult.Fail, AccountBaseResult._DefaultNoBrellisUserError, "");
                return;
            }
            if (string.IsNullOrEmpty(target.AccessToken))
            {
                EngineLog.Warning(string.Format("{0} No access token to get profile!!", t));
                await Wait(m_nAsyncDelay);
                reply.Send(SocialResult.Fail, AccountBaseResult._DefaultProfileError, null);
                return;
            }
            // A request is made only when the name or language code is missing. The account file
            // doesn't keep the language code, so a user restored at start can have a name and
            // still need the request.
            if (string.IsNullOrEmpty(target.PublicName) || string.IsNullOrEmpty(target.LanguageCode))
            {
                EngineLog.Warning(string.Format("{0} No public name, forec to get profile.", t));
                await Wait(m_nAsyncDelay);
                // The target's own token is passed, because a null would select the mail user's
                // token even when the target is the platform client's user.
                var answer = await ForceGetUserProfileAsync(target.AccessToken);
                ParseProfileOjbect(answer, ref msg);
                // Compares references: this file belongs to the mail user, so a profile read for
                // the platform client's user must not trigger a save of it.
                if (target == m_AccountProfile)
                    _ = SaveDataToLocalFolderAsync(m_bEncryptFile);
            }
            else
            {
                await Wait(m_nAsyncDelay);
            }
            // Only the name decides: a user whose language code is still empty after the request
            // counts as a success.
            reply.Send(string.IsNullOrEmpty(target.PublicName) ? SocialResult.Fail : SocialResult.Success, msg, target);
        });
    }

    /// <summary>
    /// Asks the service without looking at the held id. Only a null token falls back to the current
    /// one; an empty string is sent as it is.
    /// </summary>
    internal Task<JsonObject?> ForceGetPublicIdAsync(string? szAccessToken) =>
        Send("GET", eRestAPIContent.Jason, m_AccountDomain, _PublicIdAPI, 1, token: szAccessToken ?? m_CurrentAccessToken);

    /// <summary>
    /// Null selects the current token. When the resulting token is empty, the answer is null
    /// without a request, which ParseProfileOjbect treats like a missing answer.
    /// </summary>
    internal Task<JsonObject?> ForceGetUserProfileAsync(string? szAccessToken)
    {
        var token = szAccessToken ?? m_CurrentAccessToken;
        return string.IsNullOrEmpty(token)
            ? Task.FromResult<JsonObject?>(null)
            : Send("GET", eRestAPIContent.Jason, m_ProfileDomain, _ProfileAPI + _ProfilePara, 1, token: token);
    }

    /// <summary>
    /// Stores tokens, expiry and mail address only when the answer is OK; otherwise it returns
    /// false and fills msg and nCode for the caller's mapping. An OK answer without an access token
    /// still returns true with an empty token, and the caller's completeness check then turns that
    /// into a Fail.
    /// </summary>
    internal bool ParseSigninOjbect(JsonObject? answer, out string msg, out int nCode)
    {
        msg = AccountBaseResult._DefaultLoginError;
        nCode = 1;
        if (answer == null)
            return false;
        if (AnswerReader.Code(answer) != (long)eRestAPICode.OK)
        {
            msg = AnswerReader.Text(answer, "message", AccountBaseResult._DefaultLoginError) ?? "";
            // Clamped before the cast, because an unchecked cast keeps only the low 32 bits:
            // 4294967307 would become 11 and be taken for a wrong credential. Clamped, it is
            // 2147483647 and maps to Fail.
            nCode = (int)Math.Clamp(AnswerReader.Integer(answer, "code", 2), int.MinValue, int.MaxValue);
            return false;
        }
        m_CurrentAccessToken = AnswerReader.Text(answer, "accessToken", "") ?? "";
        // The token is held twice and both must change together: GetUserProfileAsync reads the
        // profile's copy, while the public id request and the account file use the field.
        m_AccountProfile.AccessToken = m_CurrentAccessToken;
        m_CurrentRereshToken = AnswerReader.Text(answer, "refreshToken", "") ?? "";
        m_nTokenExpiredTime = AccountAuthUtility.ExpiryOf(Now, AnswerReader.Integer(answer, "expiresIn", _DefaultExpiredIn));
        // The address comes from the service, not from what was typed, which may be a phone
        // number. Without an "account" object it stays empty, as ClearCurrentProfile left it.
        if (answer["account"] is JsonObject account)
            m_AccountProfile.Mail = AnswerReader.Text(account, "emailAddress", "");
        return true;
    }

    /// <summary>Takes a new non-empty token and its expiry from a refresh answer; false when the refresh gave none.</summary>
    internal bool ParseRefreshOjbect(JsonObject? answer)
    {
        const string t = "[LumoAccountHandler:ParseRefreshOjbect]";
        if (answer == null)
        {
            EngineLog.Warning(string.Format("{0} Get null(refresh) object!", t));
            return false;
        }
        if (AnswerReader.Code(answer) != (long)eRestAPICode.OK)
        {
            EngineLog.Warning(string.Format("{0} Get refresh token failed:  {1}", t, AnswerReader.Text(answer, "msg", "NA")));
            return false;
        }
        // The refresh answer names its fields "access_token" and "expires_in", where the sign-in
        // answer has "accessToken" and "expiresIn", so the two parsers can't share their keys.
        var access = AnswerReader.Text(answer, "access_token", "");
        // Tested before anything is written, so an answer without a token leaves the held tokens
        // and expiry untouched.
        if (string.IsNullOrEmpty(access))
        {
            EngineLog.Warning(string.Format("{0} Get refresh token failed:  {1}", t, "the answer holds no access token"));
            return false;
        }
        m_CurrentAccessToken = access;
        m_AccountProfile.AccessToken = access;
        var refresh = AnswerReader.Text(answer, "refresh_token", "");
        // An answer may leave the refresh token out; the held one is then kept for the next
        // refresh.
        if (!string.IsNullOrEmpty(refresh))
            m_CurrentRereshToken = refresh;
        m_nTokenExpiredTime = AccountAuthUtility.ExpiryOf(Now, AnswerReader.Integer(answer, "expires_in", _DefaultExpiredIn));
        EngineLog.Info(string.Format("{0} Refresh token expirted: {1}", t, m_nTokenExpiredTime));
        return true;
    }

    /// <summary>
    /// Returns whether there was an answer, not whether it held an id: a missing "userId" empties
    /// the held id and still gives true, so callers test m_CurrentUserId as well.
    /// </summary>
    internal bool ParsePIdOjbect(JsonObject? answer)
    {
        if (answer == null)
        {
            EngineLog.Warning(string.Format("{0}, Get null json(userId) object! ", "[LumoAccountHandlder:ParsePIdOjbect]"));
            return false;
        }
        m_CurrentUserId = AnswerReader.Text(answer, "userId", "") ?? "";
        m_AccountProfile.PublicId = m_CurrentUserId;
        return true;
    }

    /// <summary>
    /// The result is true on each path, so callers judge by the profile's fields and by msg, which
    /// starts as the failure text and becomes "Ok" only after an OK answer. A null or refused
    /// answer leaves the profile unchanged.
    /// </summary>
    internal bool ParseProfileOjbect(JsonObject? answer, ref string msg)
    {
        const string t = "[LumoAccountHandler:ParseProfileOjbect]";
        msg = AccountBaseResult._DefaultProfileError;
        if (answer == null)
        {
            EngineLog.Warning(string.Format("{0} get null profile object", t));
            return true;
        }
        if (AnswerReader.Code(answer) != (long)eRestAPICode.OK)
        {
            msg = AnswerReader.Text(answer, "message", "") ?? "";
            EngineLog.Warning(string.Format("{0} Get profile object failed: {1}", t, msg));
            return true;
        }
        var target = Target;
        if (target != null)
        {
            // A field missing from an OK answer overwrites the old value with an empty string, so
            // a lost public name makes the profile incomplete.
            target.PublicName = AnswerReader.Text(answer, "publicName", "");
            target.LanguageCode = AnswerReader.Text(answer, "languageCode", "");
            target.Location = AnswerReader.Text(answer, "location", "");
        }
        msg = "Ok";
        return true;
    }

    public static eInputAccountFormat ParseAccount(string? szAccount)
    {
        if (szAccount == null)
            return eInputAccountFormat.NotDefined;
        if (MailPattern.IsMatch(szAccount))
            return eInputAccountFormat.Mail;
        if (PlusNumberPattern.IsMatch(szAccount))
            return eInputAccountFormat.NumberWithPlus;
        return NumberPattern.IsMatch(szAccount) ? eInputAccountFormat.PureNumber : eInputAccountFormat.NotDefined;
    }

    /// <summary>
    /// Empties the tokens, public id and profile fields in memory only, without touching the
    /// account file. KeepInfo, OrgList and AppList are not reset here; the sign-in sets those
    /// itself.
    /// </summary>
    public void ClearCurrentProfile()
    {
        m_AccountProfile.AccessToken = "";
        m_AccountProfile.Mail = "";
        m_AccountProfile.PublicId = "";
        m_AccountProfile.LanguageCode = "";
        m_AccountProfile.PublicName = "";
        m_AccountProfile.Location = "";
        m_AccountProfile.IsEnterpriseUser = false;
        m_CurrentRereshToken = "";
        m_CurrentAccessToken = "";
        m_CurrentUserId = "";
    }

    /// <summary>
    /// Looks at the mail user even when Target is the platform client's user. Language code and
    /// location may be empty.
    /// </summary>
    public bool IsProfileInfoComplete() => !string.IsNullOrEmpty(m_CurrentAccessToken) && !string.IsNullOrEmpty(m_AccountProfile.PublicName);

    /// <summary>One request of the REST client, not sent yet; its status is read after it answered.</summary>
    private static SimpleRestAPIUtil Request(string method, eRestAPIContent kind, string url, string api, int level,
        JsonObject? payload = null, OrderedDictionary<string, string>? form = null, string? token = null, string? userAgent = null)
    {
        var data = new RestAPIData { m_szUrl = url, m_szApi = api, m_nParseLevel = level, m_joPayload = payload };
        if (form != null)
            data.m_ContentKeyVal = form;
        // Only null leaves the header out; an empty token would still be set, so callers without a
        // token must stop earlier or pass null.
        if (token != null)
            data.m_HeaderKeyVal[AuthKeyHeader] = token;
        if (userAgent != null)
            data.m_HeaderKeyVal["User-Agent"] = userAgent;
        return new SimpleRestAPIUtil(data, method, kind);
    }

    /// <summary>One request through the REST client; the await comes back on the caller's context.</summary>
    private static Task<JsonObject?> Send(string method, eRestAPIContent kind, string url, string api, int level,
        JsonObject? payload = null, OrderedDictionary<string, string>? form = null, string? token = null, string? userAgent = null) =>
        Request(method, kind, url, api, level, payload, form, token, userAgent).SendRequest();
}
