/*
 * Covers which mail sign-in answers the manager tries again, how it spaces and counts the
 * attempts, and what it does with answers to attempts that a newer DoLogin has replaced. Answers
 * are scripted ahead or given by hand through the scene's account, and Run passes the time in
 * which retries would fire. Each outcome is read from the scene's events, where "signin" carries
 * the result code and an availability flag, and from the manager's retry count and stored
 * credentials. The last cases check the name cutting and the credential defaults on their own.
 */
using Accounts.Tests.Support;
using Conclave;
using Engine;

namespace Accounts.Tests.SignIn;

[Collection(AccountsCollection.Name)]
public sealed class SignInRetryTests : IDisposable
{
    private readonly StoreState _state = new();
    private readonly SignInScene _scene;

    public SignInRetryTests() => _scene = new SignInScene();

    public void Dispose()
    {
        TestSocialManager.ResetSources();
        _state.Dispose();
    }

    /// <summary>
    /// Each row lists the answers in the order the attempts receive them. Codes 2 and 0 lead to
    /// another attempt, while 1, 12, 13 and 14 end the sign-in. Four failures are the limit: the
    /// first attempt plus three retries.
    /// </summary>
    public static TheoryData<string, int[], string> Answers => new()
    {
        { "three failures, then success", [2, 2, 2, 1], "signin 1 True" },
        { "four failures", [2, 2, 2, 2], "signin 2 False" },
        { "a transport failure code, then a refusal", [0, 12], "signin 12 True" },
        { "suspended at once", [13], "signin 13 True" },
        { "invalid phone number at once", [14], "signin 14 True" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Failures_are_retried_2_s_apart_up_to_three_times_and_the_screen_hears_once(string label, int[] codes, string expected)
    {
        foreach (var code in codes)
            _scene.Account.Script("SigninByMailAsync", code, code == 1 ? _scene.SignedInProfile() : _scene.Account.Profile);
        // Used only by the row that ends in success; the other rows never get as far as asking for
        // a public id.
        _scene.Account.Script("GetPublicIdAsync", 1, "pid-0001");

        _scene.Manager.DoLogin("member@example.test", "pw-secret", false);
        // Three retries 2 s apart are over after roughly 6 s, so 12 s leaves room for a surplus
        // attempt to show itself.
        _scene.Run(12);

        var times = _scene.TimesOf("SigninByMailAsync");
        Assert.True(codes.Length == times.Count, label);
        // A retry can start only on a frame, so up to three frames beyond 2 s are accepted, but
        // never less than 2 s.
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 2.0f, 2.0f + 3 * SignInScene.Frame));
        Assert.Equal([expected], _scene.Events.Where(e => e.StartsWith("signin", StringComparison.Ordinal)));
        // The first attempt is not a retry: four codes give a count of 3, a single code gives 0.
        Assert.Equal(codes.Length - 1, _scene.Manager.loginRetryCount);
        Assert.Null(_scene.Manager.currentLoginModel!.Password);
        Assert.Equal(expected == "signin 1 True", _scene.Events.Contains("confirmed member@example.test"));
        Assert.DoesNotContain(_state.Log.Entries, e => e.Message.Contains("pw-secret") || e.Message.Contains("member@example.test"));
    }

    [Fact]
    public void The_password_stays_for_a_pending_retry()
    {
        _scene.Account.Script("SigninByMailAsync", 2);

        _scene.Manager.DoLogin("member@example.test", "pw-secret", false);
        _scene.Run(0.5);

        Assert.True(_scene.Manager.ScheduleRetryLogin);
        // The next attempt sends the same credentials again, so the password may be cleared only
        // once the outcome is final.
        Assert.Equal("pw-secret", _scene.Manager.currentLoginModel!.Password);
    }

    [Fact]
    public void A_new_sign_in_during_a_pending_retry_drops_the_retry_and_counts_again_from_zero()
    {
        _scene.Account.Script("SigninByMailAsync", 2).Script("SigninByMailAsync", 1, _scene.SignedInProfile()).Script("GetPublicIdAsync", 1, "pid-0001");
        _scene.Manager.DoLogin("first@example.test", "pw-1", false);
        // One second is after the first failure but before its retry is due, so the second DoLogin
        // meets a waiting retry.
        _scene.Run(1);
        Assert.Equal(1, _scene.Manager.loginRetryCount);

        _scene.Manager.DoLogin("second@example.test", "pw-2", true);
        _scene.Run(5);

        // One call for each DoLogin; a surviving retry of the first would make it three.
        Assert.Equal(2, _scene.TimesOf("SigninByMailAsync").Count);
        Assert.Equal(("second@example.test", "pw-2", true), _scene.Account.LastSignIn);
        Assert.Equal(0, _scene.Manager.loginRetryCount);
        // The confirmed mail comes from the profile in the answer, not from the address typed into
        // DoLogin.
        Assert.Equal(["signin 1 True", "publicid 1", "confirmed member@example.test"], _scene.Events);
    }

