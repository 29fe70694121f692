/*
 * Drives the account handler against running local services and checks result codes, the stored
 * profile and tokens, and how many requests reached each path. WithServices builds a rig, and a
 * test then makes one callback-style call at a time through Run or SignIn, which return the result
 * passed to the callback. Accounts and expected values come from the seed data. Time is the rig's
 * own clock, which a test can move forward and which background saves depend on.
 */
using Accounts.Tests.Support;
using CommonComponent;
using LocalServices;
using LocalServices.Accounts;
using LocalServices.Faults;

namespace Accounts.Tests.Handlers;

/// <summary>The handler against the local account services (sign-in, refresh, public id, profile, organisations).</summary>
[Collection(AccountsCollection.Name)]
public class AccountServiceTests
{
    // The services' own texts, as they answer them.
    private const string WrongCredentials = "The e-mail address or password is incorrect.";
    private const string Suspended = "This account is suspended. Please contact support.";

    /// <summary>
    /// The rig is built unstarted so that the services are up before the handler starts; a handler
    /// started by the constructor would come before them.
    /// </summary>
    private static HandlerRig WithServices(string? config = null, TimeSpan? lifetime = null)
    {
        var rig = new HandlerRig(config, start: false);
        rig.StartServices(lifetime);
        rig.Start();
        return rig;
    }

    private static AccountBaseResult SignIn(HandlerRig rig, SeedAccount account) => rig.SignIn(account.Email, account.Password);

