using Conclave.Data;
using Engine;
using Orvo.Halyard.Apis;
using Utilities;

namespace CommonComponent;

/// <summary>
/// The app's account handler: sign-in by mail with token refresh, public id and profile, organisations and their
/// apps, sign-in as the platform client's user, and the two account files that keep both users across restarts.
/// This file holds its set-up, its plain queries, the developer file, the account files and sign-out.
/// </summary>
/// <remarks>Threads: main thread only; every wait continues on the caller's context.</remarks>
public partial class LumoAccountHandler : IAccountHandler, IRemoteConnectionSettingsTaker
{
    public const string _PRD_TandryClientId = "badeb683-fad2-2c4d-96dc-a5c97b26e356";
    public const string _STG_TandryClientId = "badeb683-fad2-2c4d-96dc-a5c97b26e356";
    /// <summary>The production client id of another of the maker's apps; what a developer file without "ClientId" selects.</summary>
    public const string _PRD_AltClientId = "45645c3d-31d2-2e6e-7866-7d08787d8ed0";
    public const string _PIDTandryFile = "PIDTandryDefault.txt";
    public const string _PIDTandryEncFile = "PIDTandryDefault.sef";
    public const string _PIDBrellisFile = "PIDBrellis.txt";
    public const string _PIDBrellisEncFile = "PIDBrellis.sef";

    private readonly Func<ClientIdentityInfo, UserManager?>? _userManagerSource;

    internal bool m_bCheckEnterprise;
    internal string m_AccountDomain = _STG_AccountDomain;
    internal string m_ProfileDomain = _STG_ProfileDomain;
    internal string m_ClientId = _STG_TandryClientId;
    internal string m_AccountBrellisDomain = _STG_AccountBrellisDomain;
    internal string m_EnterpriseDomain = _STG_EnterpriseDomain;
    internal int _DefaultExpiredIn = 86400;
    internal LocalFileUtility? m_localFileUtil;
    internal bool m_bLocalEnvironment;
    internal LumoHalyardHelper? m_HalyardHelper;
    internal AccountProfileSave? m_SavedBrellisUser;
    internal bool m_bEncryptFile = true;
    internal RemoteConnectionSettings? remoteConnectionSettings;

    public LumoAccountHandler() : this(null, null)
    {
    }

    /// <param name="time">Clock of every wait and expiry; the system clock when null.</param>
    /// <param name="userManagerSource">Where the platform client's user manager comes from; the platform SDK's factory when null.</param>
    internal LumoAccountHandler(TimeProvider? time, Func<ClientIdentityInfo, UserManager?>? userManagerSource) : base(time)
    {
        _userManagerSource = userManagerSource;
    }

    // The hosts are settings of the build; all environments default to the local services server.
    public static string _PRD_AccountDomain => ServiceHosts.Url("account/");
    public static string _STG_AccountDomain => ServiceHosts.Url("account/");
    public static string _PRD_ProfileDomain => ServiceHosts.Url("profile/");
    public static string _STG_ProfileDomain => ServiceHosts.Url("profile/");
    public static string _PRD_AccountBrellisDomain => ServiceHosts.Url("storeaccount/");
    public static string _STG_AccountBrellisDomain => ServiceHosts.Url("storeaccount/");
    public static string _PRD_EnterpriseDomain => ServiceHosts.Url("enterprise/");
    public static string _STG_EnterpriseDomain => ServiceHosts.Url("enterprise/");

    /// <summary>
    /// Whether the developer file may change the environment: in development builds, or when the packaged settings
    /// turn server selection on. A seam for tests of the release behaviour.
    /// </summary>
    internal static Func<bool> IsDevelopmentBuild = () =>
    {
#if DEBUG
        return true;
#else
        return false;
#endif
    };

    private string BrellisFileName => m_bEncryptFile ? _PIDBrellisEncFile : _PIDBrellisFile;

    private bool Expired => m_nTokenExpiredTime < Now;