    [Fact]
    public void An_answer_to_an_attempt_that_was_replaced_is_dropped()
    {
        _scene.Manager.DoLogin("first@example.test", "pw-1", false);
        _scene.Manager.DoLogin("second@example.test", "pw-2", false);

        // The answer goes to the first attempt, which the second DoLogin has already replaced.
        // Code 2 would normally schedule a retry, so its absence shows that the answer was
        // ignored.
        _scene.Account.Answer("SigninByMailAsync", 2);
        _scene.Run(3);

        Assert.False(_scene.Manager.ScheduleRetryLogin);
        Assert.Equal(2, _scene.TimesOf("SigninByMailAsync").Count);
        Assert.Empty(_scene.Events);
    }

    [Fact]
    public void Without_a_social_manager_the_sign_in_fails_at_once_and_says_so()
    {
        SceneObject.DestroyImmediate(_scene.Social);

        _scene.Manager.DoLogin("member@example.test", "pw-secret", false);

        // The failure is reported inside the DoLogin call itself, without any frame run and
        // without a retry being waited for.
        Assert.Equal(["signin 2 False"], _scene.Events);
        Assert.True(_state.Log.Contains(EngineLogLevel.Error, "one active SocialManager"));
        Assert.Null(_scene.Manager.currentLoginModel!.Password);
    }

    /// <summary>
    /// The cut is made at the last "(" and only if something stands before it. "A (b) (c)" has its
    /// last one at index 6, which leaves the six characters "A (b) ", while "(Sales)" has it at
    /// index 0 and stays whole.
    /// </summary>
    [Theory]
    [InlineData("Team Lead (Sales)", "Team Lead ")]
    [InlineData("(Sales)", "(Sales)")]
    [InlineData("A(b)", "A")] // a "(" at position 1 already cuts
    [InlineData("Plain Name", "Plain Name")]
    [InlineData("A (b) (c)", "A (b) ")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Names_are_cut_before_their_last_opening_parenthesis(string? name, string? expected) =>
        Assert.Equal(expected, ConclaveUserLoginManager.RemoveParentheses(name));

    [Fact]
    public void A_refusal_the_service_gave_is_final_and_not_retried()
    {
        // Code 2 alone is retried in the tests above; the refusal flag makes the same code final,
        // and the event then reports True instead of False.
        _scene.Account.Script("SigninByMailAsync", 2, _scene.Account.Profile, "Request refused", refusal: true);

        _scene.Manager.DoLogin("member@example.test", "pw-secret", false);
        _scene.Run(10);

        Assert.Single(_scene.TimesOf("SigninByMailAsync"));
        Assert.Equal(["signin 2 True"], _scene.Events);
        Assert.Null(_scene.Manager.currentLoginModel!.Password);
    }

    [Fact]
    public void A_success_without_an_account_profile_fails_without_a_public_id_request()
    {
        // The payload is a string, so the manager must check its type and not just the code: the
        // screen hears code 1 with False, and nothing is stored.
        _scene.Account.Script("SigninByMailAsync", 1, "not a profile");

        _scene.Manager.DoLogin("member@example.test", "pw-secret", false);
        _scene.Run(10);

        Assert.Equal(["signin 1 False"], _scene.Events);
        Assert.DoesNotContain("GetPublicIdAsync", _scene.Account.Calls);
        Assert.Null(_scene.Manager.currentAccountProfile);
        Assert.True(_state.Log.Contains(EngineLogLevel.Error, "answered success without an account profile"));
    }

    [Fact]
    public void A_public_id_for_an_attempt_that_was_replaced_is_dropped()
    {
        _scene.Manager.DoLogin("first@example.test", "pw-1", false);
        _scene.Account.Answer("SigninByMailAsync", 1, _scene.SignedInProfile());
        // The first attempt has its profile and is waiting for the public id when it is replaced.
        // Its sign-in event has already been raised, but the late id must neither fill the record
        // nor confirm the login.
        _scene.Manager.DoLogin("second@example.test", "pw-2", false);

        _scene.Account.Answer("GetPublicIdAsync", 1, "pid-0001");
        _scene.Run(1);

        Assert.Equal(["signin 1 True"], _scene.Events);
        Assert.Null(_scene.RecordValues.Id);
    }

    [Fact]
    public void The_credentials_default_to_empty_texts()
    {
        // Null arguments must end up as empty strings, the same values the parameterless
        // constructor gives.
        var model = new ConclaveUserLoginManager.LoginModel(null!, null!, true);
        var blank = new ConclaveUserLoginManager.LoginModel();

        Assert.Equal(("", "", true), (model.BrellisId, model.Password, model.IsKeepBrellisId));
        Assert.Equal(("", "", false), (blank.BrellisId, blank.Password, blank.IsKeepBrellisId));
    }
}
