using Engine;
using Engine.UI;
using Engine.UI.Text;
using Engine.UI.Widgets;

namespace Conclave.NoneVR.UICanvas;

/// <summary>
/// The sign-in form: user id and masked password with floating labels, the keep-account box, the error line, the
/// sign-in button that a loading indicator replaces while a sign-in runs, and the hidden server selection. It raises
/// what the user asks for and shows what the screen tells it. One live form at a time. Main thread only.
/// </summary>
internal sealed class LoginCanvasController : Behaviour
{
    public static readonly string TAG = nameof(LoginCanvasController);
    private const int TapsToServerSelection = 10;
    private const int InvalidPhoneNumber = 14;
    private const float DesktopFocusSize = 14, DesktopRestSize = 24, PhoneFocusSize = 12, PhoneRestSize = 18;

    private static LoginCanvasController? _instance;

    internal static void Reset()
    {
        _instance = null;
        OnInstanceCreated = null;
        OnInstanceDestroyed = null;
    }

    /// <summary>The live form, or null.</summary>
    public static LoginCanvasController? Instance => _instance is { IsDestroyed: false } live ? live : null;

    public static event Action<LoginCanvasController>? OnInstanceCreated;
    public static event Action<LoginCanvasController>? OnInstanceDestroyed;

    public SceneObject? UIRoot;
    public InputField? brellisId;
    public InputField? password;
    public Button? checkbox;
    public Button? unCheckbox;
    public RichTextLabel? errMsg;
    public bool isKeepAccount;
    public Button? loginBtn;
    public SceneObject? loadingBtn;
    public int serverListSelectCount;
    public string? targetUserId;

    /// <summary>The user pressed sign in: user id, password, keep-account box.</summary>
    public event Action<string, string, bool>? OnLoginConfirmed;
    public event Action<int>? OnServerSelectedCallback;
    public event Action? OnCloseServerSelectionCallback;

    private LoginCanvasView? _view;

    // Looked up again at every use until one is found.
    private LoginCanvasView? View => _view is { IsDestroyed: false } ? _view : _view = GetComponent<LoginCanvasView>();

    protected override void OnCreate()
    {
        if (Instance is { } other && other != this)
        {
            SceneObject.Destroy(this);
            return;
        }
        _instance = this;
        OnInstanceCreated?.Invoke(this);
    }

    protected override void OnDestroyed()
    {
        if (_instance != this)
            return;
        OnInstanceDestroyed?.Invoke(this);
        _instance = null;
    }

    protected override void OnDisabled() => ShowLoading(false);

    protected override void OnUpdate()
    {
        if (loginBtn is { SceneObject.ActiveInHierarchy: true } && (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter)))
            OnLoginButtonClicked();
    }

    /// <summary>The sign-in button (and the Enter keys).</summary>
    public void OnLoginButtonClicked()
    {
        EngineLog.Info("OnLoginButtonClicked");
        ShowLoading(true);
        SetError("");
        OnLoginConfirmed?.Invoke(brellisId?.Text ?? "", password?.Text ?? "", isKeepAccount);
    }

    /// <summary>The sign-in finished: the form gives way, the loading indicator stays.</summary>
    public void OnLoggedIn(string userAccount)
    {
        targetUserId = userAccount;
        EngineLog.Info("OnLoggedIn");
        ShowLoading(true);
        SetError("");
        ClearPassword();
        UIRoot?.SetActive(false);
    }

    /// <summary>A failed sign-in: the form again, with the message; code 14 also marks the user id.</summary>
    public void OnLoginError(int result, string errorMsg) => ShowError(result, errorMsg, " OnLoginError: ");

    /// <summary>The public id could not be fetched after the sign-in.</summary>
    public void OnGetPublicIdError(int result, string errorMsg) => ShowError(result, errorMsg, " OnGetPublicIdError: ");

    private void ShowError(int result, string errorMsg, string logText)
    {
        ShowLoading(false);
        SetError(errorMsg);
        if (result == InvalidPhoneNumber)
            SetAccountUnderlineColor(true);
        EngineLog.Error(TAG + logText + errorMsg);
        ClearPassword();
        UIRoot?.SetActive(true);
        RefreshLoginInfoByUserId(targetUserId);
    }

    /// <summary>Fills the form for a user id: none turns the keep-account box off; one turns it on and fills the field.</summary>
    public void RefreshLoginInfoByUserId(string? userId)
    {
        targetUserId = userId;
        if (string.IsNullOrEmpty(userId))
        {
            checkbox?.OnClick.Invoke();
            return;
        }
        unCheckbox?.OnClick.Invoke();
        OnMobileSelectInputField(0);
        if (brellisId != null)
            brellisId.Text = userId;
    }

    public void OnKeepAccount(bool isKeep) => isKeepAccount = isKeep;

    public void OnSelectInputField(int index)
    {
        if (index == 0)
            SetAccountUnderlineColor(false);
        View?.OnSelectInputField(index, (int)DesktopFocusSize);
    }

    public void OnDeSelectInputField(int index) => View?.OnDeSelectInputField(index, (int)DesktopRestSize);

    public void OnMobileSelectInputField(int index)
    {
        if (index == 0)
            SetAccountUnderlineColor(false);
        View?.OnSelectInputField(index, (int)PhoneFocusSize);
    }

    public void OnMobileDeSelectInputField(int index) => View?.OnDeSelectInputField(index, (int)PhoneRestSize);

    public void SetAccountUnderlineColor(bool isErrorColor) => View?.SetAccountUnderlineColor(isErrorColor);

    /// <summary>A legal link: opened with the system's browser.</summary>
    public void OnUrlClicked(string url) => LinkNotice.Open(url);

    /// <summary>One tap on the hidden control; the tenth shows the server selection (where the settings allow it at all).</summary>
    public void OnSecretServerSelectionBtnClick()
    {
        if (!Settings.Load().EnableServerSelect || serverListSelectCount >= TapsToServerSelection)
            return;
        serverListSelectCount++;
        if (serverListSelectCount == TapsToServerSelection)
            View?.SetServerSelectionPanelEnabled(true);
    }

    public void OnServerSelected(int index) => OnServerSelectedCallback?.Invoke(index);

    public void OnCloseServerSelection()
    {
        serverListSelectCount = 0;
        View?.SetServerSelectionPanelEnabled(false);
        OnCloseServerSelectionCallback?.Invoke();
    }

    private void ShowLoading(bool loading)
    {
        loginBtn?.SceneObject.SetActive(!loading);
        loadingBtn?.SetActive(loading);
    }

    // Service texts may carry markup; the error line shows them as they are.
    private void SetError(string text)
    {
        if (errMsg != null)
            errMsg.Text = RichText.Escape(text);
    }

    // The password does not outlive the attempt; its floating label returns when the field is left empty.
    private void ClearPassword()
    {
        if (password == null || password.Text.Length == 0)
            return;
        password.Text = "";
        if (!password.IsFocused)
            View?.OnDeSelectInputField(1, (int)(Canvas.ScreenSize.X < Canvas.ScreenSize.Y ? PhoneRestSize : DesktopRestSize));
    }
}
