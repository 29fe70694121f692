using System.Collections;
using CommonComponent;
using Engine;

namespace Conclave;

/// <summary>
/// Turns the account handler's results into the app's sign-in state: signs in by mail with retries, fetches the
/// public id, fills the signed-in user record whose token every meeting-service request sends, refreshes the token
/// every 1800 s while the user stays signed in, resumes a saved sign-in at start and signs out. It reaches the
/// account handler only through <see cref="SocialManager"/>.
/// </summary>
/// <remarks>
/// Threads: main thread only. The account handler answers on the main thread; the retry and refresh waits are
/// frame-stepped routines. Answers that arrive for an attempt or a session that has since been replaced are dropped.
/// </remarks>
public partial class ConclaveUserLoginManager : Behaviour
{
    private static ConclaveUserLoginManager? _instance;

    /// <summary>The saved sign-in is never resumed; credentials are always asked for. Set in the scene.</summary>
    public bool debugAccount;

    /// <summary>A refreshed token is neither stored nor followed by a further refresh. Set in the scene.</summary>
    public bool debugToken;

    // Sign-in state; read by tests, written only here.
    internal bool IsCheckLogin;
    internal LoginModel? currentLoginModel;
    internal AccountProfile? currentAccountProfile;
    internal int loginRetryCount;
    internal int loginMaxRetryCount = 3;
    internal bool ScheduleRetryLogin;
    internal bool ScheduleRefreshToken;
    internal bool IsDestroy;

    private readonly WaitSeconds _retryWait = new(2f);
    private readonly WaitSeconds _refreshWait = new(1800f);
    private Routine? _retryRoutine;
    private Routine? _refreshRoutine;
    // Numbers the mail sign-in attempts and the signed-in sessions, so a late answer can't act on a newer state.
    private int _attempt;
    private int _session;

    internal static void Reset() => _instance = null;

    /// <summary>A mail sign-in produced a result: true for success and the final refusals 12 to 14, false after the last retry.</summary>
    public Action<AccountBaseResult, bool>? OnSignInCallback { get; set; }

    /// <summary>The public-id request after a mail sign-in answered, whatever its code.</summary>
    public Action<AccountBaseResult>? OnGetPublicIdCallback { get; set; }

    /// <summary>The sign-in is complete: the user record is filled and the refresh is under way (the account's mail).</summary>
    public Action<string?>? ConfirmedLoginCallback { get; set; }

    /// <summary>The saved sign-in can't be used: ask for credentials, with the kept mail or null.</summary>
    public Action<string?>? OnSavedUserLoginInfoCheckedCallback { get; set; }

    /// <summary>The user signed out (the account's mail, or null when nobody was signed in).</summary>
    public Action<string?>? ConfirmedLogoutCallback { get; set; }

    /// <summary>The user asked to change the account.</summary>
    public Action? ChangeLoginAccountCallback { get; set; }

