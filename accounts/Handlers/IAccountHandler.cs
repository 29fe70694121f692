namespace CommonComponent;

/// <summary>
/// Base of the account handlers: the signed-in account's state, the set and order of the operations, and neutral
/// answers for those a handler does not override. Asynchronous operations return at once and answer exactly once
/// through their callback, on the main thread, never inside the call that started them.
/// </summary>
/// <remarks>Threads: main thread only.</remarks>
public abstract class IAccountHandler
{
    protected internal string m_CurrentRereshToken = "";
    protected internal string m_CurrentAccessToken = "";
    protected internal string m_CurrentUserId = "";
    /// <summary>Moment the mail user's access token counts as expired, ms since 1970-01-01 UTC.</summary>
    protected internal long m_nTokenExpiredTime;
    /// <summary>Milliseconds every asynchronous operation waits before its first step.</summary>
    protected internal int m_nAsyncDelay = 5;
    protected internal readonly AccountProfile m_AccountProfile = new();
    protected internal AccountProfile? m_BrellisLoginUser;
    protected internal bool m_bLastLoginByBrellis;
    /// <summary>Keep the token expiry in the account files; copied in by the social manager before <see cref="Init"/>.</summary>
    public bool saveTokenExpireTime;

    protected IAccountHandler(TimeProvider? time = null) => Time = time ?? TimeProvider.System;

    /// <summary>The clock of every wait and expiry; a fake one in tests.</summary>
    protected internal TimeProvider Time { get; }

    /// <summary>Now in milliseconds since 1970-01-01 UTC.</summary>
    protected long Now => Utilities.AccountAuthUtility.GetTimestamp(Time);

    /// <summary>Waits <paramref name="milliseconds"/> on the handler's clock and comes back on the caller's context.</summary>
    protected Task Wait(int milliseconds) => Task.Delay(TimeSpan.FromMilliseconds(milliseconds), Time);

    /// <summary>
    /// Starts one asynchronous operation. It answers exactly once: through <paramref name="work"/>'s reply, or, when the
    /// work fails unexpectedly, with <see cref="SocialResult.Fail"/>, <paramref name="failMessage"/> and
    /// <paramref name="failPayload"/>, so a caller never waits for ever.
    /// </summary>
    protected void StartOperation(string tag, AccountHelperCallBack? callback, string? failMessage, object? failPayload, Func<OperationReply, Task> work)
    {
        var reply = new OperationReply(callback);
        // Started outside a frame, the first await would continue on the pool: the main thread's context takes it there.
        var outsideFrame = SynchronizationContext.Current == null;
        if (outsideFrame)
            SynchronizationContext.SetSynchronizationContext(Engine.EngineRuntime.Context);
        try
        {
            _ = Guarded();
        }
        finally
        {
            if (outsideFrame)
                SynchronizationContext.SetSynchronizationContext(null);
        }

        async Task Guarded()
        {
            try
            {
                await work(reply);
            }
            catch (Exception e)
            {
                Engine.EngineLog.Error($"{tag} stopped by an unexpected {e.GetType().Name}: {e.Message}");
                if (!reply.Answered)
                    reply.Send(SocialResult.Fail, failMessage, failPayload);
            }
        }
    }

    /// <summary>The one answer of an operation: the first <see cref="Send"/> calls the callback, later ones do nothing.</summary>
    protected internal sealed class OperationReply
    {
        private readonly AccountHelperCallBack? _callback;

        public OperationReply(AccountHelperCallBack? callback) => _callback = callback;

        public bool Answered { get; private set; }

        public void Send(SocialResult code, string? message, object? payload) => Send((int)code, message, payload);

        public void Send(int code, string? message, object? payload, bool refusal = false)
        {
            if (Answered)
                return;
            Answered = true;
            var result = new AccountBaseResult { nResultCode = code, szMsg = message, IsRefusal = refusal };
            result.SetResultObj(payload);
            _callback?.Invoke(result);
        }
    }

    public abstract void SigninByMailAsync(string mail, string pwd, AccountHelperCallBack? ahCallBack, bool bKeepAccount);

    public abstract void SigninByBrellisUser(AccountHelperCallBack? ahCallBack);

    public abstract void GetPublicIdAsync(AccountHelperCallBack? ahCallBack);

    public abstract void RefreshAccessTokenAsync(AccountHelperCallBack? ahCallBack);

    public virtual string GetAccessToken() => m_CurrentAccessToken;

    public virtual void Init()
    {
    }

    public virtual bool IsLastLoginExpired(out AccountProfile acProfile)
    {
        acProfile = m_AccountProfile;
        return false;
    }

    public virtual bool IsLastLoginExpired(out List<AccountProfile> accProfiles, out AccountProfile? brellisLoginUserProfile)
    {
        accProfiles = new List<AccountProfile> { m_AccountProfile };
        brellisLoginUserProfile = m_BrellisLoginUser;
        return false;
    }

    public virtual bool IsLastLoginExpired(out List<AccountProfile> accProfiles, out AccountProfile? brellisLoginUserProfile, out bool bBrellisUserChanged)
    {
        accProfiles = new List<AccountProfile> { m_AccountProfile };
        brellisLoginUserProfile = m_BrellisLoginUser;
        bBrellisUserChanged = true;
        return false;
    }

    public virtual bool IsTokenExpired() => false;

    public virtual void SignOut()
    {
    }

    public virtual bool IsLocalEnvironment() => false;

    public virtual List<EnterpriseOrgInfo>? GetUserOrgList() => m_AccountProfile.OrgList;

    public virtual List<EnterpriseAppInfo>? GetUserAppList() => m_AccountProfile.AppList;

    public string GetRefreshToken() => m_CurrentRereshToken;
}
