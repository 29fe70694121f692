/*
 * Runs one member's whole session against the local account service: a refused password, a
 * sign-in, a token refresh, a restart, a sign-out and a second restart. The constructor resets the
 * service and points the app's paths and service root at this test before StartApp builds the
 * managers. Their callbacks append short texts to _events, which the test compares in order. Calls
 * go in through InFrame, and StepUntil then steps frames until the service's answer has taken
 * effect. The saved account file links one start to the next, so the test waits for it before
 * restarting.
 */
using Accounts.Tests.Support;
using CommonComponent;
using Conclave;
using Conclave.Data;
using Engine;
using LocalServices.Accounts;
using TestSupport;
using Utilities;

namespace Accounts.Tests.SignIn;

/// <summary>The sign-in manager with the real social manager and account handler against the local account service.</summary>
[Collection(AccountsCollection.Name)]
public sealed class SignInEndToEndTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private readonly StoreState _state = new(installLibrary: false);
    private readonly string _folder = Directory.CreateTempSubdirectory("signin-e2e-").FullName;
    private readonly List<string> _events = [];
    private ConclaveUserLoginManager _manager = null!;

    public SignInEndToEndTests(LocalServicesFixture services)
    {
        services.Reset();
        AppPaths.Override(_folder, null);
        ServiceHosts.Root = services.BaseUrl;
    }

    public void Dispose()
    {
        // The state is disposed before the folder its app paths pointed to is deleted.
        _state.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Looked up through the instance on each read, because a restart destroys the data manager and
    /// creates another.
    /// </summary>
    private UserProfile Record => ConclaveDataManager.instance!.UsersData.Me.Profile;

    // The app's lasting managers as the first scene holds them; a second call after destroying them is a restart.
    private SceneObject StartApp()
    {
        var managers = new SceneObject("Managers");
        managers.AddComponent<ConclaveDataManager>();
        var social = managers.AddComponent<SocialManager>();
        social.saveTokenExpireTime = true;
        social.SetSettings(new RemoteConnectionSettings());
        _manager = managers.AddComponent<ConclaveUserLoginManager>();
        // The callbacks are attached before the first frame is stepped, so events raised in that
        // frame are recorded too. A null mail is written as "null", which keeps it distinct from
        // an empty one.
        _manager.OnSignInCallback += (r, available) => _events.Add($"signin {r.nResultCode} {available}");
        _manager.OnGetPublicIdCallback += r => _events.Add($"publicid {r.nResultCode}");
        _manager.ConfirmedLoginCallback += mail => _events.Add($"confirmed {mail}");
        _manager.OnSavedUserLoginInfoCheckedCallback += mail => _events.Add($"ask {mail ?? "null"}");
        _manager.ConfirmedLogoutCallback += mail => _events.Add($"logout {mail ?? "null"}");
        EngineRuntime.Step(0.016f);
        return managers;
    }

    /// <summary>
    /// Reads the encrypted account file from disk rather than asking the handler, so it shows what
    /// a restart would find; the result is null when no account data can be deserialized.
    /// </summary>
    private static string? SavedRefreshToken()
    {
        var files = new LocalFileUtility("signin-e2e");
        var bytes = files.ReadFile(files.GetDefaultFolder(), LumoAccountHandler._PIDTandryEncFile, bEncrypt: true);
        return LocalFileUtility.DeSerialize(bytes)?.RefreshToken;
    }

    // The screens call the manager from their handlers, inside a frame.
    private static void InFrame(Action action)
    {
        // The action is only handed to the main thread here; the step that follows gives it a
        // frame to run in.
        EngineRuntime.RunOnMainThread(action);
        EngineRuntime.Step(0.016f);
    }

    private void StepUntil(Func<bool> done, double seconds = 20)
    {
        try
        {
            EngineRuntime.StepUntil(done, "the sign-in step", TimeSpan.FromSeconds(seconds), 0.016f, pauseMilliseconds: 2,
                followClock: true);
        }
        catch (TimeoutException e)
        {
            // A bare timeout would not show how far the sign-in got, so the events and the last 25
            // log messages are added and the first exception is kept as the inner one.
            throw new TimeoutException($"{e.Message} Events: {string.Join(" | ", _events)}. Log: "
                + string.Join("\n", _state.Log.Entries.TakeLast(25).Select(l => l.Message)), e);
        }
    }

    [Fact]
    public void A_member_signs_in_stays_signed_in_across_a_refresh_and_a_restart_and_signs_out()
    {
        var account = SeedAccounts.Plain;
        var app = StartApp();
        InFrame(() => _manager.LoginUserIfExpired());
        Assert.Equal(["ask null"], _events);

        InFrame(() => _manager.DoLogin(account.Email, "wrong-password", true));
        // Code 12 is a final refusal: it arrives as the second event, after "ask null", and is not
        // retried.
        StepUntil(() => _events.Count == 2);
        Assert.Equal("signin 12 True", _events[1]);

        InFrame(() => _manager.DoLogin(account.Email, account.Password, true));
        StepUntil(() => _events.Contains("confirmed " + account.Email));
        // The slice skips "ask null" and the refused attempt, leaving the three events of a
        // successful sign-in in their required order.
        Assert.Equal(["signin 1 True", "publicid 1", "confirmed " + account.Email], _events[2..]);
        Assert.Equal(account.PublicId, Record.BrellisId);
        Assert.Equal(account.PublicName, Record.Name);
        var firstToken = Record.BrellisToken;
        Assert.False(string.IsNullOrEmpty(firstToken));
        Assert.True(_manager.ScheduleRefreshToken);

        InFrame(() => _manager.RefreshToken());
        // The flag was already true before RefreshToken, so this wait relies on the call lowering
        // it until the new token has arrived.
        StepUntil(() => _manager.ScheduleRefreshToken);
        Assert.False(string.IsNullOrEmpty(Record.BrellisToken));
        Assert.NotEqual(firstToken, Record.BrellisToken);
        // The account file is written in the background after each answer; the restart must find the rotated refresh token.
        var handler = SocialManager.instance!.AccountHandler!;
        StepUntil(() => SavedRefreshToken() == handler.GetRefreshToken());

        // A restart resumes the saved sign-in at once and refreshes its token immediately.
        SceneObject.DestroyImmediate(app);
        _events.Clear();
        app = StartApp();
        InFrame(() => _manager.LoginUserIfExpired());
        // A resumed session raises only the confirmation, within the same frame and before the
        // refresh is answered; the sign-in and public-id callbacks stay silent.
        Assert.Equal(["confirmed " + account.Email], _events);
        StepUntil(() => _manager.ScheduleRefreshToken);
        Assert.Equal(account.PublicId, Record.BrellisId);
        Assert.False(string.IsNullOrEmpty(Record.BrellisToken));

        InFrame(() => _manager.LogoutUser());
        Assert.Equal((null, null, null, null), (Record.BrellisId, Record.BrellisToken, Record.Name, Record.Location));
        SceneObject.DestroyImmediate(app);
        _events.Clear();
        StartApp();
        InFrame(() => _manager.LoginUserIfExpired());
        // After a sign-out the next start no longer resumes the session, but the mail is still
        // remembered and offered to the screen.
        Assert.Equal(["ask " + account.Email], _events);
        Assert.False(_state.Log.Contains("SocialManager Get token failed"), string.Join("\n", _state.Log.Entries.Select(e => e.Message)));
        // The password, the first access token and the mail must not appear in any log message of
        // the whole run, both restarts included.
        Assert.DoesNotContain(_state.Log.Entries, e => e.Message.Contains(account.Password) || e.Message.Contains(firstToken!)
            || e.Message.Contains(account.Email));
    }
}