    /// <summary>The one active sign-in manager of the loaded scenes, or null (with an error) when there is none.</summary>
    public static ConclaveUserLoginManager? instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed)
                return _instance;
            _instance = SceneObject.FindObjectOfType<ConclaveUserLoginManager>();
            if (_instance == null)
                EngineLog.Error("There needs to be one active ConclaveUserLoginManager script on a SceneObject in your scene.");
            return _instance;
        }
    }

    /// <summary>Credentials of the pending mail sign-in; the password is dropped as soon as the sign-in has ended.</summary>
    public sealed class LoginModel
    {
        public string brellisId = "";
        public string? password = "";
        public bool isKeepBrellisId;

        public LoginModel()
        {
        }

        public LoginModel(string id, string password, bool isKeepId)
        {
            brellisId = id ?? "";
            this.password = password ?? "";
            isKeepBrellisId = isKeepId;
        }

        public string BrellisId
        {
            get => brellisId;
            set => brellisId = value;
        }

        public string? Password
        {
            get => password;
            set => password = value;
        }

        public bool IsKeepBrellisId
        {
            get => isKeepBrellisId;
            set => isKeepBrellisId = value;
        }
    }

    protected override void OnStart() => IsCheckLogin = false;

    // ---- Mail sign-in ----

    /// <summary>Starts a mail sign-in with fresh credentials; the retry count starts again at 0.</summary>
    public void DoLogin(string id, string password, bool isKeepId)
    {
        EngineLog.Info("[ConclaveUserLoginManager::OnConfirmedButtonClicked]");
        currentLoginModel = new LoginModel(id, password, isKeepId);
        loginRetryCount = 0;
        InternalLoginUser();
    }

    private void InternalLoginUser()
    {
        EngineLog.Info("[ConclaveUserLoginManager::InternalLoginUser]");
        ScheduleRetryLogin = false;
        var model = currentLoginModel;
        var social = SocialManager.instance;
        var attempt = ++_attempt;
        if (social == null || model?.Password == null)
        {
            EndSignIn();
            OnSignInCallback?.Invoke(new AccountBaseResult { nResultCode = (int)SocialResult.Fail, szMsg = AccountBaseResult._DefaultLoginError }, false);
            return;
        }
        social.SigninByMailAsync(model.BrellisId, model.Password, result => OnSignin(result, attempt), model.IsKeepBrellisId);
    }

    private void OnSignin(AccountBaseResult result, int attempt)
    {
        EngineLog.Info(string.Format("[ConclaveUserLoginManager::OnSignin] ResultCode:{0} Message:{1}", result.nResultCode, result.szMsg));
        if (attempt != _attempt)
        {
            EngineLog.Info("[ConclaveUserLoginManager::OnSignin] An earlier attempt answered after a newer one started; dropped.");
            return;
        }
        switch (result.nResultCode)
        {
            case (int)SocialResult.Success:
                EngineLog.Info("[ConclaveUserLoginManager::OnSignin] Success");
                EndSignIn();
                if (result.GetResultObject() is not AccountProfile profile)
                {
                    EngineLog.Error("[ConclaveUserLoginManager::OnSignin] The sign-in answered success without an account profile.");
                    OnSignInCallback?.Invoke(result, false);
                    return;
                }
                AssignToken(profile.AccessToken);
                AssignPublicName(RemoveParentheses(profile.PublicName));
                AssignLocation(profile.Location);
                currentAccountProfile = profile;
                OnSignInCallback?.Invoke(result, true);
                SocialManager.instance?.GetPublicIdAsync(r => OnGetPublicId(r, attempt));
                break;
            case (int)SocialResult.InvalidCredential:
            case (int)SocialResult.AccountSuspended:
            case (int)SocialResult.InvalidPhoneNumber:
                EndSignIn();
                OnSignInCallback?.Invoke(result, true);
                break;
            case var _ when result.IsRefusal:
                // The service refused the request itself: trying again gets the same answer, and it is no network fault.
                EndSignIn();
                OnSignInCallback?.Invoke(result, true);
                break;
            default:
                EngineLog.Info(string.Format("[ConclaveUserLoginManager::OnSignin] Failed, retryCount:{0}", loginRetryCount));
                if (loginRetryCount < loginMaxRetryCount)
                {
                    AddScheduleTaskForRetryLogin();
                }
                else
                {
                    EndSignIn();
                    OnSignInCallback?.Invoke(result, false);
                }
                break;
        }
    }

    private void OnGetPublicId(AccountBaseResult result, int attempt)
    {
        EngineLog.Info(string.Format("[ConclaveUserLoginManager::OnGetPublicId] ResultCode: {0}, ResultObj: {1}",
            result.nResultCode, result.GetResultObject() as string ?? ""));
        if (attempt != _attempt || currentAccountProfile == null)
            return;
        if (result.nResultCode != (int)SocialResult.Success)
        {
            // Without a public id the sign-in is not complete: don't leave a token behind that acts as the user.
            EndSession(announce: false);
            OnGetPublicIdCallback?.Invoke(result);
            return;
        }
        OnGetPublicIdCallback?.Invoke(result);
        AfterSignIn(currentAccountProfile, false);
    }

    private void AddScheduleTaskForRetryLogin()
    {
        EngineLog.Info("[ConclaveUserLoginManager::AddScheduleTaskForRetryLogin]");
        ScheduleRetryLogin = true;
        loginRetryCount += 1;
        if (_retryRoutine == null || _retryRoutine.IsDone)
            _retryRoutine = StartRoutine(Scheduled(() => ScheduleRetryLogin, _retryWait, InternalLoginUser));
    }

    // The password is needed for the retries only; once the sign-in has ended it leaves memory.
    private void EndSignIn()
    {
        if (currentLoginModel != null)
            currentLoginModel.Password = null;
    }

    // ---- Completing a sign-in, resuming, signing out ----

    /// <summary>Completes a sign-in: fills the user record, announces it, then refreshes now or schedules the refresh.</summary>
    public void AfterSignIn(AccountProfile profile, bool immediatelyRefreshToken)
    {
        EngineLog.Info(string.Format("[ConclaveUserLoginManager::AfterSignIn] ImmediatelyRefreshToken: {0}", immediatelyRefreshToken));
        CompleteSignIn(profile, immediatelyRefreshToken);
    }

    private void CompleteSignIn(AccountProfile profile, bool immediatelyRefreshToken)
    {
        AssignUserInfo(profile);
        ConfirmedLoginCallback?.Invoke(profile.Mail);
        if (immediatelyRefreshToken)
            RefreshToken();
        else
            AddScheduleTaskForRefreshToken();
    }

    /// <summary>Resumes the saved sign-in, or asks for credentials when it has expired (or <see cref="debugAccount"/> is set).</summary>
    public void LoginUserIfExpired()
    {
        EngineLog.Info("[ConclaveWaitLoginState::LoginUserIfExpired]");
        var social = SocialManager.instance;
        if (social == null)
        {
            IsCheckLogin = true;
            LoginUser(null);
            return;
        }
        var expired = social.IsLastLoginExpired(out AccountProfile profile);
        EngineLog.Info(string.Format("[ConclaveWaitLoginState::LoginUserIfExpired] LoginExpired:{0} debugAccount:{1} AccoutKeepInfo:{2}",
            expired, debugAccount, profile.KeepInfo));
        IsCheckLogin = true;
        if (debugAccount)
            LoginUser(profile.KeepInfo ? profile.Mail : null);
        else if (!expired)
            AfterSignIn(profile, true);
        else if (profile.KeepInfo && !string.IsNullOrEmpty(profile.PublicId) && social.AccountHandler?.GetRefreshToken() is { Length: > 0 })
            ResumeWithRefreshToken(social, profile);
        else
            LoginUser(profile.KeepInfo ? profile.Mail : null);
    }

    // A kept sign-in whose access token has run out (or whose expiry the file doesn't keep) still holds its refresh
    // token: a new access token from it signs the user in without the password; a refused refresh asks for it.
    private void ResumeWithRefreshToken(SocialManager social, AccountProfile profile)
    {
        var (session, attempt) = (_session, _attempt);
        EngineLog.Info("[ConclaveUserLoginManager::ResumeWithRefreshToken]");
        social.RefreshAccessTokenAsync(result =>
        {
            if (session != _session || attempt != _attempt)
                return; // signed in or out by hand meanwhile
            if (result.nResultCode == (int)SocialResult.Success && !string.IsNullOrEmpty(result.GetResultObject() as string))
            {
                profile.AccessToken = (string)result.GetResultObject()!;
                AfterSignIn(profile, false);
                return;
            }
            EngineLog.Info("[ConclaveUserLoginManager::ResumeWithRefreshToken] The refresh token was not taken; the password is needed.");
            LoginUser(profile.Mail);
        });
    }

    /// <summary>Asks the screen for credentials, with <paramref name="mail"/> pre-filled when given.</summary>
    public void LoginUser(string? mail)
    {
        EngineLog.Info("[ConclaveWaitLoginState::LoginUser]");
        OnSavedUserLoginInfoCheckedCallback?.Invoke(mail);
    }

    public void OnChangeLoginAccountClicked()
    {
        EngineLog.Info("[ConclaveUserLoginManager::OnChangeLoginAccountClicked]");
        IsCheckLogin = false;
        ChangeLoginAccountCallback?.Invoke();
    }

    /// <summary>Signs out: the refresh stops, the account handler forgets its tokens and the user record is cleared.</summary>
    public void LogoutUser()
    {
        EngineLog.Info("[ConclaveWaitLoginState::LogoutUser]");
        EndSession(announce: true);
    }

    private void EndSession(bool announce)
    {
        ScheduleRefreshToken = false;
        _session++;
        SocialManager.instance?.AccountSignOut();
        // A signed-out app must not be able to act as the user: clear what the requests would send.
        var record = UserRecord;
        if (record != null)
            record.BrellisId = record.BrellisToken = record.Name = record.Location = null;
        var mail = currentAccountProfile?.Mail;
        currentAccountProfile = null;
        if (announce)
            ConfirmedLogoutCallback?.Invoke(mail);
    }

    // ---- Token refresh ----

    /// <summary>Refreshes the access token now.</summary>
    public void RefreshToken()
    {
        EngineLog.Info("[ConclaveWaitLoginState::RefreshToken]");
        ScheduleRefreshToken = false;
        var session = _session;
        SocialManager.instance?.RefreshAccessTokenAsync(result => OnRefreshToken(result, session));
    }

    private void OnRefreshToken(AccountBaseResult result, int session)
    {
        if (session != _session || currentAccountProfile == null)
            return; // the user signed out while the refresh was out
        var token = result.GetResultObject() as string;
        if (result.nResultCode == (int)SocialResult.Success && !debugToken)
        {
            // Only a new token is written; a success without one (the offline environment holds none) keeps the record.
            if (!string.IsNullOrEmpty(token))
                AssignToken(token);
            AddScheduleTaskForRefreshToken();
            return;
        }
        EngineLog.Info(string.Format("[ConclaveWaitLoginState::OnRefreshToken] SocialManager Get token failed:{0}", result.nResultCode));
        if (debugToken)
            return;
        // The held token stays good until its own expiry: keep it and try again at the next interval; once it has
        // expired the user is signed out and told as after a failed sign-in.
        if (SocialManager.instance?.IsTokenExpired() ?? true)
        {
            EndSession(announce: true);
            OnSignInCallback?.Invoke(result, false);
            return;
        }
        AddScheduleTaskForRefreshToken();
    }

    private void AddScheduleTaskForRefreshToken()
    {
        EngineLog.Info("[ConclaveUserLoginManager::AddScheduleTaskForRefreshToken]");
        ScheduleRefreshToken = true;
        if (_refreshRoutine == null || _refreshRoutine.IsDone)
            _refreshRoutine = StartRoutine(Scheduled(() => ScheduleRefreshToken, _refreshWait, RefreshToken));
    }

    // One loop for both waits: while the flag is set, wait, then act if it is still set. Clearing the flag during
    // the wait cancels the action; setting it again during the same wait does not restart the wait.
    private IEnumerator Scheduled(Func<bool> due, WaitSeconds wait, Action action)
    {
        while (!IsDestroy)
        {
            if (due())
            {
                yield return wait;
                if (!IsDestroy && due())
                    action();
            }
            yield return null;
        }
    }

    // ---- The signed-in user record ----

    private static UserProfile? UserRecord => ConclaveDataManager.instance?.UsersData.Me.Profile;

    public void AssignToken(string? token)
    {
        EngineLog.Info("[ConclaveWaitLoginState::AssignToken]");
        if (UserRecord is { } record)
            record.BrellisToken = token;
    }

    public void AssignPublicId(string? publicId)
    {
        EngineLog.Info("[ConclaveWaitLoginState::AssignPublicId]");
        if (UserRecord is { } record)
            record.BrellisId = publicId;
    }

    public void AssignPublicName(string? name)
    {
        EngineLog.Info("[ConclaveWaitLoginState::AssignPublicName]");
        if (UserRecord is { } record)
            record.Name = name;
    }

    public void AssignLocation(string? location)
    {
        EngineLog.Info("[ConclaveWaitLoginState::AssignLocation]");
        if (UserRecord is { } record)
            record.Location = location;
    }

    public void AssignUserInfo(AccountProfile profile)
    {
        currentAccountProfile = profile;
        AssignToken(profile.AccessToken);
        AssignPublicId(profile.PublicId);
        AssignPublicName(RemoveParentheses(profile.PublicName));
        AssignLocation(profile.Location);
    }

    /// <summary>The name cut before its last "(" (not trimmed); unchanged when there is none or it opens the name.</summary>
    public static string? RemoveParentheses(string? name)
    {
        if (name == null)
            return null;
        var i = name.LastIndexOf('(');
        return i < 1 ? name : name[..i];
    }
}
