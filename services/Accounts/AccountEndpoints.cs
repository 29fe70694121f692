/*
 * Maps six HTTP routes onto the account store, the ticket checker, the token service and the
 * sign-in throttle, which handlers reach through the shared ServerServices. A client first trades
 * a ticket for a token pair, may renew that pair at the refresh route, and sends a token in the
 * AuthKey header to the four GET routes. Those four go through Authorised, which resolves the
 * token to an account before the handler runs. The class keeps no state between requests apart
 * from one hash made at start-up.
 */
using System.Text.Json.Nodes;
using LocalServices.Hosting;

namespace LocalServices.Accounts;

/// <summary>
/// The account, profile, store-account and enterprise-content services: sign-in by mail with a ticket, token refresh,
/// public id, profile, organisations and their apps. Errors are non-2xx answers carrying "code" and "message" (sign-in,
/// profile and lookups) or "msg" (refresh), the members the client reads.
/// </summary>
internal static class AccountEndpoints
{
    public const string SignInPath = "/account/$SS$/Services/Accounts/v2/signin_with_email";
    public const string RefreshPath = "/account/SS/api/oauth/v2/token/refresh-token";
    public const string PublicIdPath = "/account/SS/api/user-identity/v1/user-id";
    public const string ProfilePath = "/profile/WS/Profiles/v3/Me";
    public const string OrganizationsPath = "/storeaccount/api/organization-relationship/v1/organizations";
    public const string AppsPath = "/enterprise/api/enterprisecontent/v1/contents/client";

    /// <summary>
    /// The code goes into the JSON body beside the HTTP status: 11 is sent with 401 and 27 with
    /// 403, while 2 covers the remaining errors under 400, 401 or 403, where the message tells them
    /// apart.
    /// </summary>
    public const int WrongCredentialsCode = 11;
    public const int SuspendedCode = 27;
    public const int OtherErrorCode = 2;

    public const string WrongCredentialsMessage = "The e-mail address or password is incorrect.";
    public const string SuspendedMessage = "This account is suspended. Please contact support.";
    public const string TicketRefusedMessage = "The sign-in ticket has expired or was already used. Please sign in again.";
    public const string BadRequestMessage = "The sign-in request is incomplete: authTicket, clientId and emailAddress are needed.";
    public const string UnknownClientMessage = "This app is not allowed to sign in.";
    public const string InvalidTokenMessage = "Invalid token";

