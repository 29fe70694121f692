using Brellis;
using Engine;

namespace CommonComponent;

/// <summary>
/// Starts the store SDK for the app's store id, reports the store user's id and name and stops the SDK. The sign-in
/// answers once through the login callback, on the main thread: true when the SDK started and the user's stats are
/// ready, false when either failed, including a start that fails before or inside the library.
/// </summary>
/// <remarks>Threads: the SDK's results (<c>OnBrellisInitialized</c>, <c>OnStatReady</c>, <c>OnShutdown</c>) run on the
/// store library's thread; they set the volatile flags, log, start the next SDK call and post the login callback to the
/// main thread. Whichever thread answers first claims the answer through <c>_loginAnswered</c> (Interlocked).</remarks>
public class BrellisLoginHandler : ILoginHandler
{
    private static volatile bool initAPIPass;
    private static volatile bool m_bLocalEnvironment;
    // 1 once the current sign-in has answered: a request refused at once may still report later, and must not answer twice.
    private static int _loginAnswered;

    /// <summary>The SDK start reported success.</summary>
    internal static bool InitApiPassed => initAPIPass;

    /// <summary>The account handler runs in the offline developer environment (kept, not used here).</summary>
    internal static bool LocalEnvironment => m_bLocalEnvironment;

    public override void Login(LoginCallback callback)
    {
        loginCallback = callback;
        Interlocked.Exchange(ref _loginAnswered, 0);
        InitBrellis();
    }

    public override void Shutdown()
    {
        if (initialized)
        {
            try
            {
                Api.Shutdown(OnShutdown);
            }
            catch (Exception e)
            {
                EngineLog.Error("Brellis Shutdown() failed: " + e.Message);
            }
        }
        initialized = false;
    }

    public override int GetLocalPlayerID(out string? localPlayerID)
    {
        localPlayerID = User.GetUserId();
        return (int)SocialResult.Success;
    }

    public override int GetLocalPlayerName(out string? localPlayerName)
    {
        localPlayerName = User.GetUserName();
        return (int)SocialResult.Success;
    }

    public override void AsLocalEnvironment(bool isLocal) => m_bLocalEnvironment = isLocal;

    internal static new void Reset()
    {
        initAPIPass = false;
        m_bLocalEnvironment = false;
        Interlocked.Exchange(ref _loginAnswered, 0);
    }

    private static void InitBrellis()
    {
        try
        {
            var r = Api.Init(OnBrellisInitialized, BrellisAppSettings.App_ID);
            // The immediate value is the library's to interpret; the sign-in answers what its callback reports.
            EngineLog.Info("[BrellisManager:InitBrellis] API Init return: " + r);
        }
        catch (Exception e)
        {
            EngineLog.Error("[BrellisManager:InitBrellis] API Init throw error.. " + e.Message);
            // A start that never reached the library must still answer, or the caller waits for ever.
            RaiseLogin(false);
        }
    }

    private static void OnBrellisInitialized(int result)
    {
        if (result != 0)
        {
            EngineLog.Info(string.Format("[BrellisManager:InitCallbackHandler] API init failed: {0} !", result));
            RaiseLogin(false);
            return;
        }
        initAPIPass = true;
        EngineLog.Info(string.Format("[BrellisManager:InitCallbackHandler] API init success: {0} !", true));
        try
        {
            if (UserStats.IsReady(OnStatReady) != 1)
            {
                EngineLog.Error("[BrellisManager:InitCallbackHandler] IsReady was not accepted.");
                RaiseLogin(false);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("[BrellisManager:InitCallbackHandler] IsReady throw error.. " + e.Message);
            RaiseLogin(false);
        }
    }

    private static void OnStatReady(int result)
    {
        if (result != 0)
        {
            EngineLog.Error("OnStatReady Callback result: " + result);
            RaiseLogin(false);
            return;
        }
        EngineLog.Info("OnStatReady Callback is successful.");
        try
        {
            EngineLog.Info("Brellis SDK version: " + Api.Version());
            EngineLog.Info("Brellis User ID: " + User.GetUserId());
        }
        catch (Exception e)
        {
            // Only the log lines need these reads; the store is ready all the same.
            EngineLog.Warning("[BrellisManager:OnStatReady] reading the version or user id failed: " + e.Message);
        }
        initialized = true;
        RaiseLogin(true);
    }

    private static void OnShutdown(int result)
    {
        if (result == 0)
            EngineLog.Info("Brellis Shutdown successful");
        else
            EngineLog.Info("Brellis Shutdown(): " + result);
    }

    private static void RaiseLogin(bool result)
    {
        if (Interlocked.Exchange(ref _loginAnswered, 1) == 1)
            return;
        var callback = loginCallback;
        if (callback != null)
            EngineRuntime.RunOnMainThread(() => callback(result));
    }
}
