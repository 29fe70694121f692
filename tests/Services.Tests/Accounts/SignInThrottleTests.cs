/*
 * Makes wrong sign-in attempts against a server whose clock the test moves by hand, then tries the
 * right password and checks whether the lock still holds. Failures are counted per account and per
 * client, and both limits are approached from just below and exactly at them. Each run creates,
 * initializes and disposes its own fixture, since a shared one would carry failures and clock
 * changes over.
 */
using LocalServices.Accounts;

namespace Services.Tests.Accounts;

/// <summary>Guessing passwords: each row on a server of its own, so its failures count alone.</summary>
public sealed class SignInThrottleTests
{
    /// <summary>
    /// The pairs 4 and 5, and 19 and 20, bracket the two limits. In the client rows the guesses go
    /// to other addresses, so the refusal at 20 reaches an account that has no failures of its own.
    /// </summary>
    public static TheoryData<string, int, double, int, int> Guesses => new()
    {
        // whose failures (one account, or one client over many addresses), wrong attempts, seconds waited after
        // them, then the right password's HTTP status and code (0: signed in)
        { "account", 4, 0, 200, 0 },
        { "account", 5, 0, 401, 11 },
        { "account", 5, 1.5, 200, 0 },
        // An attempt refused while locked does not lengthen the lock.
        { "account", 8, 1.5, 200, 0 },
        // Each further failure once the lock is over doubles the next lock: 1 s, then 2 s.
        { "account, after each lock", 6, 1.5, 401, 11 },
        { "account, after each lock", 6, 2.5, 200, 0 },
        { "client", 19, 0, 200, 0 },
        { "client", 20, 0, 401, 11 },
        { "client", 20, 1.5, 200, 0 },
    };

    [Theory]
    [MemberData(nameof(Guesses))]
    public async Task Repeated_wrong_passwords_back_off_and_the_right_one_waits_too(string whose, int wrong, double wait, int status, int code)
    {
        // xUnit initializes only fixtures it injects, so this one is started here and disposed in
        // the finally block.
        var f = new ClockedServerFixture();
        await f.InitializeAsync();
        try
        {
            for (var i = 0; i < wrong; i++)
            {
                var email = whose.StartsWith("account", StringComparison.Ordinal) ? SeedAccounts.Plain.Email : $"guess{i}@example.test";
                // Steps just past the current lock so that the next guess counts as a new failure.
                // With 6 guesses, i = 5 advances 1.1 s, past the 1 s lock; that sixth failure
                // starts a 2 s lock, which still holds after 1.5 s and is over after 2.5 s.
                if (whose == "account, after each lock" && i >= SignInThrottle.AccountFailures)
                    f.Clock.Advance(TimeSpan.FromSeconds((1 << (i - SignInThrottle.AccountFailures)) + 0.1));
                using var guess = await f.SignInAsync(email, ClockedServerFixture.Ticket("guess-" + i, f.NextMs()));
                // Guesses refused during a lock answer with the same code as wrong ones.
                Assert.Equal(11, (int)(await ClockedServerFixture.ReadObjectAsync(guess))["code"]!);
            }
            f.Clock.Advance(TimeSpan.FromSeconds(wait));
            using var right = await f.SignInAsync(SeedAccounts.Plain.Email, ClockedServerFixture.Ticket(SeedAccounts.Plain.Password, f.NextMs()));
            var body = await ClockedServerFixture.ReadObjectAsync(right);

            Assert.Equal(status, (int)right.StatusCode);
            // A right password during a lock gets the wrong-password answer, code and message
            // alike, so a guesser cannot tell that it was right.
            if (code == 0)
                Assert.False(string.IsNullOrEmpty((string?)body["accessToken"]));
            else
                Assert.Equal((code, AccountEndpoints.WrongCredentialsMessage, null), ((int)body["code"]!, (string?)body["message"], body["accessToken"]));
        }
        finally
        {
            await f.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_right_password_clears_the_account_s_failures_but_another_account_is_untouched()
    {
        var f = new ClockedServerFixture();
        await f.InitializeAsync();
        try
        {
            async Task<int> Attempt(SeedAccount account, string password)
            {
                using var answer = await f.SignInAsync(account.Email, ClockedServerFixture.Ticket(password, f.NextMs()));
                return (int)answer.StatusCode;
            }
            // Four failures stay one below the account limit. Four more follow the successful
            // sign-in; had it not cleared the count, the fifth failure overall would start a lock
            // and the right password below would be refused.
            for (var i = 0; i < 4; i++)
                Assert.Equal(401, await Attempt(SeedAccounts.Plain, "guess"));
            Assert.Equal(200, await Attempt(SeedAccounts.Plain, SeedAccounts.Plain.Password));
            for (var i = 0; i < 4; i++)
                Assert.Equal(401, await Attempt(SeedAccounts.Plain, "guess"));

            Assert.Equal(200, await Attempt(SeedAccounts.Plain, SeedAccounts.Plain.Password));
            Assert.Equal(200, await Attempt(SeedAccounts.Enterprise, SeedAccounts.Enterprise.Password));
        }
        finally
        {
            await f.DisposeAsync();
        }
    }
}
