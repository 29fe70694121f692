/*
 * Runs the account handler's mail sign-in, profile read, public id, token refresh and offline
 * answers against a local test server, and checks what callers, the disk and the log get to see. A
 * test builds its own HandlerRig, maps canned answers to paths, then starts an operation through
 * rig.Run or rig.SignIn, which hand back the result given to the callback. Assertions then look at
 * that result, the handler's held tokens and profile, the requests the server received and the
 * account file. The file is written after the callback, so tests step rig.State before they
 * conclude that a file is there or is missing. Answers must be mapped, or the server disposed,
 * before the operation that needs them.
 */
using System.Text;
using System.Text.Json.Nodes;
using Accounts.Tests.Support;
using CommonComponent;
using Engine;
using Utilities;

namespace Accounts.Tests.Handlers;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. The class has no fields,
/// so nothing but the rig carries state within a test.
/// </summary>
[Collection(AccountsCollection.Name)]
public class MailSignInTests
{
    /// <summary>
    /// Reads the rig's own clock, not the system's, so that times worked out here can be compared
    /// with those the handler stores in Unix milliseconds.
    /// </summary>
    private static long Now(HandlerRig rig) => rig.State.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    // The rule's boundaries are the expiry table of the auth utility; here the answer's lifetime, or its absence, reaches it.
    [Theory]
    [InlineData("3601", 1_000L)]
    [InlineData(null, 82_800_000L)]
    public void The_token_expiry_takes_the_buffer_off_the_lifetime(string? expiresIn, long offset)
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        // A null drops the whole member from the JSON, so the row tests an absent lifetime and not
        // one written as null.
        var member = expiresIn == null ? "" : $",\"expiresIn\":{expiresIn}";
        rig.Server.Map(HandlerRig.SignInPath, 200, "{\"accessToken\":\"a1\",\"refreshToken\":\"r1\"" + member + "}", "application/json");
        long before = 0, after = 0;

        var result = rig.Run(cb =>
        {
            // The clock may move while the sign-in runs, so it is read just before the call and
            // again in the callback. The expiry is computed somewhere between, which gives the
            // range asserted below.
            before = Now(rig);
            rig.Handler.SigninByMailAsync("user@example.test", "pw", r => { after = Now(rig); cb(r); }, false);
        });