    public virtual void SetSettings(RemoteConnectionSettings settings)
    {
        remoteConnectionSettings = settings;
        SetupRemoteConnection();
    }

    public void SetupRemoteConnection()
    {
        switch (remoteConnectionSettings?.server)
        {
            case RemoteConnectionSettings.Server.Production:
                UseProduction();
                break;
            case RemoteConnectionSettings.Server.Stage:
            case RemoteConnectionSettings.Server.Dev:
                UseStaging();
                break;
        }
    }

    public override void Init()
    {
        m_HalyardHelper = new LumoHalyardHelper(Time, _userManagerSource);
        m_HalyardHelper.Init();
        m_localFileUtil = new LocalFileUtility("LumoAccountHandler", Time);
        ReadAccConfig();
        ReadDataFromLocalFolder(m_bEncryptFile);
        m_SavedBrellisUser = ReadBrellisUserDataFromLocalFolder(m_bEncryptFile);
    }

    public override string GetAccessToken() =>
        m_bLastLoginByBrellis && m_BrellisLoginUser != null ? m_BrellisLoginUser.AccessToken ?? "" : m_CurrentAccessToken;

    public override bool IsLastLoginExpired(out AccountProfile acProfile)
    {
        acProfile = m_AccountProfile;
        return !m_bLocalEnvironment && Expired;
    }

    public override bool IsLastLoginExpired(out List<AccountProfile> accProfiles, out AccountProfile? brellisLoginUserProfile)
    {
        var users = m_HalyardHelper?.GetBrellisLoginUsers();
        m_BrellisLoginUser = users is { Count: > 0 } ? users[0] : null;
        brellisLoginUserProfile = m_BrellisLoginUser;
        accProfiles = new List<AccountProfile> { m_AccountProfile };
        return IsLastLoginExpired(out AccountProfile _);
    }

    public override bool IsLastLoginExpired(out List<AccountProfile> accProfiles, out AccountProfile? brellisLoginUserProfile, out bool bBrellisUserChanged)
    {
        var expired = IsLastLoginExpired(out accProfiles, out brellisLoginUserProfile);
        bBrellisUserChanged = m_SavedBrellisUser == null || m_BrellisLoginUser == null ||
                              !string.Equals(m_SavedBrellisUser.PublicId, m_BrellisLoginUser.PublicId, StringComparison.Ordinal);
        return expired;
    }

    public override bool IsTokenExpired() => Expired;

    public override bool IsLocalEnvironment() => m_bLocalEnvironment;

    public override void SignOut()
    {
        m_nTokenExpiredTime = 0;
        m_CurrentRereshToken = "";
        m_CurrentAccessToken = "";
        SaveDataToLocalFolder(m_bEncryptFile);
        Files.DeleteFile(BrellisFileName);
    }

    /// <summary>Reads "AccConfig.json": environment, client id and the enterprise lookup, in that order.</summary>
    public void ReadAccConfig()
    {
        if (!IsDevelopmentBuild() && !ServerSelectEnabled())
        {
            if (Files.IsFileExist(LumoAccountCfg._FileName))
                EngineLog.Warning($"AccountHandler ignores {LumoAccountCfg._FileName}: a release build takes it only when server selection is enabled in the packaged settings.");
            return;
        }
        // The developer file is optional: without one the built-in settings hold, which is no error.
        if (!Files.IsFileExist(LumoAccountCfg._FileName))
        {
            EngineLog.Info($"AccountHandler: no {LumoAccountCfg._FileName}, the built-in service settings hold.");
            return;
        }
        var config = Files.ReadJsonTxtFile(LumoAccountCfg._FileName, 1);
        if (config == null)
        {
            EngineLog.Error("AccountHandler can't load config");
            return;
        }
        EngineLog.Info("AccountHandler load config ok");
        switch (AnswerReader.Text(config, LumoAccountCfg._AccountEnvironment, LumoAccountCfg._PRD_Environment))
        {
            case LumoAccountCfg._PRD_Environment:
                UseProduction();
                break;
            case LumoAccountCfg._STG_Environment:
                UseStaging();
                break;
            case LumoAccountCfg._LOC_Environment:
                m_bLocalEnvironment = true;
                break;
        }
        var clientId = AnswerReader.Text(config, LumoAccountCfg._ClientId, _PRD_AltClientId);
        if (!string.IsNullOrEmpty(clientId))
            m_ClientId = clientId;
        m_bCheckEnterprise = AnswerReader.Flag(config, LumoAccountCfg._KeyCheckEnterprise, false);
    }

