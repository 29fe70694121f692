using Engine;
using Orvo.Halyard.Apis;
using Utilities;

namespace CommonComponent;

/// <summary>
/// Lets the account handler use the accounts signed in to the maker's platform client on this device: lists them
/// through the platform SDK's user manager with a token, mail and public name each, and hands out their access
/// tokens from an expiring cache. Tokens and the client secret are never logged.
/// </summary>
/// <remarks>Threads: main thread (the handler's start and operations); the token cache locks itself.</remarks>
internal sealed class LumoHalyardHelper
{
    private readonly TimeProvider _time;
    private readonly Func<ClientIdentityInfo, UserManager?> _userManagerSource;

    public string m_AppId = HalyardAppSettings._STG_BrellisAppId;
    public string m_AppSecret = HalyardAppSettings._STG_BrellisAppKey;
    public UserManager? m_UserManager;
    public readonly List<AccountProfile> m_HalyardUserList = new();
    public readonly GenericDataBuffer<string, AccountToken> m_TokenList;

    /// <param name="userManagerSource">Where the user manager comes from; by default the platform manager factory of the identity.</param>
    public LumoHalyardHelper(TimeProvider? time = null, Func<ClientIdentityInfo, UserManager?>? userManagerSource = null)
    {
        _time = time ?? TimeProvider.System;
        _userManagerSource = userManagerSource ?? (identity => PlatformManagerFactory.GetInstance(identity).GetPlatformManager<UserManager>());
        m_TokenList = new GenericDataBuffer<string, AccountToken>(_time);
    }

    public bool Init()
    {
        EngineLog.Info("[LumoHalyardHelper:Init] Start...");
        UserManager? manager = null;
        try
        {
            manager = _userManagerSource(new ClientIdentityInfo { ClientId = m_AppId, ClientSecret = m_AppSecret });
        }
        catch (Exception e)
        {
            EngineLog.Error("[LumoHalyardHelper:Init] " + e.GetType().Name + ": " + e.Message);
        }
        if (manager == null)
        {
            EngineLog.Error("[LumoHalyardHelper:Init] Get user manager failed.");
            return false;
        }
        m_UserManager = manager;
        GetHalyardUserList();
        return true;
    }

    /// <summary>Lists the platform client's users afresh (the list is cleared first, so no user is listed twice).</summary>
    public void GetHalyardUserList() => ListUsers("[LumoHalyardHelper:GetHalyardUserList]");

    public async Task GetHalyardUserListAsync()
    {
        const string f = "[LumoHalyardHelper:GetHalyardUserListAsync]";
        var ids = UserIds(f);
        if (ids == null)
            return;
        await Task.Delay(TimeSpan.FromMilliseconds(1), _time);
        AddProfiles(f, ids);
    }

    public AccountProfile? GetHalyardUserProfile(string userId, ISet<string>? accessTokenScope = null)
    {
        const string f = "[LumoHalyardHelper:GetUserProfile]";
        EngineLog.Info(string.Format("{0} In.. ", f));
        var token = ForceGetAccessToken(userId);
        if (string.IsNullOrEmpty(token))
            return null;
        var profile = new AccountProfile { AccessToken = token, PublicId = userId };
        var manager = m_UserManager!;
        var internalId = manager.GetUserInternalId(userId);
        if (internalId.Status != GenericStatus.Ok)
        {
            EngineLog.Error(string.Format("{0} Can not get internal id for user:{1} ", f, userId));
            return profile;
        }
        EngineLog.Info(string.Format("{0} Get user internal id OK ", f));
        var details = manager.GetUserInternalDetails(userId);
        if (details.Status == GenericStatus.Ok)
        {
            profile.Mail = details.UserInternalDetails?.Email;
            profile.PublicName = details.UserInternalDetails?.PublicName;
            profile.Location = "";
            EngineLog.Info(string.Format("{0} Out! ", f));
        }
        else
        {
            EngineLog.Error(string.Format("{0} Can not get internal detail for user:{1} , ret:{2}", f, userId, details.Status));
        }
        return profile;
    }