        Assert.Equal(1, result.nResultCode);
        Assert.InRange(rig.Handler.m_nTokenExpiredTime, before + offset, after + offset);
    }

    /// <summary>
    /// The service code picks the result, but code 11 also depends on how the account was typed:
    /// digits alone give InvalidPhoneNumber with the handler's own text, while a number with a plus
    /// or a mail address gives InvalidCredential. In the other rows the service's message passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(11, "0123456789", SocialResult.InvalidPhoneNumber, "Please check the phone number...")]
    [InlineData(11, "+886912345678", SocialResult.InvalidCredential, "Wrong account or password")]
    [InlineData(11, "user@example.test", SocialResult.InvalidCredential, "Wrong account or password")]
    [InlineData(27, "user@example.test", SocialResult.AccountSuspended, "Wrong account or password")]
    [InlineData(5, "user@example.test", SocialResult.Fail, "Wrong account or password")]
    public void Service_codes_become_sign_in_results(int code, string account, SocialResult expected, string message)
    {
        using var rig = new HandlerRig();
        rig.Server.Map(HandlerRig.SignInPath, 401, $"{{\"code\":{code},\"message\":\"Wrong account or password\"}}", "application/json");

        var result = rig.SignIn(account);

        Assert.Equal((int)expected, result.nResultCode);
        Assert.Equal(message, result.szMsg);
        // A failed sign-in still carries the handler's profile object as its payload, the same
        // instance and not null.
        Assert.Same(rig.Handler.m_AccountProfile, result.GetResultObject());
        Assert.Equal(0, rig.Requests(HandlerRig.ProfilePath));
        // A write would come only after the callback, so checking for the file at once would prove
        // nothing.
        rig.State.StepFor(10);
        Assert.False(File.Exists(rig.State.PathOf(LumoAccountHandler._PIDTandryEncFile)));
    }

    [Fact]
    public void A_service_that_is_down_fails_with_the_default_sign_in_message()
    {
        using var rig = new HandlerRig();
        // Disposing the server leaves nothing to answer the request, so there is no service
        // message and the default text has to be used.
        rig.Server.Dispose();

        var result = rig.SignIn();

        Assert.Equal((int)SocialResult.Fail, result.nResultCode);
        Assert.Equal(AccountBaseResult._DefaultLoginError, result.szMsg);
    }

    [Fact]
    public void A_sign_in_sends_the_ticket_and_succeeds_with_token_and_public_name()
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        // Starts as true so that the assertion below fails unless the callback really looked and
        // found no file.
        bool fileAtCallback = true;

        var result = rig.Run(cb => rig.Handler.SigninByMailAsync("user@example.test", "Secret-Pass1", r =>
        {
            fileAtCallback = File.Exists(rig.State.PathOf(LumoAccountHandler._PIDTandryEncFile));
            cb(r);
        }, true));

        Assert.Equal(1, result.nResultCode);
        Assert.Equal("Ok", result.szMsg);
        Assert.False(result.IsRefusal);
        var profile = rig.Handler.m_AccountProfile;
        Assert.Equal(("access-token-1", "user@example.test", "User One (x)", "en", "Here", true),
            (profile.AccessToken, profile.Mail, profile.PublicName, profile.LanguageCode, profile.Location, profile.KeepInfo));
        Assert.Equal("refresh-token-1", rig.Handler.GetRefreshToken());
        Assert.False(fileAtCallback, "the account file was written before the callback");
        // With keep set to true the file does appear, but only once the rig is stepped further.
        // Together with the check above this fixes the order: callback first, then the write.
        rig.State.StepUntil(() => File.Exists(rig.State.PathOf(LumoAccountHandler._PIDTandryEncFile)));

        var sent = rig.Server.Received.Single(r => r.Path == HandlerRig.SignInPath);
        var body = JsonNode.Parse(Encoding.UTF8.GetString(sent.Body))!.AsObject();
        // Compares the names in order, so an extra, missing or moved member in the request body
        // fails the test.
        Assert.Equal(new[] { "authTicket", "clientId", "emailAddress" }, body.Select(p => p.Key));
        var ticket = (string)body["authTicket"]!;
        // The ticket is 13 digits, a dot and 128 upper-case hex digits, which is 64 bytes.
        Assert.Matches("^[0-9]{13}\\.[0-9A-F]{128}$", ticket);
        // The address travels as it is; the ticket is made from the password (the utility's own table checks how).
        Assert.Equal("user@example.test", (string)body["emailAddress"]!);
        // The 13 leading digits are the number the ticket was built with. Feeding them back into
        // BuildAuthTicket gives the same ticket without having to guess the time of the call.
        Assert.Equal(AccountAuthUtility.BuildAuthTicket("Secret-Pass1", long.Parse(ticket[..13], System.Globalization.CultureInfo.InvariantCulture)), ticket);
        Assert.Equal(rig.Handler.m_ClientId, (string)body["clientId"]!);
        var profileRequest = rig.Server.Received.Single(r => r.Path == HandlerRig.ProfilePath);
        // The header holds the bare access token from the sign-in answer, with no scheme word
        // before it.
        Assert.Equal("access-token-1", profileRequest.Headers["AuthKey"]);
    }

    [Fact]
    public void Success_without_an_access_token_asks_no_profile()
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        // Mapping the path again after HealthyService replaces its sign-in answer, so the other
        // paths stay healthy and only this one differs.
        rig.Server.Map(HandlerRig.SignInPath, 200, "{\"refreshToken\":\"r1\"}", "application/json");

        var result = rig.SignIn();

        // A 200 status alone is not enough. Without a token the profile step fails before it sends
        // anything, which is why the text is the profile default and not the sign-in default.
        Assert.Equal((int)SocialResult.Fail, result.nResultCode);
        Assert.Equal(AccountBaseResult._DefaultProfileError, result.szMsg);
        Assert.Equal(0, rig.Requests(HandlerRig.ProfilePath));
    }

    /// <summary>
    /// The sign-in itself succeeds here, and it is the profile answer that decides. A 200 without
    /// publicName fails yet keeps the message Ok, a 500 hands on the service's message, and a 500
    /// without one gives an empty text and no default.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"languageCode\":\"en\"}", "Ok")]
    [InlineData(500, "{\"message\":\"Profile service down\"}", "Profile service down")]
    [InlineData(500, "{}", "")]
    public void A_profile_without_a_public_name_fails(int status, string body, string message)
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        rig.Server.Map(HandlerRig.ProfilePath, status, body, "application/json");

        var result = rig.SignIn();

        Assert.Equal((int)SocialResult.Fail, result.nResultCode);
        Assert.Equal(message, result.szMsg);
        // A sign-in without a public name is no sign-in: nothing is kept for the next start.
        rig.State.StepFor(10);
        Assert.False(File.Exists(rig.State.PathOf(LumoAccountHandler._PIDTandryEncFile)));
    }

    [Fact]
    public void An_answer_without_account_leaves_the_mail_empty()
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        rig.Server.Map(HandlerRig.SignInPath, 200, "{\"accessToken\":\"a1\",\"refreshToken\":\"r1\"}", "application/json");

        Assert.Equal(1, rig.SignIn().nResultCode);
        // Mail is taken from the account part of the answer, not from the address that was typed,
        // so it stays empty when that part is absent even though the sign-in succeeds.
        Assert.Equal("", rig.Handler.m_AccountProfile.Mail);
    }

    [Fact]
    public void The_offline_environment_signs_in_without_a_request()
    {
        using var rig = new HandlerRig("{\"AccountEnvironment\":\"LOCAL\"}");

        var result = rig.SignIn(keep: true);

        Assert.Equal(1, result.nResultCode);
        // The offline success has no message, unlike the online one, which says Ok. Callers should
        // go by nResultCode and not by the text.
        Assert.Null(result.szMsg);
        Assert.Same(rig.Handler.m_AccountProfile, result.GetResultObject());
        Assert.StartsWith("Guest", rig.Handler.m_AccountProfile.PublicName);
        Assert.Empty(rig.Server.Received);
        Assert.False(File.Exists(rig.State.PathOf(LumoAccountHandler._PIDTandryEncFile)));
    }

    [Fact]
    public void Public_id_is_asked_once_then_held()
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        rig.SignIn();

        // The first call sends the request and stores the id in the handler; the second answers
        // from there, so the request count below stays at 1.
        var first = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        var second = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));

        Assert.Equal((1, "pid-1"), (first.nResultCode, first.GetResultObject()));
        Assert.Equal((1, "pid-1"), (second.nResultCode, second.GetResultObject()));
        Assert.Equal(1, rig.Requests(HandlerRig.PublicIdPath));
        Assert.Equal("pid-1", rig.Handler.m_AccountProfile.PublicId);
        // Kept for the next start.
        rig.State.StepFor(20);
        Assert.Equal("pid-1", rig.Start().m_AccountProfile.PublicId);
    }

    [Fact]
    public void An_answer_without_a_public_id_fails_and_asks_again_next_time()
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        rig.SignIn();
        // An answer without userId must not be stored as a held id, or the second call would
        // return it and send no request. The count of 2 shows that the service was asked again.
        rig.Server.Map(HandlerRig.PublicIdPath, 200, "{}", "application/json");

        var first = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        rig.Server.Map(HandlerRig.PublicIdPath, 200, "{\"userId\":\"pid-2\"}", "application/json");
        var second = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));

        Assert.Equal((int)SocialResult.Fail, first.nResultCode);
        Assert.Equal((1, "pid-2"), (second.nResultCode, second.GetResultObject()));
        Assert.Equal(2, rig.Requests(HandlerRig.PublicIdPath));
    }

    [Fact]
    public void Public_id_without_a_token_fails_without_a_request()
    {
        using var rig = new HandlerRig();

        var result = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));

        // 2 is the number of SocialResult.Fail. A new rig that has not signed in holds no token,
        // so the call ends with the default text and a null payload.
        Assert.Equal((2, AccountBaseResult._DefaultPublicIdError, null), (result.nResultCode, result.szMsg, result.GetResultObject()));
        Assert.Empty(rig.Server.Received);
    }

    [Fact]
    public void Refresh_replaces_the_tokens_and_the_expiry()
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        rig.SignIn();
        // The refresh answer uses names with underscores, access_token and expires_in, where the
        // sign-in answer uses accessToken and expiresIn.
        rig.Server.Map(HandlerRig.RefreshPath, 200, "{\"access_token\":\"access-token-2\",\"refresh_token\":\"refresh-token-2\",\"expires_in\":7200}", "application/json");
        // Moves the clock away from the time of the sign-in, so an expiry counted from that moment
        // instead of from the refresh would fall outside the range below.
        rig.State.Clock.Advance(TimeSpan.FromMinutes(30));

        var result = rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));

        Assert.Equal((1, "access-token-2"), (result.nResultCode, result.GetResultObject()));
        Assert.Equal("refresh-token-2", rig.Handler.GetRefreshToken());
        Assert.Equal("access-token-2", rig.Handler.m_AccountProfile.AccessToken);
        // 7200 s less the 3600 s buffer leaves 3,600,000 ms. Now is read after the expiry was set,
        // so the expiry can lie slightly below Now plus that amount but not above it; one second
        // is allowed for the gap.
        Assert.InRange(rig.Handler.m_nTokenExpiredTime, Now(rig) + 3_600_000 - 1_000, Now(rig) + 3_600_000);
        var sent = rig.Server.Received.Single(r => r.Path == HandlerRig.RefreshPath);
        // The refresh goes out as form text, not JSON, and carries the old refresh token, since
        // the new one is known only from the answer.
        Assert.Equal("grant_type=refresh_token&refresh_token=refresh-token-1", Encoding.UTF8.GetString(sent.Body));
    }

    /// <summary>
    /// Three ways to fail: a refusal, a 200 answer without access_token, and a server that is gone,
    /// marked by status 0. The second row does send a lifetime, which must not move the expiry when
    /// no token comes with it.
    /// </summary>
    [Theory]
    [InlineData(401, "{\"code\":3}")]
    [InlineData(200, "{\"expires_in\":7200}")]
    [InlineData(0, "")]
    public void A_refused_or_unreachable_refresh_fails_and_keeps_the_held_token(int status, string body)
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        rig.SignIn();
        var expiry = rig.Handler.m_nTokenExpiredTime;
        if (status == 0)
            rig.Server.Dispose();
        else
            rig.Server.Map(HandlerRig.RefreshPath, status, body, "application/json");

        var result = rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));

        // The payload of a failed refresh is an empty text, whereas a failed public id request
        // gives null.
        Assert.Equal((2, AccountBaseResult._DefaultRefreshError, ""), (result.nResultCode, result.szMsg, result.GetResultObject()));
        Assert.Equal("access-token-1", rig.Handler.GetAccessToken());
        Assert.Equal("refresh-token-1", rig.Handler.GetRefreshToken());
        Assert.Equal(expiry, rig.Handler.m_nTokenExpiredTime);
        // This answer has a code but no message, and the log line shows NA in its place.
        if (status == 401)
            Assert.True(rig.State.Log.Contains(EngineLogLevel.Warning, "Get refresh token failed:  NA"));
    }

    [Fact]
    public void Refresh_without_a_refresh_token_sends_nothing()
    {
        using var rig = new HandlerRig();

        // There was no sign-in, so no refresh token is held and the operation fails before a
        // request is made, with the same result as a refused refresh.
        var result = rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));

        Assert.Equal((2, AccountBaseResult._DefaultRefreshError, ""), (result.nResultCode, result.szMsg, result.GetResultObject()));
        Assert.Empty(rig.Server.Received);
    }

    [Fact]
    public void The_profile_read_answers_after_the_wait_even_when_nothing_is_asked()
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        rig.SignIn();
        // The sign-in has already read the profile. Counting its requests first lets the last
        // assertion show that this read adds none.
        var requests = rig.Server.Received.Count;
        var calledInside = false;

        var result = rig.Run(cb =>
        {
            // The flag is true only while the call is on the stack. The callback copies it when it
            // runs, so a callback made from inside GetUserProfileAsync would record true.
            var inside = true;
            rig.Handler.GetUserProfileAsync(r => { calledInside = inside; cb(r); });
            inside = false;
        });

        Assert.False(calledInside);
        // The text is OK when the held profile answers, and Ok when the service was asked.
        Assert.Equal((1, "OK"), (result.nResultCode, result.szMsg));
        Assert.Equal(requests, rig.Server.Received.Count);
    }

    /// <summary>
    /// The kind steers how service code 11 is reported, as the table of service codes above shows.
    /// Text that fits no form, and null, give NotDefined and do not throw.
    /// </summary>
    [Theory]
    [InlineData("0123456789", eInputAccountFormat.PureNumber)]
    [InlineData("+886912345678", eInputAccountFormat.NumberWithPlus)]
    [InlineData("user@example.test", eInputAccountFormat.Mail)]
    [InlineData("user name", eInputAccountFormat.NotDefined)]
    [InlineData(null, eInputAccountFormat.NotDefined)]
    public void Account_texts_are_told_apart(string? account, eInputAccountFormat kind) =>
        Assert.Equal(kind, LumoAccountHandler.ParseAccount(account));

    [Fact]
    public void No_log_line_holds_the_password_the_ticket_or_a_token()
    {
        using var rig = new HandlerRig();
        // The tokens of the sign-in and of the refresh are four different texts, so a leak of the
        // old or the new pair can be told apart.
        rig.HealthyService("secret-access-AAA", "secret-refresh-BBB");
        rig.Server.Map(HandlerRig.RefreshPath, 200, "{\"access_token\":\"secret-access-CCC\",\"refresh_token\":\"secret-refresh-DDD\"}", "application/json");

        rig.SignIn(password: "Password-XYZ");
        rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));
        rig.State.OnMainThread(rig.Handler.SignOut);

        var ticket = (string)JsonNode.Parse(Encoding.UTF8.GetString(rig.Server.Received.First(r => r.Path == HandlerRig.SignInPath).Body))!["authTicket"]!;
        // The part after the dot is searched for on its own as well, so a line that logs the
        // ticket without its leading number is still caught.
        var secrets = new[] { "Password-XYZ", ticket, ticket.Split('.')[1], "secret-access-AAA", "secret-refresh-BBB", "secret-access-CCC", "secret-refresh-DDD" };
        // Without any entries the loops below would pass without checking a thing.
        Assert.NotEmpty(rig.State.Log.Entries);
        foreach (var entry in rig.State.Log.Entries)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, entry.Message);
    }

    /// <summary>
    /// A null argument means the held token is used, while an empty one is a given value and does
    /// not fall back. With an empty token orgs, apps and profile send nothing and answer null;
    /// publicid still sends its request, with an empty AuthKey.
    /// </summary>
    [Theory]
    [InlineData("orgs", null, "held", "held")]
    [InlineData("orgs", "given", "held", "given")]
    [InlineData("orgs", null, "", null)]      // no token, no request
    [InlineData("orgs", "", "held", null)]
    [InlineData("apps", null, "held", "held")]
    [InlineData("apps", "given", "held", "given")]
    [InlineData("apps", "", "held", null)]
    [InlineData("profile", null, "held", "held")]
    [InlineData("profile", "given", "held", "given")]
    [InlineData("profile", "", "held", null)]
    [InlineData("publicid", null, "held", "held")]
    [InlineData("publicid", "given", "held", "given")]
    [InlineData("publicid", "", "held", "")] // sent with whatever token it has
    public async Task Request_steps_send_the_given_token_or_else_the_held_one(string step, string? given, string held, string? sent)
    {
        using var rig = new HandlerRig();
        var path = step switch
        {
            "orgs" => HandlerRig.OrgsPath,
            "apps" => HandlerRig.AppsPath,
            "profile" => HandlerRig.ProfilePath,
            _ => HandlerRig.PublicIdPath,
        };
        rig.Server.Map(path, 200, "{}", "application/json");
        rig.Handler.m_CurrentAccessToken = held;

        // These steps are awaited directly and not through rig.Run, so the real-time limit of 20
        // seconds keeps a step that never ends from hanging the test run.
        var answer = await (step switch
        {
            "orgs" => rig.Handler.ForceGetUserOrgInfo(given),
            "apps" => rig.Handler.ForceGetUserOrgApps("o1", given),
            "profile" => rig.Handler.ForceGetUserProfileAsync(given),
            _ => rig.Handler.ForceGetPublicIdAsync(given),
        }).WaitAsync(TimeSpan.FromSeconds(20));

        // A null answer and the absence of a request must go together: null tells the caller that
        // nothing was sent.
        Assert.Equal(sent == null, answer == null);
        var requests = rig.Server.Received.Where(r => r.Path == path).ToList();
        Assert.Equal(sent == null ? 0 : 1, requests.Count);
        if (sent != null)
            Assert.Equal(sent, requests[0].Headers["AuthKey"]);
    }

    private static string MailFile(HandlerRig rig) => rig.State.PathOf(LumoAccountHandler._PIDTandryEncFile);

    /// <summary>Signs in, waits for the account file, then removes it so a later write shows.</summary>
    private static void SignInAndDropTheFile(HandlerRig rig)
    {
        rig.HealthyService();
        Assert.Equal(1, rig.SignIn().nResultCode);
        // The order matters: wait for the first write, step on so that any write still pending
        // lands too, and only then delete. A late write after the delete would look like one made
        // by the operation under test.
        rig.State.StepUntil(() => File.Exists(MailFile(rig)));
        rig.State.StepFor(20);
        File.Delete(MailFile(rig));
    }

    /// <summary>
    /// The result code is Fail in all rows, so IsRefusal is what tells a final no from a failure
    /// that may pass. The edges of the 4xx range are tested: 499 is a refusal, 500 is not.
    /// </summary>
    [Theory]
    [InlineData(400, "{\"code\":5}", true)]
    [InlineData(499, "{\"code\":5}", true)]
    [InlineData(500, "{\"code\":5}", false)]
    [InlineData(503, "{}", false)]
    [InlineData(302, "{}", false)]
    [InlineData(200, "not json", true)]   // the service's final word, though unreadable
    [InlineData(0, "", false)]            // never reached the service
    public void A_failed_sign_in_is_a_refusal_only_for_a_4xx_or_an_unreadable_answer(int status, string body, bool refusal)
    {
        using var rig = new HandlerRig();
        if (status == 0)
            rig.Server.Dispose();
        else
            rig.Server.Map(HandlerRig.SignInPath, status, body, "application/json");

        var result = rig.SignIn();

        Assert.Equal((int)SocialResult.Fail, result.nResultCode);
        Assert.Equal(refusal, result.IsRefusal);
    }

    [Fact]
    public void A_failed_sign_in_clears_what_the_last_account_left()
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        rig.SignIn();
        // Fetches the public id and then sets IsEnterpriseUser by hand, so that these have values
        // to lose. Without this the check for empty fields could pass with nothing cleared.
        rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        rig.Handler.m_AccountProfile.IsEnterpriseUser = true;
        rig.Server.Map(HandlerRig.SignInPath, 401, "{\"code\":11}", "application/json");

        Assert.Equal((int)SocialResult.InvalidCredential, rig.SignIn("other@example.test").nResultCode);

        var p = rig.Handler.m_AccountProfile;
        Assert.Equal(("", "", "", "", "", "", false), (p.AccessToken, p.Mail, p.PublicId, p.LanguageCode, p.PublicName, p.Location, p.IsEnterpriseUser));
        // The handler holds the tokens and the user id apart from the profile, so both places have
        // to be cleared or the next call would use the former account.
        Assert.Equal(("", "", ""), (rig.Handler.GetAccessToken(), rig.Handler.GetRefreshToken(), rig.Handler.m_CurrentUserId));
    }

    [Fact]
    public void Answer_members_that_are_missing_read_as_empty_texts()
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        // Here the account member is present but empty, and there is no refreshToken. The sign-in
        // still succeeds, because an access token and a public name are what it needs.
        rig.Server.Map(HandlerRig.SignInPath, 200, "{\"accessToken\":\"a1\",\"account\":{}}", "application/json");
        rig.Server.Map(HandlerRig.ProfilePath, 200, "{\"publicName\":\"N\"}", "application/json");

        Assert.Equal(1, rig.SignIn().nResultCode);

        var p = rig.Handler.m_AccountProfile;
        Assert.Equal(("", "", "", "N"), (rig.Handler.GetRefreshToken(), p.Mail, p.LanguageCode, p.PublicName));
        Assert.Equal("", p.Location);
    }

    /// <summary>
    /// An empty refresh_token counts the same as a missing one. Storing it would leave the handler
    /// unable to refresh again, while the new access token is taken over in both rows.
    /// </summary>
    [Theory]
    [InlineData("{\"access_token\":\"access-token-2\"}", "refresh-token-1")] // no new refresh token: the held one stays
    [InlineData("{\"access_token\":\"access-token-2\",\"refresh_token\":\"\"}", "refresh-token-1")]
    public void A_refresh_without_a_new_refresh_token_keeps_the_held_one(string body, string refresh)
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        rig.SignIn();
        rig.Server.Map(HandlerRig.RefreshPath, 200, body, "application/json");

        Assert.Equal(1, rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb)).nResultCode);

        Assert.Equal(refresh, rig.Handler.GetRefreshToken());
        Assert.Equal("access-token-2", rig.Handler.GetAccessToken());
    }

    [Fact]
    public void A_refused_refresh_or_an_empty_public_id_writes_no_account_file()
    {
        using var rig = new HandlerRig();
        // The file is removed first, so finding one at the end can only mean that one of the two
        // failed operations wrote it.
        SignInAndDropTheFile(rig);
        rig.Server.Map(HandlerRig.RefreshPath, 401, "{}", "application/json");
        rig.Server.Map(HandlerRig.PublicIdPath, 200, "{}", "application/json");

        Assert.Equal(2, rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb)).nResultCode);
        Assert.Equal(2, rig.Run(cb => rig.Handler.GetPublicIdAsync(cb)).nResultCode);
        rig.State.StepFor(20);

        Assert.False(File.Exists(MailFile(rig)));
    }

    [Fact]
    public void The_offline_environment_answers_public_id_and_refresh_with_the_held_values()
    {
        // The handler is not started yet, because the saved account has to be on disk before
        // rig.Start loads the held values from it.
        using var rig = new HandlerRig("{\"AccountEnvironment\":\"LOCAL\"}", start: false);
        new Utilities.LocalFileUtility("test").SaveFile(rig.State.Folder, LumoAccountHandler._PIDTandryEncFile,
            new AccountProfileSave { Mail = "m@example.test", PublicId = "pid-7", Token = "t7", RefreshToken = "r7" }, true, Utilities.eAESKeySize.KS256);
        rig.Start();

        var id = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        rig.Handler.m_CurrentUserId = ""; // held empty: still no request
        var noId = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        var refresh = rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));

        Assert.Equal((1, "pid-7"), (id.nResultCode, id.GetResultObject()));
        // Offline, an empty held id is still a success with code 1, whereas online an answer
        // without an id fails with 2.
        Assert.Equal((1, ""), (noId.nResultCode, noId.GetResultObject()));
        // The offline refresh answers with the access token already held, t7, and makes no new
        // one.
        Assert.Equal((1, "t7"), (refresh.nResultCode, refresh.GetResultObject()));
        Assert.Empty(rig.Server.Received);
    }

    /// <summary>
    /// The second row fails for want of a public name, yet the language is stored and the file is
    /// rewritten. This differs from a sign-in without a public name, which leaves no file.
    /// </summary>
    [Theory]
    [InlineData(false, "{\"publicName\":\"N\",\"languageCode\":\"pt\"}", 1, "Ok", true)]
    [InlineData(false, "{\"languageCode\":\"pt\"}", 2, "Ok", true)]
    [InlineData(true, "{\"publicName\":\"N\",\"languageCode\":\"pt\"}", 1, "Ok", false)] // the platform user: no mail file
    public void A_profile_read_fills_the_target_and_rewrites_only_the_mail_users_file(bool platform, string body, int code, string message, bool written)
    {
        using var rig = new HandlerRig(start: false);
        rig.Platform.Users.Add(new FakeUserManager.FakeUser("p1", "platform-token-1"));
        rig.Start();
        if (platform)
        {
            // The returned values are dropped; the call is made for what it leaves in the handler.
            // The lines after it need m_BrellisLoginUser to be set.
            rig.Handler.IsLastLoginExpired(out _, out _);
            rig.Handler.m_bLastLoginByBrellis = true;
            // A profile that already has its public name is answered without a request, so the
            // name is cleared to force a read from the service.
            rig.Handler.m_BrellisLoginUser!.PublicName = null;
        }
        else
        {
            // Only the token is set, without a sign-in, so that a file found later comes from the
            // profile read and not from a sign-in.
            rig.Handler.m_AccountProfile.AccessToken = "access-token-1";
        }
        rig.Server.Map(HandlerRig.ProfilePath, 200, body, "application/json");
        var target = platform ? rig.Handler.m_BrellisLoginUser! : rig.Handler.m_AccountProfile;

        var result = rig.Run(cb => rig.Handler.GetUserProfileAsync(cb));
        rig.State.StepFor(20);

        Assert.Equal((code, message), (result.nResultCode, result.szMsg));
        // The result carries the very object that was filled, so callers see later changes to the
        // handler's profile through it.
        Assert.Same(target, result.GetResultObject());
        Assert.Equal("pt", target.LanguageCode);
        Assert.Equal(platform ? "platform-token-1" : "access-token-1", rig.Server.Received.Single(r => r.Path == HandlerRig.ProfilePath).Headers["AuthKey"]);
        Assert.Equal(written, File.Exists(MailFile(rig)));
    }

    /// <summary>
    /// The two failures differ in their payload: an empty text when there is no platform user, null
    /// when the mail user has no access token.
    /// </summary>
    [Theory]
    [InlineData(true, "Brellis user is not signin.", "")]  // the platform user is the active one, and there is none
    [InlineData(false, "Could not get your profile, please try later.", null)]     // no access token
    public void A_profile_read_without_an_account_or_a_token_fails_without_a_request(bool platform, string message, string? payload)
    {
        using var rig = new HandlerRig();
        rig.Handler.m_bLastLoginByBrellis = platform;
        var inside = false;

        var result = rig.Run(cb =>
        {
            var calling = true;
            rig.Handler.GetUserProfileAsync(r => { inside = calling; cb(r); });
            calling = false;
        });
        rig.State.StepFor(20);

        Assert.Equal((2, message, payload), (result.nResultCode, result.szMsg, result.GetResultObject()));
        Assert.False(inside, "answered inside the call");
        Assert.Empty(rig.Server.Received);
        Assert.False(File.Exists(MailFile(rig)));
        // The failure has to come from a check made in advance. An exception caught further out
        // could give a similar result, but would leave this error in the log.
        Assert.False(rig.State.Log.Contains(EngineLogLevel.Error, "stopped by an unexpected"));
    }

    [Theory]
    [InlineData("signin")]
    [InlineData("platform")]
    [InlineData("publicid")]
    [InlineData("refresh")]
    public void The_offline_environment_answers_after_the_wait_never_inside_the_call(string operation)
    {
        using var rig = new HandlerRig("{\"AccountEnvironment\":\"LOCAL\"}");
        var start = Now(rig);
        long answeredAt = 0;
        var inside = false;

        var result = rig.Run(cb =>
        {
            var calling = true;
            // The callback reads calling at the moment it runs, so it sees true only if the
            // handler answers before the call returns. It takes the time there too, before rig.Run
            // can step the clock further.
            AccountHelperCallBack done = r => { inside = calling; answeredAt = Now(rig); cb(r); };
            switch (operation)
            {
                case "signin": rig.Handler.SigninByMailAsync("user@example.test", "pw", done, true); break;
                case "platform": rig.Handler.SigninByBrellisUser(done); break;
                case "publicid": rig.Handler.GetPublicIdAsync(done); break;
                default: rig.Handler.RefreshAccessTokenAsync(done); break;
            }
            calling = false;
        });

        Assert.Equal(1, result.nResultCode);
        Assert.False(inside, "answered inside the call");
        // Both times come from the rig's clock, so the 5 ms are measured in the time the rig steps
        // and do not depend on the speed of the machine.
        Assert.True(answeredAt - start >= 5, "answered before the 5 ms wait");
    }
}
