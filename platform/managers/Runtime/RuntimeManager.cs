/*
 * Puts one guarded entry path in front of the runtime operations, leaving the work itself to a
 * derived class. Each public operation is non-virtual and wraps its protected abstract counterpart
 * in a delegate, which goes to ManagerCall.Run with the logger, the operation's name and a neutral
 * result. The two private Run helpers supply what the list and bool operations share, while
 * SetClientIdentity calls ManagerCall directly because it has an identity to pass. This class
 * stores no fields, so keeping the identity is up to the derived class.
 */
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis;

/// <summary>
/// The maker's desktop runtimes installed on this Windows machine: listed from the registry, checked, ended and
/// started, or started and shown a page through their URI scheme. No operation throws.
/// </summary>
/// <remarks>Threads: the caller's; <see cref="KillRuntime"/> blocks up to 5 s per running instance. No state but the identity.</remarks>
public abstract class RuntimeManager : IIdentifiable
{
    protected RuntimeManager()
    {
    }

    private static Logger Log => Logger.GetInstance(typeof(RuntimeManager));

    /// <summary>
    /// A null identity returns before the hook runs, so it does not clear one set earlier. The
    /// neutral result is this manager, which keeps call chaining possible.
    /// </summary>
    public IIdentifiable SetClientIdentity(ClientIdentityInfo? clientIdentity)
    {
        if (clientIdentity == null)
            return this;
        return ManagerCall.Run<IIdentifiable>(Log, nameof(SetClientIdentity), clientIdentity, () => OnSetClientIdentity(clientIdentity), () => this);
    }

    public IList<RuntimeInfo> GetRuntimeList() => Run(nameof(GetRuntimeList), OnGetRuntimeList, () => new List<RuntimeInfo>());

    /// <summary>
    /// Null is not filtered here or in the operations below: the hook receives it and must handle
    /// it.
    /// </summary>
    public bool IsRuntimeRunning(RuntimeInfo? runtimeInfo) => Run(nameof(IsRuntimeRunning), () => OnIsRuntimeRunning(runtimeInfo));

    public bool KillRuntime(RuntimeInfo? runtimeInfo) => Run(nameof(KillRuntime), () => OnKillRuntime(runtimeInfo));

    public bool LaunchRuntime(RuntimeInfo? runtimeInfo) => Run(nameof(LaunchRuntime), () => OnLaunchRuntime(runtimeInfo));

    public bool LaunchRuntimeByUriOption(RuntimeInfo? runtimeInfo, UriLaunchRuntimeOption? uriLaunchRuntimeOption) =>
        Run(nameof(LaunchRuntimeByUriOption), () => OnLaunchRuntimeByUriOption(runtimeInfo, uriLaunchRuntimeOption));

    public bool ShowPageByUriOption(RuntimeInfo? runtimeInfo, UriShowPageOption? uriShowPageOption) =>
        Run(nameof(ShowPageByUriOption), () => OnShowPageByUriOption(runtimeInfo, uriShowPageOption));

    /// <summary>
    /// Null is allowed from this hook, although GetRuntimeList declares a non-null list and
    /// supplies an empty one as neutral.
    /// </summary>
    protected abstract IList<RuntimeInfo>? OnGetRuntimeList();
    protected abstract bool OnIsRuntimeRunning(RuntimeInfo? runtimeInfo);
    protected abstract bool OnKillRuntime(RuntimeInfo? runtimeInfo);
    protected abstract bool OnLaunchRuntime(RuntimeInfo? runtimeInfo);
    protected abstract RuntimeManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity);
    protected abstract bool OnLaunchRuntimeByUriOption(RuntimeInfo? runtimeInfo, UriLaunchRuntimeOption? uriLaunchRuntimeOption);
    protected abstract bool OnShowPageByUriOption(RuntimeInfo? runtimeInfo, UriShowPageOption? uriShowPageOption);

    private static T Run<T>(string operation, Func<T?> hook, Func<T> neutral) where T : class =>
        ManagerCall.Run(Log, operation, null, hook, neutral);

    /// <summary>
    /// Because false is also the neutral value, a false answer need not mean that the hook itself
    /// decided so.
    /// </summary>
    private static bool Run(string operation, Func<bool> hook) =>
        ManagerCall.Run(Log, operation, null, hook, static () => false);
}