    /// <summary>Restores the mail user from its account file, or makes the guest in the offline environment.</summary>
    public void ReadDataFromLocalFolder(bool bEncrypt)
    {
        const string t = "[LumoAccountHandler:ReadDataFromLocalFolder]";
        var file = bEncrypt ? _PIDTandryEncFile : _PIDTandryFile;
        EngineLog.Info(string.Format("{0} Read local foder:{1}, {2} ", t, Files.GetDefaultFolder(), file));
        var r = Files.ReadRecord(Files.GetDefaultFolder(), file, bEncrypt);
        if (r == null)
        {
            EngineLog.Warning(string.Format("{0} read PIDfile failed.", t));
            if (m_bLocalEnvironment)
                MakeGuest();
            return;
        }
        if (!saveTokenExpireTime)
            r.nExpiredTime = 0;
        EngineLog.Info(string.Format("{0} PublicId: {1}, Location: {2}, KeepInfo: {3}, Expired: {4}, Enterprise: {5}",
            t, r.PublicId, r.Location, r.KeepInfo, r.nExpiredTime, r.IsEnterpriseUser));
        if (m_nTokenExpiredTime == 0 || r.nExpiredTime > m_nTokenExpiredTime)
            m_nTokenExpiredTime = r.nExpiredTime;
        m_CurrentRereshToken = r.RefreshToken ?? "";
        m_CurrentAccessToken = r.Token ?? "";
        m_CurrentUserId = r.PublicId ?? "";
        m_AccountProfile.Mail = r.Mail;
        m_AccountProfile.PublicName = r.PublicName;
        m_AccountProfile.KeepInfo = r.KeepInfo;
        m_AccountProfile.AccessToken = r.Token;
        m_AccountProfile.PublicId = r.PublicId;
        m_AccountProfile.IsEnterpriseUser = r.IsEnterpriseUser;
        m_AccountProfile.Location = string.IsNullOrEmpty(r.Location) ? "" : r.Location;
    }

    /// <summary>The platform client's user as saved at the last run (expiry always 0), or null.</summary>
    public AccountProfileSave? ReadBrellisUserDataFromLocalFolder(bool bEncrypt)
    {
        const string t = "[LumoAccountHandler:ReadBrellisUserDataFromLocalFolder]";
        var file = bEncrypt ? _PIDBrellisEncFile : _PIDBrellisFile;
        EngineLog.Info(string.Format("{0} Read local foder:{1}, {2} ", t, Files.GetDefaultFolder(), file));
        var r = Files.ReadRecord(Files.GetDefaultFolder(), file, bEncrypt);
        if (r == null)
        {
            EngineLog.Warning(string.Format("{0} read Brellis PIDfile failed.", t));
            return null;
        }
        r.nExpiredTime = 0;
        return r;
    }

    public void SaveDataToLocalFolder(bool bEncrypt)
    {
        var record = MailRecord();
        var file = bEncrypt ? _PIDTandryEncFile : _PIDTandryFile;
        EngineLog.Info(string.Format("{0} Save local foder:{1}, {2} ", "[LumoAccountHandler:SaveDataToLocalFolder]", Files.GetDefaultFolder(), file));
        Files.SaveFile(Files.GetDefaultFolder(), file, record, bEncrypt, eAESKeySize.KS256);
    }