    [Fact]
    public void A_user_signs_in_refreshes_and_gets_public_id_and_profile()
    {
        using var rig = WithServices();

        var signIn = SignIn(rig, SeedAccounts.Plain);
        Assert.Equal((1, "Ok"), (signIn.nResultCode, signIn.szMsg));
        var profile = rig.Handler.m_AccountProfile;
        Assert.Equal((SeedAccounts.Plain.Email, "Mira Holt", "en", "NL"), (profile.Mail, profile.PublicName, profile.LanguageCode, profile.Location));
        var first = rig.Handler.GetAccessToken();

        var id = rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        Assert.Equal((1, SeedAccounts.Plain.PublicId), (id.nResultCode, id.GetResultObject()));

        // Half an hour passes on the test clock before the refresh, so the second token is asked
        // for at a clearly later time than the first.
        rig.State.Clock.Advance(TimeSpan.FromMinutes(30));
        var refresh = rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));
        Assert.Equal(1, refresh.nResultCode);
        Assert.NotEqual(first, refresh.GetResultObject());
        // The new token must be both handed to the callback and kept by the handler, since later
        // calls take it from there.
        Assert.Equal(refresh.GetResultObject(), rig.Handler.GetAccessToken());

        // The refreshed token is the one the services take now.
        rig.Handler.m_AccountProfile.LanguageCode = "";
        var read = rig.Run(cb => rig.Handler.GetUserProfileAsync(cb));
        Assert.Equal((1, "Ok"), (read.nResultCode, read.szMsg));
        // The record is saved in the background, so the clock is stepped until the file exists;
        // only then can a handler started anew show the public id from it.
        rig.State.StepUntil(() => File.Exists(rig.State.PathOf(LumoAccountHandler._PIDTandryEncFile)));
        Assert.Equal(SeedAccounts.Plain.PublicId, rig.Start().m_AccountProfile.PublicId);
    }

    // One lifetime the local services give: the boundaries are the auth utility's expiry table.
    [Theory]
    [InlineData(3601, 1_000L)]
    public void The_expiry_follows_the_services_lifetime(int seconds, long offset)
    {
        using var rig = WithServices(lifetime: TimeSpan.FromSeconds(seconds));
        // The clock may move while the call runs, so the exact moment of the expiry calculation
        // isn't known. Readings at the start and in the callback enclose it: with 3601 seconds the
        // expiry lies 1000 ms after some moment between them.
        long before = 0, after = 0;

        var result = rig.Run(cb =>
        {
            before = rig.State.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            rig.Handler.SigninByMailAsync(SeedAccounts.Plain.Email, SeedAccounts.Plain.Password, r =>
            {
                // Taken before cb hands the result back, so that clock steps after the answer
                // don't widen the range.
                after = rig.State.Clock.GetUtcNow().ToUnixTimeMilliseconds();
                cb(r);
            }, false);
        });

        Assert.Equal(1, result.nResultCode);
        Assert.InRange(rig.Handler.m_nTokenExpiredTime, before + offset, after + offset);
    }

    /// <summary>
    /// The number without a leading plus is refused as a number, while the one with it gets as far
    /// as the credentials. The suspended account is given with its own password, so its refusal is
    /// not one for wrong credentials.
    /// </summary>
    [Theory]
    [InlineData("0123456789", "wrong", SocialResult.InvalidPhoneNumber, "Please check the phone number...")]
    [InlineData("+31612345678", "wrong", SocialResult.InvalidCredential, WrongCredentials)]
    [InlineData("mira.holt@example.test", "wrong", SocialResult.InvalidCredential, WrongCredentials)]
    [InlineData("suspended@example.test", "Suspended-Pass-2", SocialResult.AccountSuspended, Suspended)]
    public void Refusals_of_the_service_become_sign_in_results(string account, string password, SocialResult expected, string message)
    {
        using var rig = WithServices();

        var result = rig.SignIn(account, password);

        Assert.Equal(((int)expected, message), (result.nResultCode, result.szMsg));
        Assert.Equal("", rig.Handler.GetAccessToken());
        // A refused sign-in must stop there: no token is kept and the profile is never requested.
        Assert.Equal(0, rig.ServiceRequests(HandlerRig.ProfilePath));
    }

    [Fact]
    public void Another_service_code_fails_with_the_services_message()
    {
        using var rig = WithServices();
        // The rule makes the sign-in path answer 503. A status without a sign-in result of its own
        // becomes the general code 2, with the service's text passed on unchanged.
        rig.Services!.Faults.Set(new FaultRule { Path = HandlerRig.SignInPath, Status = 503, Error = "Maintenance" });

        var result = SignIn(rig, SeedAccounts.Plain);

        Assert.Equal((2, "Maintenance"), (result.nResultCode, result.szMsg));
    }

    [Fact]
    public void An_enterprise_account_gets_the_apps_of_both_organisations()
    {
        using var rig = WithServices("{\"AccountEnvironment\":\"PRD\",\"CheckEnterprise\":true}");

        Assert.Equal(1, SignIn(rig, SeedAccounts.Enterprise).nResultCode);

        Assert.True(rig.Handler.m_AccountProfile.IsEnterpriseUser);
        Assert.Equal(SeedAccounts.EnterpriseOrganizationIds, rig.Handler.GetUserOrgList()!.Select(o => o.organizationId));
        Assert.Equal(new[] { "Assembly Trainer", "Plant Walkthrough", "Safety Drill", "Dock Planner", "Crane Simulator" },
            rig.Handler.GetUserAppList()!.Select(a => a.title));
        // Apps are requested once per organisation, so two organisations make two requests whose
        // answers are joined into one list.
        Assert.Equal(2, rig.ServiceRequests(HandlerRig.AppsPath));
    }

    [Fact]
    public void An_account_in_no_organisation_is_no_enterprise_account()
    {
        using var rig = WithServices("{\"AccountEnvironment\":\"PRD\",\"CheckEnterprise\":true}");

        Assert.Equal(1, SignIn(rig, SeedAccounts.Plain).nResultCode);

        Assert.False(rig.Handler.m_AccountProfile.IsEnterpriseUser);
        // The check is on, so the organisations are asked for once; the empty answer ends it
        // before any request for apps.
        Assert.Equal(1, rig.ServiceRequests(HandlerRig.OrgsPath));
        Assert.Equal(0, rig.ServiceRequests(HandlerRig.AppsPath));
    }

    [Fact]
    public void No_log_line_holds_the_password_or_a_token()
    {
        using var rig = WithServices("{\"AccountEnvironment\":\"PRD\",\"CheckEnterprise\":true}");

        SignIn(rig, SeedAccounts.Enterprise);
        rig.Run(cb => rig.Handler.GetPublicIdAsync(cb));
        // Read before the refresh replaces them, so that the log is searched for the old tokens as
        // well as the new ones.
        var signedInToken = rig.Handler.GetAccessToken();
        var signedInRefresh = rig.Handler.GetRefreshToken();
        rig.Run(cb => rig.Handler.RefreshAccessTokenAsync(cb));

        var secrets = new[] { SeedAccounts.Enterprise.Password, signedInToken, signedInRefresh, rig.Handler.GetAccessToken(), rig.Handler.GetRefreshToken() };
        // Every string contains the empty one, so an empty token would fail below as if it had
        // been logged; this reports the missing value for what it is.
        Assert.All(secrets, s => Assert.False(string.IsNullOrEmpty(s)));
        foreach (var entry in rig.State.Log.Entries)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, entry.Message);
    }
}
