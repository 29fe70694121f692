using CommonComponent;
using Engine;

namespace Conclave;

// Sign-in as the user of the maker's platform client, and the operations nothing in the app calls.
public partial class ConclaveUserLoginManager
{
    /// <summary>Signs in as the platform client's user when it is the one saved last time (and debugAccount is off).</summary>
    public void LoginBrellisUserIfNotChanged()
    {
        EngineLog.Info("[ConclaveWaitLoginState::LoginBrellisUserIfNotChanged]");
        var social = SocialManager.instance;
        if (social == null)
            return;
        var expired = social.IsLastLoginExpired(out _, out _, out bool changed);
        EngineLog.Info(string.Format("[ConclaveWaitLoginState::LoginBrellisUserIfNotChanged] LoginExpired:{0} debugAccount:{1}", expired, debugAccount));
        IsCheckLogin = true;
        if (!changed && !debugAccount)
            ExternalBrellisLoginUser();
    }

    public void ExternalBrellisLoginUser()
    {
        EngineLog.Info("[ConclaveUserLoginManager::ExternalBrellisLoginUser]");
        ScheduleRetryLogin = false;
        SocialManager.instance?.SigninByBrellisUser(OnBrellisSignin);
    }

    /// <summary>Completes a sign-in as the platform client's user, as <see cref="AfterSignIn"/> does.</summary>
    public void AfterBrellisSignIn(AccountProfile profile, bool immediatelyRefreshToken)
    {
        EngineLog.Info(string.Format("[ConclaveUserLoginManager::AfterBrellisSignIn] ImmediatelyRefreshToken: {0}", immediatelyRefreshToken));
        CompleteSignIn(profile, immediatelyRefreshToken);
    }

    private void OnBrellisSignin(AccountBaseResult result)
    {
        EngineLog.Info(string.Format("[ConclaveUserLoginManager::OnSignin] ResultCode:{0} Message:{1}", result.nResultCode, result.szMsg));
        if (result.nResultCode != (int)SocialResult.Success || result.GetResultObject() is not AccountProfile profile)
            return;
        EngineLog.Info("[ConclaveUserLoginManager::OnBrellisSignin] Success");
        AssignToken(profile.AccessToken);
        AssignPublicName(RemoveParentheses(profile.PublicName));
        AssignLocation(profile.Location);
        currentAccountProfile = profile;
        SocialManager.instance?.GetPublicIdAsync(OnBrellisLoginGetPublicId);
    }

    private void OnBrellisLoginGetPublicId(AccountBaseResult result)
    {
        EngineLog.Info(string.Format("[ConclaveUserLoginManager::OnGetPublicId] ResultCode: {0}, ResultObj: {1}",
            result.nResultCode, result.GetResultObject() as string ?? ""));
        if (currentAccountProfile == null)
            return;
        if (result.nResultCode == (int)SocialResult.Success)
            AfterBrellisSignIn(currentAccountProfile, false);
        else
            EndSession(announce: false); // as for the mail sign-in: no half-signed-in user
    }

    /// <summary>
    /// Pause: stops both waits (their flags stay); resume: two refreshes. Deliberately not the engine's pause hook,
    /// which stays unhandled: nothing in the app calls this.
    /// </summary>
    public new void OnPause(bool isPause)
    {
        if (!IsCheckLogin)
        {
            EngineLog.Info("[ConclaveUserLoginManager::OnPause] Doesn't login, skip refresh token");
            return;
        }
        if (isPause)
        {
            StopWaits();
            return;
        }
        EngineLog.Info("[ConclaveUserLoginManager::OnPause] Resume");
        EngineLog.Info("[ConclaveUserLoginManager::OnPause] loginMenu doesn't exist, will RefreshToken");
        RefreshToken();
        EngineLog.Info("[ConclaveUserLoginManager::OnPause] selectAccountMenu doesn't exist, will RefreshToken");
        RefreshToken();
    }

    public void OnDestory()
    {
        EngineLog.Info("[ConclaveUserLoginManager::OnDestory]");
        IsDestroy = true;
        StopWaits();
    }

    public void GoToReturnBrellisLoginState()
    {
        EngineLog.Warning("[ConclaveUserLoginManager:GoToReturnBrellisLoginState] Application Quit!");
        AppServices.Quit();
    }

    private void StopWaits()
    {
        StopRoutine(_retryRoutine);
        StopRoutine(_refreshRoutine);
        _retryRoutine = _refreshRoutine = null;
    }
}
