namespace Brellis;

/// <summary>
/// Start, stop and version of the store SDK. Every operation with a callback wraps it, keeps the wrapper until its
/// result has arrived, and hands it to the internal layer; argument faults throw <see cref="InvalidOperationException"/>
/// before any Java call.
/// </summary>
/// <remarks>Threads: callers may be the main thread or the store library's result thread (handlers chain their next call
/// there), and wrappers remove themselves on the result thread; <c>CallbacksLock</c> guards the kept wrappers.</remarks>
public static class Api
{
    /// <summary>Version of this layer of the SDK.</summary>
    public const string VERSION = "1.7.1.10036";

    // Kept empty: the app id travels with each Init call.
    internal static readonly string _appId = "";
    internal static readonly string _appKey = "";

    private static readonly Lock CallbacksLock = new();
    private static readonly List<Internal.StatusCallback> InternalStatusCallbacks = [];

    public static int Init(StatusCallback callback, string appId)
    {
        if (callback == null || string.IsNullOrEmpty(appId))
            throw new InvalidOperationException("Init needs a callback and an app id: callback == null or appId is empty.");
        return WithKeptCallback(callback, wrapper => Internal.Api.Init(wrapper, appId));
    }

    public static int Shutdown(StatusCallback callback)
    {
        RequireCallback(callback);
        return WithKeptCallback(callback, Internal.Api.Shutdown);
    }

    /// <summary>This layer's version and the store library's, each after a label.</summary>
    public static string Version() => "SDK layer: " + VERSION + ", library: " + Internal.Api.Version();

    /// <summary>Wrappers whose result has not arrived yet.</summary>
    internal static int PendingCallbackCount
    {
        get
        {
            lock (CallbacksLock)
                return InternalStatusCallbacks.Count;
        }
    }

    internal static void RequireCallback(StatusCallback callback)
    {
        if (callback == null)
            throw new InvalidOperationException("callback == null");
    }

    /// <summary>
    /// Runs one request with a wrapper around <paramref name="callback"/>. The wrapper is kept while the request is
    /// out and dropped when its result arrives or the call fails, so the list holds only requests still waiting.
    /// </summary>
    internal static int WithKeptCallback(StatusCallback callback, Func<Internal.StatusCallback, int> request)
    {
        Internal.StatusCallback? wrapper = null;
        wrapper = result =>
        {
            Forget(wrapper!);
            callback(result);
        };
        lock (CallbacksLock)
            InternalStatusCallbacks.Add(wrapper);
        try
        {
            return request(wrapper);
        }
        catch
        {
            Forget(wrapper);
            throw;
        }
    }

    internal static void Reset()
    {
        lock (CallbacksLock)
            InternalStatusCallbacks.Clear();
    }

    private static void Forget(Internal.StatusCallback wrapper)
    {
        lock (CallbacksLock)
            InternalStatusCallbacks.Remove(wrapper);
    }
}
