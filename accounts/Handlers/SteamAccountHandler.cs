/*
 * Funnels the sign-in, public-id and token-refresh overrides into one private operation that
 * ignores mail, password and keep flag, waits, then replies with the failure built by the public
 * method.
 */
namespace CommonComponent;

/// <summary>An inert handler: every operation fails after the usual wait. The social manager never creates it.</summary>
public class SteamAccountHandler : IAccountHandler
{
    public SteamAccountHandler(TimeProvider? time = null) : base(time)
    {
    }

    public override void SigninByMailAsync(string mail, string pwd, AccountHelperCallBack? ahCallBack, bool bKeepAccount) => Dummy(ahCallBack);

    public override void SigninByBrellisUser(AccountHelperCallBack? ahCallBack) => Dummy(ahCallBack);

    public override void GetPublicIdAsync(AccountHelperCallBack? ahCallBack) => Dummy(ahCallBack);

    public override void RefreshAccessTokenAsync(AccountHelperCallBack? ahCallBack) => Dummy(ahCallBack);

    /// <summary>
    /// Runs the callback synchronously with no wait of its own; a null callback does nothing.
    /// </summary>
    public void DummyProcess(AccountHelperCallBack? ahCallBack)
    {
        var result = new AccountBaseResult { nResultCode = (int)SocialResult.Fail };
        result.SetResultObj("");
        ahCallBack?.Invoke(result);
    }

    private void Dummy(AccountHelperCallBack? callback) =>
        StartOperation("[SteamAccountHandler]", callback, null, "", async reply =>
        {
            await Wait(m_nAsyncDelay);
            // The lambda runs before DummyProcess returns, so the failure goes out through this
            // operation's reply, not straight to the caller's callback.
            DummyProcess(r => reply.Send(r.nResultCode, r.szMsg, r.GetResultObject()));
        });
}