    /// <summary>
    /// Hash of a random GUID, made once per process. Sign-in checks the ticket against it when the
    /// address has no account, so the check has a hash of the usual form to work on.
    /// </summary>
    private static readonly string UnknownAccountWhirlpool = Whirlpool.UpperHex(Guid.NewGuid().ToString());

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(SignInPath, ctx => SignInAsync(ctx, s)).Reads(RequestGuard.Json);
        app.MapPost(RefreshPath, ctx => RefreshAsync(ctx, s)).Reads(RequestGuard.Form, RequestGuard.Multipart);
        // The lambda receives an account that Authorised has already looked up, so the handlers
        // need no token logic of their own.
        app.MapGet(PublicIdPath, ctx => Authorised(ctx, s, account =>
            HttpJson.WriteAsync(ctx.Response, 200, new JsonObject { ["userId"] = account.PublicId })));
        app.MapGet(ProfilePath, ctx => Authorised(ctx, s, account => ProfileAsync(ctx, account)));
        app.MapGet(OrganizationsPath, ctx => Authorised(ctx, s, account => OrganizationsAsync(ctx, s, account)));
        app.MapGet(AppsPath, ctx => Authorised(ctx, s, account => AppsAsync(ctx, s, account)));
    }

    /// <summary>
    /// The order of the checks matters: request shape, client id, throttle, ticket, suspension, and
    /// only then the spending of the ticket. Each failed check answers and returns, so a ticket is
    /// spent only by a request that passed all the earlier ones.
    /// </summary>
    private static async Task SignInAsync(HttpContext ctx, ServerServices s)
    {
        // A null body makes the three values null as well, so an unreadable object and a missing
        // member both end in the same 400.
        var body = await HttpJson.ReadObjectAsync(ctx.Request);
        var ticket = body == null ? null : HttpJson.Text(body, "authTicket");
        var clientId = body == null ? null : HttpJson.Text(body, "clientId");
        var email = body == null ? null : HttpJson.Text(body, "emailAddress");
        if (string.IsNullOrEmpty(ticket) || string.IsNullOrEmpty(clientId) || string.IsNullOrWhiteSpace(email))
        {
            await Error(ctx, 400, OtherErrorCode, BadRequestMessage);
            return;
        }
        if (!s.ClientIds.Contains(clientId))
        {
            await Error(ctx, 403, OtherErrorCode, UnknownClientMessage);
            return;
        }

        // Failures are tracked under two keys, one for the address and one for the remote IP. A
        // connection without an IP uses the empty text, so such connections share one key.
        var accountKey = SignInThrottle.AccountKey(email);
        var clientKey = SignInThrottle.ClientKey(ctx.Connection.RemoteIpAddress?.ToString() ?? "");
        if (s.Throttle.IsLocked(accountKey, clientKey))
        {
            // Answered like a wrong password, unchecked: while locked, the right one gains nothing either.
            await Task.Delay(SignInThrottle.AnswerDelay, ctx.RequestAborted);
            await Error(ctx, 401, WrongCredentialsCode, WrongCredentialsMessage);
            return;
        }

        var account = s.Accounts.FindByEmail(email.Trim());
        // Read once and passed to both Check and Spend, so the two judge the ticket at the same
        // moment.
        var now = s.Tokens.NowMs;
        // An unknown address gets the same answer, after the same work, as a wrong password, so addresses cannot be probed.
        var verdict = s.Tickets.Check(ticket, account?.PasswordWhirlpool ?? UnknownAccountWhirlpool, now, out var stamp);
        if (account == null || verdict is TicketVerdict.Malformed or TicketVerdict.WrongPassword)
        {
            // The result of Fail decides whether this answer is delayed; the body is the same
            // either way.
            if (s.Throttle.Fail(accountKey, clientKey))
                await Task.Delay(SignInThrottle.AnswerDelay, ctx.RequestAborted);
            await Error(ctx, 401, WrongCredentialsCode, WrongCredentialsMessage);
            return;
        }
        // Reached only for a known account whose ticket was neither malformed nor made with a
        // wrong password, so it is not counted as a failure and the message may name the real
        // cause.
        if (verdict == TicketVerdict.Stale)
        {
            await Error(ctx, 401, OtherErrorCode, TicketRefusedMessage);
            return;
        }
        s.Throttle.Succeed(accountKey);
        // Tested after the ticket check, so the suspension is revealed only to a caller whose
        // ticket passed it. The ticket stays unspent.
        if (account.Suspended)
        {
            await Error(ctx, 403, SuspendedCode, SuspendedMessage);
            return;
        }

        // Spending and issuing share one database write. When Spend refuses, for instance because
        // the ticket was already used, Issue is not called and the null pair becomes a 401.
        var pair = await s.Db.WriteAsync(c => s.Tickets.Spend(c, account.Id, ticket, stamp, now) ? s.Tokens.Issue(c, account.Id) : null);
        if (pair == null)
        {
            await Error(ctx, 401, OtherErrorCode, TicketRefusedMessage);
            return;
        }
        await HttpJson.WriteAsync(ctx.Response, 200, new JsonObject
        {
            ["accessToken"] = pair.AccessToken,
            ["refreshToken"] = pair.RefreshToken,
            ["expiresIn"] = pair.ExpiresIn,
            ["account"] = new JsonObject { ["emailAddress"] = account.Email },
        });
    }

    private static async Task RefreshAsync(HttpContext ctx, ServerServices s)
    {
        // ReadFormAsync throws on a body that is not a form, so the content type is tested first
        // to answer with a 400 instead.
        if (!ctx.Request.HasFormContentType)
        {
            await HttpJson.WriteAsync(ctx.Response, 400, new JsonObject { ["msg"] = "A form body with grant_type and refresh_token is needed." });
            return;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        // A missing form field reads as empty, so an absent grant_type fails the comparison and
        // gets the same 400 as a wrong one.
        if (form["grant_type"] != "refresh_token" || string.IsNullOrEmpty(form["refresh_token"]))
        {
            await HttpJson.WriteAsync(ctx.Response, 400, new JsonObject { ["msg"] = "grant_type must be refresh_token and refresh_token must be set." });
            return;
        }
        var pair = await s.Tokens.RefreshAsync(form["refresh_token"].ToString());
        if (pair == null)
        {
            await HttpJson.WriteAsync(ctx.Response, 401, new JsonObject { ["msg"] = "The refresh token is unknown or has expired." });
            return;
        }
        await HttpJson.WriteAsync(ctx.Response, 200, new JsonObject
        {
            ["access_token"] = pair.AccessToken,
            ["refresh_token"] = pair.RefreshToken,
            ["expires_in"] = pair.ExpiresIn,
        });
    }

    private static Task ProfileAsync(HttpContext ctx, Account account)
    {
        var all = new Dictionary<string, string>
        {
            ["firstName"] = account.FirstName,
            ["languageCode"] = account.LanguageCode,
            ["location"] = account.Location,
            ["publicName"] = account.PublicName,
        };
        var fields = ctx.Request.Query["fields"].ToString();
        // No fields parameter means all four members. Otherwise names are split at commas and
        // trimmed, and unknown ones are dropped: "firstName, age" returns only firstName. Matching
        // is case-sensitive.
        var wanted = string.IsNullOrEmpty(fields) ? all.Keys.ToList() : fields.Split(',', StringSplitOptions.TrimEntries).ToList();
        var body = new JsonObject();
        foreach (var name in wanted)
        {
            if (all.TryGetValue(name, out var value))
                body[name] = value;
        }
        return HttpJson.WriteAsync(ctx.Response, 200, body);
    }

    private static Task OrganizationsAsync(HttpContext ctx, ServerServices s, Account account)
    {
        var orgs = s.Accounts.Organizations(account.Id);
        var body = new JsonObject();
        // An account in no organisation is answered without the member, which the client reads as "not enterprise".
        if (orgs != null)
            body["organizations"] = new JsonArray(orgs.Select(o => (JsonNode)new JsonObject { ["organizationId"] = o.Id, ["name"] = o.Name }).ToArray());
        return HttpJson.WriteAsync(ctx.Response, 200, body);
    }

    private static Task AppsAsync(HttpContext ctx, ServerServices s, Account account)
    {
        var oid = ctx.Request.Query["oid"].ToString();
        // Membership is checked before any app is read, and a missing oid gets the same 403 as an
        // organisation the account is not in.
        if (string.IsNullOrEmpty(oid) || !s.Accounts.IsMember(account.Id, oid))
            return Error(ctx, 403, OtherErrorCode, "This account is not a member of that organisation.");
        // A size that is absent, unparsable, zero or negative becomes 5, and a larger one is
        // capped: 250 gives 100. A bad or negative from starts at 0.
        var size = int.TryParse(ctx.Request.Query["size"], out var n) && n > 0 ? Math.Min(n, 100) : 5;
        var from = int.TryParse(ctx.Request.Query["from"], out var f) && f >= 0 ? f : 0;
        var (total, page) = s.Accounts.Apps(oid, from, size);
        return HttpJson.WriteAsync(ctx.Response, 200, new JsonObject
        {
            ["total"] = total,
            ["apps"] = new JsonArray(page.Select(a => (JsonNode)new JsonObject { ["id"] = a.Id, ["title"] = a.Title }).ToArray()),
        });
    }

    /// <summary>
    /// Calls next only with an account that exists. An absent header reads as empty text, and both
    /// an unresolved token and a token whose account is not found end in the same 401.
    /// </summary>
    private static Task Authorised(HttpContext ctx, ServerServices s, Func<Account, Task> next)
    {
        var accountId = s.Tokens.AccountOf(ctx.Request.Headers["AuthKey"].ToString());
        var account = accountId == null ? null : s.Accounts.Find(accountId.Value);
        return account == null ? Error(ctx, 401, OtherErrorCode, InvalidTokenMessage) : next(account);
    }

    private static Task Error(HttpContext ctx, int status, int code, string message) =>
        HttpJson.WriteAsync(ctx.Response, status, new JsonObject { ["code"] = code, ["message"] = message });
}
