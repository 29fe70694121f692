using System.Collections;
using System.Security.Cryptography;
using System.Text;
using CommonComponent;
using Conclave;
using Conclave.NoneVR.UICanvas;
using Engine;
using Engine.UI.Widgets;
using static AvatarDataManager;

namespace Tandry.AvatarCreator;

/// <summary>
/// Runs the login scene: connects the sign-in form with the sign-in manager, resumes a saved sign-in, and once a user
/// is signed in has the avatar data manager load their avatar records and compare them with the one on this device,
/// asking through three modals where the two differ or the remote data failed. Also the app's sign-out. Main thread
/// only; the asynchronous handlers continue on the main thread after their awaits.
/// </summary>
internal sealed class LoginController : Behaviour
{
    private const string ModalParameter = "Active";
    private const float NextSceneDelaySeconds = 1f;

    /// <summary>Stored key of a hash of the account whose avatar is on this device (never the address itself).</summary>
    public const string PLAYER_PREF_KEY_AVATAR_OWNER = "LoginController_AvatarOwner";

    public LoginSceneLocalizationController? localizationController;
    public LoginCanvasController? loginCanvasController;
    public UIAnimator? checkOverwriteAvatarDataAnimator;
    public UIAnimator? checkSkipRemoteAvatarDataAnimator;
    public UIAnimator? avatarDataGeneralErrorAnimator;

    /// <summary>Shown while a signed-in user's avatar data loads; it offers the way back (<see cref="DoLogout"/>).</summary>
    public SceneObject? avatarLoadingPanel;

    private ConclaveUserLoginManager? _manager;

    protected override void OnEnabled()
    {
        if (loginCanvasController == null)
            return;
        loginCanvasController.OnLoginConfirmed += OnLoginConfirmed;
        loginCanvasController.OnServerSelectedCallback += OnServerSelected;
        loginCanvasController.OnCloseServerSelectionCallback += OnSeverSelectionDone;
    }

    protected override void OnDisabled()
    {
        if (loginCanvasController == null)
            return;
        loginCanvasController.OnLoginConfirmed -= OnLoginConfirmed;
        loginCanvasController.OnServerSelectedCallback -= OnServerSelected;
        loginCanvasController.OnCloseServerSelectionCallback -= OnSeverSelectionDone;
    }

    protected override void OnStart()
    {
        _manager = ConclaveUserLoginManager.instance;
        if (_manager != null)
        {
            _manager.OnSignInCallback += OnSignInCallback;
            _manager.OnGetPublicIdCallback += OnGetPublicIdCallback;
            _manager.ConfirmedLoginCallback += OnConfirmedLogin;
            _manager.OnSavedUserLoginInfoCheckedCallback += OnSavedUserLoginInfoCheckedCallback;
        }
        StartRoutine(LoginUserIfExpired());
    }

    protected override void OnDestroyed()
    {
        if (_manager is not { IsDestroyed: false } manager)
            return;
        manager.OnSignInCallback -= OnSignInCallback;
        manager.OnGetPublicIdCallback -= OnGetPublicIdCallback;
        manager.ConfirmedLoginCallback -= OnConfirmedLogin;
        manager.OnSavedUserLoginInfoCheckedCallback -= OnSavedUserLoginInfoCheckedCallback;
    }

    /// <summary>Waits one frame, then resumes the saved sign-in or has the form asked for credentials.</summary>
    public IEnumerator LoginUserIfExpired()
    {
        yield return null;
        _manager?.LoginUserIfExpired();
    }

    // ---- The form ----

    /// <summary>The user pressed sign in. The avatar on this device stays until a different account has signed in.</summary>
    public void OnLoginConfirmed(string id, string pw, bool isKeep)
    {
        if (!IsAccountId(id))
        {
            // Refused here: the service would only answer that the request is incomplete.
            loginCanvasController?.OnLoginError((int)SocialResult.Fail, ILocalizationController.GetLocalizedString(StringKeys.Login.Error_Invalid_Email) ?? "");
            loginCanvasController?.SetAccountUnderlineColor(true);
            return;
        }
        if (_manager == null)
        {
            loginCanvasController?.OnLoginError((int)SocialResult.Fail, localizationController?.GetSignInResultMessage(new AccountBaseResult(), false) ?? "");
            return;
        }
        _manager.DoLogin(id, pw, isKeep);
    }

