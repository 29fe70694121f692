using Conclave.Data;
using Engine;

namespace CommonComponent;

/// <summary>
/// The scene component through which the app reaches its account and store services. Its first frame creates the
/// store login and stats handlers and the account handler; everything else is forwarding. Store operations answer
/// <see cref="SocialResult.PlatformInitError"/> with neutral values until the store has started.
/// </summary>
/// <remarks>Threads: main thread only. The store login handler's started flag is written on the store library's thread
/// and is volatile there.</remarks>
public class SocialManager : Behaviour, IRemoteConnectionSettingsTaker
{
    private static SocialManager? _instance;

    /// <summary>Keep the token expiry with the account file; set in the scene.</summary>
    public bool saveTokenExpireTime;

    /// <summary>The store of this build; set in the scene.</summary>
    public SocialPlatform currentSocialPlatform = SocialPlatform.Brellis;

    private ILoginHandler? loginHandler;
    private IPlayerStatsHandler? playerStatsHandler;
    private IAccountHandler? m_accountHanlder;
    private string cachedLocalPlayerName = "";
    private bool localPlayerNameCached;
    private RemoteConnectionSettings? remoteConnectionSettings;

    internal static void Reset() => _instance = null;

    /// <summary>The one active social manager of the loaded scenes, or null (with an error) when there is none.</summary>
    public static SocialManager? instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed)
                return _instance;
            _instance = SceneObject.FindObjectOfType<SocialManager>();
            if (_instance == null)
                EngineLog.Error("There needs to be one active SocialManager script on a SceneObject in your scene.");
            return _instance;
        }
    }

    public SocialPlatform CurrentSocialPlatform => currentSocialPlatform;

    /// <summary>The account handler (null before the first frame).</summary>
    internal IAccountHandler? AccountHandler => m_accountHanlder;

    internal ILoginHandler? LoginHandler => loginHandler;

    internal IPlayerStatsHandler? PlayerStatsHandler => playerStatsHandler;

    /// <summary>Keeps the shared environment record for the first frame.</summary>
    public void SetSettings(RemoteConnectionSettings settings) => remoteConnectionSettings = settings;

    protected override void OnStart() => Init();

    protected override void OnDestroyed() => loginHandler?.Shutdown();

    // Creation hooks, in the order the first frame uses them; tests put doubles in their place.
    internal virtual ILoginHandler CreateLoginHandler() => new BrellisLoginHandler();

    internal virtual IPlayerStatsHandler CreatePlayerStatsHandler() => new BrellisPlayerStatsHandler();

    internal virtual IAccountHandler CreateAccountHandler() => new LumoAccountHandler();

    private void Init()
    {
        if (currentSocialPlatform != SocialPlatform.Brellis)
        {
            EngineLog.Error("Social Platform Invalid!");
            return;
        }
        loginHandler = CreateLoginHandler();
        playerStatsHandler = CreatePlayerStatsHandler();
        var handler = CreateAccountHandler();
        m_accountHanlder = handler;
        if (remoteConnectionSettings == null)
        {
            // The remote-service manager hands the record in before the first frame; without it, the default environment.
            EngineLog.Warning("[SocialManager] No server environment was handed in; using Production.");
            remoteConnectionSettings = new RemoteConnectionSettings();
        }
        (handler as IRemoteConnectionSettingsTaker)?.SetSettings(remoteConnectionSettings);
        handler.saveTokenExpireTime = saveTokenExpireTime;
        handler.Init();
        loginHandler.AsLocalEnvironment(handler.IsLocalEnvironment());
    }

    // ---- Store ----

    public bool IsInitialized() => ILoginHandler.IsInitialized();

    public void Login(ILoginHandler.LoginCallback callback)
    {
        ResetCachedData();
        if (loginHandler == null)
        {
            EngineLog.Error("[SocialManager::Login] No store login handler: the social manager has not started or its platform is invalid.");
            EngineRuntime.RunOnMainThread(() => callback?.Invoke(false));
            return;
        }
        loginHandler.Login(callback);
    }

    public void ResetCachedData()
    {
        cachedLocalPlayerName = "";
        localPlayerNameCached = false;
    }

    public void Shutdown() => loginHandler?.Shutdown();

    public int GetLocalPlayerID(out string? id)
    {
        if (!StoreStarted)
        {
            id = "";
            return (int)SocialResult.PlatformInitError;
        }
        return loginHandler!.GetLocalPlayerID(out id);
    }

    public int GetLocalPlayerName(out string? name)
    {
        if (!StoreStarted)
        {
            name = "";
            return (int)SocialResult.PlatformInitError;
        }
        if (localPlayerNameCached)
        {
            name = cachedLocalPlayerName;
            return (int)SocialResult.Success;
        }
        var result = loginHandler!.GetLocalPlayerName(out name);
        cachedLocalPlayerName = name ?? "";
        localPlayerNameCached = true;
        return result;
    }

    public int GetPlayerStats(string statID, out int result, string? playerName)
    {
        if (!StoreStarted || playerStatsHandler == null)
        {
            result = 0;
            return (int)SocialResult.PlatformInitError;
        }
        return playerStatsHandler.GetPlayerStats(statID, out result, playerName);
    }

    public int GetPlayerStats(string statID, out float result, string? playerName)
    {
        if (!StoreStarted || playerStatsHandler == null)
        {
            result = 0;
            return (int)SocialResult.PlatformInitError;
        }
        return playerStatsHandler.GetPlayerStats(statID, out result, playerName);
    }

    public int SetPlayerStats(string statID, int data, string? playerName) =>
        StoreStarted && playerStatsHandler != null
            ? playerStatsHandler.SetPlayerStats(statID, data, playerName)
            : (int)SocialResult.PlatformInitError;

    public int SetPlayerStats(string statID, float data, string? playerName) =>
        StoreStarted && playerStatsHandler != null
            ? playerStatsHandler.SetPlayerStats(statID, data, playerName)
            : (int)SocialResult.PlatformInitError;

    private bool StoreStarted => loginHandler != null && IsInitialized();

    // ---- Accounts ----

    public void SigninByMailAsync(string mail, string pwd, AccountHelperCallBack? ahCallBack, bool bKeepAccount)
    {
        if (RequireAccountHandler(nameof(SigninByMailAsync), ahCallBack, AccountBaseResult._DefaultLoginError) is { } handler)
            handler.SigninByMailAsync(mail, pwd, ahCallBack, bKeepAccount);
    }

    public void SigninByBrellisUser(AccountHelperCallBack? ahCallBack)
    {
        if (RequireAccountHandler(nameof(SigninByBrellisUser), ahCallBack, AccountBaseResult._DefaultLoginError) is { } handler)
            handler.SigninByBrellisUser(ahCallBack);
    }

    public void GetPublicIdAsync(AccountHelperCallBack? ahCallBack)
    {
        if (RequireAccountHandler(nameof(GetPublicIdAsync), ahCallBack, AccountBaseResult._DefaultPublicIdError) is { } handler)
            handler.GetPublicIdAsync(ahCallBack);
    }

    public void RefreshAccessTokenAsync(AccountHelperCallBack? ahCallBack)
    {
        if (RequireAccountHandler(nameof(RefreshAccessTokenAsync), ahCallBack, AccountBaseResult._DefaultRefreshError) is { } handler)
            handler.RefreshAccessTokenAsync(ahCallBack);
    }

    public string GetAccessToken() => m_accountHanlder?.GetAccessToken() ?? "";

    public bool IsLastLoginExpired(out AccountProfile acProfile)
    {
        if (m_accountHanlder == null)
        {
            acProfile = new AccountProfile();
            return true;
        }
        return m_accountHanlder.IsLastLoginExpired(out acProfile);
    }

    public bool IsLastLoginExpired(out List<AccountProfile> accProfiles, out AccountProfile? brellisLoginUserProfile)
    {
        if (m_accountHanlder == null)
        {
            accProfiles = [];
            brellisLoginUserProfile = null;
            return true;
        }
        return m_accountHanlder.IsLastLoginExpired(out accProfiles, out brellisLoginUserProfile);
    }

    public bool IsLastLoginExpired(out List<AccountProfile> accProfiles, out AccountProfile? brellisLoginUserProfile, out bool bBrellisUserChanged)
    {
        if (m_accountHanlder == null)
        {
            accProfiles = [];
            brellisLoginUserProfile = null;
            bBrellisUserChanged = true;
            return true;
        }
        return m_accountHanlder.IsLastLoginExpired(out accProfiles, out brellisLoginUserProfile, out bBrellisUserChanged);
    }

    public virtual bool IsTokenExpired() => m_accountHanlder?.IsTokenExpired() ?? true;

    public void AccountSignOut() => m_accountHanlder?.SignOut();

    public List<EnterpriseOrgInfo>? GetUserOrgList() => m_accountHanlder?.GetUserOrgList();

    public List<EnterpriseAppInfo>? GetUserAppList() => m_accountHanlder?.GetUserAppList();

    // Before the first frame (or with an invalid platform) there is no handler: the operation still answers once,
    // with a failure, on a later frame as the handler's own answers do.
    private IAccountHandler? RequireAccountHandler(string operation, AccountHelperCallBack? callback, string message)
    {
        if (m_accountHanlder != null)
            return m_accountHanlder;
        EngineLog.Error($"[SocialManager::{operation}] No account handler: the social manager has not started or its platform is invalid.");
        if (callback != null)
        {
            var result = new AccountBaseResult { nResultCode = (int)SocialResult.Fail, szMsg = message };
            EngineRuntime.RunOnMainThread(() => callback(result));
        }
        return null;
    }
}