    /// <summary>Writes the mail user's file as the state is now, about 1 ms later; nobody needs to await it.</summary>
    public Task SaveDataToLocalFolderAsync(bool bEncrypt)
    {
        var record = MailRecord();
        var file = bEncrypt ? _PIDTandryEncFile : _PIDTandryFile;
        EngineLog.Info(string.Format("{0} Save local foder:{1}, {2} ", "[LumoAccountHandler:SaveDataToLocalFolderAsync]", Files.GetDefaultFolder(), file));
        return Files.SaveFileAsync(Files.GetDefaultFolder(), file, record, bEncrypt, eAESKeySize.KS256);
    }

    public Task SaveBrellisUserDataAsync(bool bEncrypt)
    {
        var user = m_BrellisLoginUser;
        if (user == null)
            return Task.CompletedTask;
        var record = new AccountProfileSave
        {
            Mail = user.Mail ?? "",
            PublicId = user.PublicId,
            PublicName = user.PublicName ?? "",
            KeepInfo = false,
            Location = user.Location,
            Token = user.AccessToken,
            nExpiredTime = saveTokenExpireTime ? m_nTokenExpiredTime : 0,
            RefreshToken = "",
            IsEnterpriseUser = user.IsEnterpriseUser,
        };
        var file = bEncrypt ? _PIDBrellisEncFile : _PIDBrellisFile;
        EngineLog.Info(string.Format("{0} Save local foder:{1}, {2} ", "[LumoAccountHandler:SaveBrellisLoginDataAsync]", Files.GetDefaultFolder(), file));
        return Files.SaveFileAsync(Files.GetDefaultFolder(), file, record, bEncrypt, eAESKeySize.KS256);
    }

    // Before Init the handler has no file utility; the account files are then those of the current data folder.
    private LocalFileUtility Files => m_localFileUtil ??= new LocalFileUtility("LumoAccountHandler", Time);

    private AccountProfileSave MailRecord() => new()
    {
        Mail = m_AccountProfile.Mail,
        PublicId = m_AccountProfile.PublicId,
        PublicName = m_AccountProfile.PublicName,
        KeepInfo = m_AccountProfile.KeepInfo,
        Location = m_AccountProfile.Location,
        IsEnterpriseUser = m_AccountProfile.IsEnterpriseUser,
        Token = m_CurrentAccessToken,
        RefreshToken = m_CurrentRereshToken,
        nExpiredTime = saveTokenExpireTime ? m_nTokenExpiredTime : 0,
    };

    private void MakeGuest()
    {
        var s = Time.GetUtcNow().ToUnixTimeSeconds();
        var n = new Random(unchecked((int)s)).Next(1, 10000);
        var id = s.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_CurrentUserId = id;
        m_AccountProfile.PublicId = id;
        m_AccountProfile.PublicName = "Guest" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_AccountProfile.Location = "";
        m_AccountProfile.IsEnterpriseUser = true;
    }

    private void UseProduction()
    {
        m_AccountDomain = _PRD_AccountDomain;
        m_ProfileDomain = _PRD_ProfileDomain;
        m_AccountBrellisDomain = _PRD_AccountBrellisDomain;
        m_EnterpriseDomain = _PRD_EnterpriseDomain;
        m_ClientId = _PRD_TandryClientId;
    }

    private void UseStaging()
    {
        m_AccountDomain = _STG_AccountDomain;
        m_ProfileDomain = _STG_ProfileDomain;
        m_AccountBrellisDomain = _STG_AccountBrellisDomain;
        m_EnterpriseDomain = _STG_EnterpriseDomain;
        m_ClientId = _STG_TandryClientId;
    }

    private static bool ServerSelectEnabled()
    {
        try
        {
            return Resources.Load<ServerSelectionSwitch>(ServerSelectionSwitch.ResourceName)?.EnableServerSelect ?? false;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Text.Json.JsonException)
        {
            EngineLog.Warning("AccountHandler could not read the packaged settings: " + e.Message);
            return false;
        }
    }
}