    /// <summary>An e-mail address (one "@" with a dotted domain after it, no spaces) or a phone number.</summary>
    internal static bool IsAccountId(string? id)
    {
        var text = id?.Trim() ?? "";
        if (LumoAccountHandler.ParseAccount(text) is eInputAccountFormat.PureNumber or eInputAccountFormat.NumberWithPlus)
            return true;
        var at = text.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != text.LastIndexOf('@') || text.Any(char.IsWhiteSpace))
            return false;
        var domain = text[(at + 1)..];
        return domain.Contains('.', StringComparison.Ordinal) && !domain.StartsWith('.') && !domain.EndsWith('.') &&
            !domain.Contains("..", StringComparison.Ordinal) && System.Net.Mail.MailAddress.TryCreate(text, out var parsed) && parsed.Address == text;
    }

    public void OnServerSelected(int index) => RemoteServiceManager.Instance?.SelectServer(index);

    public void OnSeverSelectionDone() => RemoteServiceManager.Instance?.SelectServerDone();

    // ---- The sign-in manager ----

    public void OnSignInCallback(AccountBaseResult accountBaseResult, bool resultAvailable)
    {
        if (accountBaseResult.nResultCode == (int)SocialResult.Success)
            return;
        var text = localizationController?.GetSignInResultMessage(accountBaseResult, resultAvailable) ?? accountBaseResult.szMsg ?? "";
        loginCanvasController?.OnLoginError(accountBaseResult.nResultCode, text);
    }

    public void OnGetPublicIdCallback(AccountBaseResult accountBaseResult)
    {
        var code = accountBaseResult.nResultCode;
        if (code == (int)SocialResult.Success)
            return;
        var name = Enum.IsDefined((SocialResult)code) ? ((SocialResult)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        loginCanvasController?.OnGetPublicIdError(code, name);
    }

    public void OnSavedUserLoginInfoCheckedCallback(string? id) => loginCanvasController?.RefreshLoginInfoByUserId(id);

    /// <summary>Signed in: the form gives way and the user's avatar records load.</summary>
    public void OnConfirmedLogin(string? userAccount)
    {
        EngineLog.Info("LoginController: Logged in, account: " + userAccount);
        loginCanvasController?.OnLoggedIn(userAccount ?? "");
        var avatars = AvatarDataManager.Instance;
        if (avatars == null)
        {
            EngineLog.Error("LoginController: there is no AvatarDataManager; the avatar data cannot be checked.");
            SetAvatarDataGeneralErrorDataModalEnabled(true);
            return;
        }
        ForgetAvatarOfAnotherAccount(avatars, userAccount);
        avatarLoadingPanel?.SetActive(true);
        avatars.LoadAvatarData(OnAvatarLoadResult);
    }

    // A typo in the form must not cost the avatar on this device: it goes only once another account has signed in.
    private static void ForgetAvatarOfAnotherAccount(AvatarDataManager avatars, string? account)
    {
        var owner = OwnerOf(account);
        var stored = SettingsStore.GetString(PLAYER_PREF_KEY_AVATAR_OWNER);
        if (stored.Length > 0 && stored != owner)
        {
            EngineLog.Info("LoginController: another account signed in; the avatar on this device is cleared.");
            avatars.ClearAvatarData();
        }
        SettingsStore.SetString(PLAYER_PREF_KEY_AVATAR_OWNER, owner);
        SettingsStore.Save();
    }

    internal static string OwnerOf(string? account) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes((account ?? "").Trim().ToLowerInvariant())));

    // ---- The avatar data ----

    public async void OnAvatarLoadResult(bool success, string message, AvatarDataErrorType errType)
    {
        try
        {
            // The loading panel stays up until a question or the next scene takes its place: without it the screen
            // is blank while the records are compared.
            if (!success)
            {
                avatarLoadingPanel?.SetActive(false);
                loginCanvasController?.OnLoginError((int)SocialResult.Fail, message);
                if (errType == AvatarDataErrorType.DownloadBinaryFailed)
                    SetCheckSkipRemoteAvatarDataModalEnabled(true);
                else
                    SetAvatarDataGeneralErrorDataModalEnabled(true);
                return;
            }
            var avatars = AvatarDataManager.Instance ?? throw new InvalidOperationException("The AvatarDataManager is gone.");
            bool same;
            try
            {
                same = await avatars.IsLocalAndRemoteAvatarDataTheSame();
            }
            catch (AvatarDataLoadException e)
            {
                avatarLoadingPanel?.SetActive(false);
                if (e.exceptionType == AvatarDataErrorType.DownloadTimeout)
                    SetCheckSkipRemoteAvatarDataModalEnabled(true);
                else
                    SetAvatarDataGeneralErrorDataModalEnabled(true);
                return;
            }
            if (same)
                LoadNextScene();
            else
            {
                avatarLoadingPanel?.SetActive(false);
                SetCheckOverwriteModalEnabled(true);
            }
        }
        catch (Exception e)
        {
            // An unexpected failure still leaves the user a way on or back.
            avatarLoadingPanel?.SetActive(false);
            EngineLog.Exception(e);
            ShowGeneralErrorIfAlive();
        }
    }

    public async void ConfirmOverwriteLocalAvatar()
    {
        try
        {
            SetCheckOverwriteModalEnabled(false);
            avatarLoadingPanel?.SetActive(true);
            var avatars = AvatarDataManager.Instance ?? throw new InvalidOperationException("The AvatarDataManager is gone.");
            try
            {
                await avatars.OverwriteLocalAvatarData();
            }
            catch (AvatarDataLoadException e)
            {
                avatarLoadingPanel?.SetActive(false);
                EngineLog.Warning("LoginController: the avatar could not be overwritten: " + e.Message);
                SetCheckSkipRemoteAvatarDataModalEnabled(true);
                return;
            }
            DelayLoadNextScene(NextSceneDelaySeconds);
        }
        catch (Exception e)
        {
            avatarLoadingPanel?.SetActive(false);
            EngineLog.Exception(e);
            ShowGeneralErrorIfAlive();
        }
    }

    public void CancelOverwriteLocalAvatar()
    {
        SetCheckOverwriteModalEnabled(false);
        DelayLoadNextScene(NextSceneDelaySeconds);
    }

    public void ConfirmSkipRemoteAvatarData()
    {
        SetCheckSkipRemoteAvatarDataModalEnabled(false);
        DelayLoadNextScene(NextSceneDelaySeconds);
    }

    public void CancelSkipRemoteAvatarData() => Logout();

    public void ContinueForAvatarDataGeneralError()
    {
        SetAvatarDataGeneralErrorDataModalEnabled(false);
        DelayLoadNextScene(NextSceneDelaySeconds);
    }

    public void CancelForAvatarDataGeneralError() => Logout();

    public void DoLogout() => Logout();

    // ---- Scenes and modals ----

    /// <summary>Customisation when an avatar file loads, else the chat-style creation.</summary>
    public void LoadNextScene() =>
        Utils.SwitchScene(AvatarDataManager.Instance?.hasLocalAvatarData == true ? Scene.Customization : Scene.Chat);

    public void DelayLoadNextScene(float delay)
    {
        avatarLoadingPanel?.SetActive(true); // the wait shows that something comes
        StartRoutine(LoadNextSceneAfter(delay));
    }

    private IEnumerator LoadNextSceneAfter(float delay)
    {
        yield return new WaitSeconds(delay);
        LoadNextScene();
    }

    public void SetCheckOverwriteModalEnabled(bool enabled) => checkOverwriteAvatarDataAnimator?.SetBool(ModalParameter, enabled);

    public void SetCheckSkipRemoteAvatarDataModalEnabled(bool enabled) => checkSkipRemoteAvatarDataAnimator?.SetBool(ModalParameter, enabled);

    public void SetAvatarDataGeneralErrorDataModalEnabled(bool enabled) => avatarDataGeneralErrorAnimator?.SetBool(ModalParameter, enabled);

    private void ShowGeneralErrorIfAlive()
    {
        if (!IsDestroyed)
            SetAvatarDataGeneralErrorDataModalEnabled(true);
    }

    /// <summary>Signs out: the avatar data goes, the sign-in manager signs out, and the login scene loads again.</summary>
    public static void Logout()
    {
        AvatarDataManager.Instance?.ClearAvatarData();
        SettingsStore.DeleteKey(PLAYER_PREF_KEY_AVATAR_OWNER);
        SceneObject.FindObjectOfType<ConclaveUserLoginManager>()?.LogoutUser();
        Utils.SwitchScene(Scene.Login);
    }
}
