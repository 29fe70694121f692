using Accounts.Tests.Support;
using CommonComponent;
using Engine;

namespace Accounts.Tests.SignIn;

/// <summary>The sign-in manager over the real account handler in the offline developer environment (no service at all).</summary>
[Collection(AccountsCollection.Name)]
public sealed class SignInOfflineTests : IDisposable
{
    private readonly StoreState _state = new(installLibrary: false);

    public void Dispose()
    {
        TestSocialManager.ResetSources();
        _state.Dispose();
    }

    // The handler's 5 ms waits run on the real clock: step frames with real time passing.
    private static void StepUntil(Func<bool> done) =>
        EngineRuntime.StepUntil(done, "the account handler's answer", TimeSpan.FromSeconds(10), 0.016f, pauseMilliseconds: 2);

    [Fact]
    public void The_guest_is_resumed_and_stays_signed_in_across_its_refreshes()
    {
        File.WriteAllText(Path.Combine(_state.Folder, LumoAccountCfg._FileName), "{\"AccountEnvironment\":\"LOCAL\"}");
        var scene = new SignInScene(new LumoAccountHandler(null, _ => null));
        var guestId = scene.Social.AccountHandler!.m_CurrentUserId;
        Assert.Matches(@"^\d+-\d{1,4}$", guestId);

        // The screens call the manager from their handlers, inside a frame.
        EngineRuntime.RunOnMainThread(scene.Manager.LoginUserIfExpired);
        EngineRuntime.Step(0.016f);
        StepUntil(() => scene.Manager.ScheduleRefreshToken || scene.Events.Count > 1);
        scene.Run(1801);
        StepUntil(() => scene.Manager.ScheduleRefreshToken || scene.Events.Count > 1);

        Assert.Equal(2, _state.Log.Entries.Count(e => e.Message == "[ConclaveWaitLoginState::RefreshToken]"));
        Assert.Equal(["confirmed "], scene.Events);
        Assert.True(scene.Manager.ScheduleRefreshToken);
        Assert.Equal(guestId, scene.Record.BrellisId);
        Assert.StartsWith("Guest", scene.Record.Name);
    }
}
