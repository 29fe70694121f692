using CommonComponent;
using Conclave;
using Engine;

namespace Accounts.Tests.Support;

/// <summary>
/// The login scene's managers on a virtual clock: the signed-in user record, a social manager over a scripted account
/// handler and the sign-in manager, whose callbacks are recorded as short texts. Frames last 0.1 s.
/// </summary>
internal sealed class SignInScene
{
    public const float Frame = 0.1f;

    public SignInScene(IAccountHandler? handler = null)
    {
        TestSocialManager.ResetSources();
        Account = handler as ScriptedAccountHandler ?? new ScriptedAccountHandler();
        var accountHandler = handler ?? Account;
        TestSocialManager.AccountHandlerSource = () => accountHandler;
        var managers = new SceneObject("Managers");
        managers.AddComponent<ConclaveDataManager>();
        Social = managers.AddComponent<TestSocialManager>();
        Manager = managers.AddComponent<ConclaveUserLoginManager>();
        Manager.OnSignInCallback += (r, available) => Events.Add($"signin {r.nResultCode} {available}");
        Manager.OnGetPublicIdCallback += r => Events.Add($"publicid {r.nResultCode}");
        Manager.ConfirmedLoginCallback += mail => Events.Add($"confirmed {mail}");
        Manager.OnSavedUserLoginInfoCheckedCallback += mail => Events.Add($"ask {mail ?? "null"}");
        Manager.ConfirmedLogoutCallback += mail => Events.Add($"logout {mail ?? "null"}");
        EngineRuntime.Step(Frame);
    }

    public ScriptedAccountHandler Account { get; }

    public TestSocialManager Social { get; }

    public ConclaveUserLoginManager Manager { get; }

    public List<string> Events { get; } = [];

    public UserProfile Record => ConclaveDataManager.instance!.UsersData.Me.Profile;

    public (string? Id, string? Token, string? Name, string? Location) RecordValues => (Record.BrellisId, Record.BrellisToken, Record.Name, Record.Location);

    /// <summary>Frame times of the calls of one account operation.</summary>
    public List<float> TimesOf(string operation) => Account.Requests.Where(r => r.Operation == operation).Select(r => r.Time).ToList();

    /// <summary>Steps frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void Run(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / Frame - 1e-6);
        EngineRuntime.StepFrames(frames, Frame);
    }

    /// <summary>A signed-in account profile as the account handler keeps it.</summary>
    public AccountProfile SignedInProfile(string token = "token-1")
    {
        var profile = Account.Profile;
        profile.AccessToken = token;
        profile.Mail = "member@example.test";
        profile.PublicName = "Team Lead (Sales)";
        profile.Location = "Lisbon";
        profile.PublicId = "pid-0001";
        return profile;
    }

    /// <summary>A mail sign-in that succeeds at once, with its public id: the user is confirmed when this returns.</summary>
    public void SignIn()
    {
        var profile = SignedInProfile();
        Account.Script("SigninByMailAsync", 1, profile).Script("GetPublicIdAsync", 1, "pid-0001");
        Manager.DoLogin("member@example.test", "pw-secret", true);
        Run(0.3);
        Assert.Contains("confirmed member@example.test", Events);
    }
}