    /// <summary>A fresh token from the platform client, cached (replacing an older one); "" when there is none.</summary>
    public string ForceGetAccessToken(string userId)
    {
        const string f = "GetAccessToken";
        var result = m_UserManager?.GetUserAccessToken(userId, new HashSet<string>());
        var token = result?.UserAccessToken?.AccessToken;
        if (result == null || result.Status != GetUserAccessTokenStatus.Ok || string.IsNullOrEmpty(token))
        {
            EngineLog.Error(string.Format("{0} user AccessToken not found. status: {1}", f, result?.Status ?? GetUserAccessTokenStatus.Unknown));
            return "";
        }
        var expiry = AccountAuthUtility.ExpiryOf(AccountAuthUtility.GetTimestamp(_time), result.UserAccessToken!.AccessTokenExpiryTimeInSec);
        m_TokenList.AddOrReplaceItem(userId, new AccountToken(token, expiry));
        EngineLog.Info(string.Format("{0} Get user accessToken OK. expired at: {1}", f, expiry));
        return token;
    }

    /// <summary>The cached token while it is valid, else a fresh one; false (with "") when no token could be had.</summary>
    public bool RefreshAccessToken(string? userId, out string szToken)
    {
        szToken = "";
        if (string.IsNullOrEmpty(userId))
            return false;
        var cached = m_TokenList.GetItem(userId);
        szToken = cached.expried < AccountAuthUtility.GetTimestamp(_time) ? ForceGetAccessToken(userId) : cached.token ?? "";
        return szToken.Length > 0;
    }

    public List<AccountProfile> GetBrellisLoginUsers() => m_HalyardUserList;

    /// <summary>Asks the platform client to sign a user in and follows it until it ends or the time runs out; always 1.</summary>
    public async Task<int> RequestLogin(int nTimeOutMiniSec)
    {
        const string f = "[LumoHalyardHelper:RequestLogin]";
        if (m_UserManager == null)
            return 1;
        var request = m_UserManager.RequestUserLogin();
        if (request.Status != GenericStatus.Ok)
            EngineLog.Warning(string.Format("{0} Request Halyard SDK login result: {1}, failed!", f, request.Status));
        var started = _time.GetTimestamp();
        var id = request.LoginStatusTrackingId;
        while (true)
        {
            if (_time.GetElapsedTime(started).TotalMilliseconds > nTimeOutMiniSec)
            {
                EngineLog.Info(string.Format("{0} wating Halyard SDK login timeout! ", f));
                break;
            }
            var status = m_UserManager.GetUserLoginStatus(id);
            if (status.Status != GenericStatus.Ok)
                EngineLog.Info(string.Format("{0} wating Halyard SDK login status.. ", f));
            else
            {
                EngineLog.Info(string.Format(" {0} LoginStatus: {1}", f, status.LoginStatus));
                if (status.LoginStatus != UserLoginStatus.LoggingIn)
                    break;
            }
            await Task.Delay(TimeSpan.FromMilliseconds(200), _time);
        }
        return 1;
    }

    private void ListUsers(string f)
    {
        var ids = UserIds(f);
        if (ids != null)
            AddProfiles(f, ids);
    }

    private IList<string>? UserIds(string f)
    {
        EngineLog.Info(string.Format("{0} In..", f));
        if (m_UserManager == null)
            return null;
        var result = m_UserManager.GetUserList();
        if (result.Status != GenericStatus.Ok)
        {
            EngineLog.Error(string.Format("{0} Can not get user list. status: {1}", f, result.Status));
            return null;
        }
        if (result.UserList == null || result.UserList.Count == 0)
        {
            EngineLog.Error(string.Format("{0} Can not get available user. (userList == null)", f));
            return null;
        }
        EngineLog.Info(string.Format("{0} Brellis Users count: {1}", f, result.UserList.Count));
        return result.UserList;
    }

    private void AddProfiles(string f, IList<string> ids)
    {
        m_HalyardUserList.Clear();
        foreach (var id in ids)
        {
            if (string.IsNullOrWhiteSpace(id))
                continue;
            EngineLog.Info(string.Format("{0} Get user: {1} profile..", f, id));
            var profile = GetHalyardUserProfile(id);
            if (profile != null)
                m_HalyardUserList.Add(profile);
        }
        EngineLog.Info(string.Format("{0} Out.", f));
    }
}
