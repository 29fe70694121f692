namespace CommonComponent;

/// <summary>
/// Base of the store login handlers. The sign-in callback and the "started and stats ready" flag are shared by every
/// login handler.
/// </summary>
/// <remarks>Threads: <c>initialized</c> is written on the store library's thread and read on the main thread, so it is
/// volatile; <c>loginCallback</c> is set on the main thread and always raised there.</remarks>
public abstract class ILoginHandler
{
    /// <summary>The store sign-in result.</summary>
    public delegate void LoginCallback(bool result);

    protected static volatile LoginCallback? loginCallback;
    protected static volatile bool initialized;

    public static bool IsInitialized() => initialized;

    public abstract void Login(LoginCallback callback);

    public abstract void Shutdown();

    public abstract int GetLocalPlayerID(out string? localPlayerID);

    public abstract int GetLocalPlayerName(out string? localPlayerName);

    public virtual void AsLocalEnvironment(bool isLocal)
    {
    }

    /// <summary>Forgets the shared state (the engine's reset seam).</summary>
    internal static void Reset()
    {
        loginCallback = null;
        initialized = false;
    }
}
