using Engine.JavaBridge;

namespace Brellis.Internal;

/// <summary>
/// The store's Java classes and the current activity, reached through the engine's Java bridge. Each class is
/// opened on first use and kept for the rest of the run; the activity is read afresh for every call.
/// </summary>
/// <remarks>Threads: any (the login handler starts its next call from the store's result thread);
/// <c>CacheLock</c> guards the kept classes and is never held during a Java call other than the opening.</remarks>
internal static class Android
{
    internal const string ApiClassName = "com.orvo.brellis.Api";
    internal const string UserClassName = "com.orvo.brellis.User";
    internal const string UserStatsClassName = "com.orvo.brellis.UserStats";
    internal const string EnginePlayerClassName = Engine.JavaBridge.JavaRuntime.PlayerClassName;
    internal const string CurrentActivityFieldName = Engine.JavaBridge.JavaRuntime.CurrentActivityFieldName;

    private static readonly Lock CacheLock = new();
    private static JavaClass? _api;
    private static JavaClass? _user;
    private static JavaClass? _userStats;
    private static JavaClass? _enginePlayer;

    public static JavaClass GetJavaAPI() => Kept(ref _api, ApiClassName);

    public static JavaClass GetJavaUser() => Kept(ref _user, UserClassName);

    public static JavaClass GetJavaUserStats() => Kept(ref _userStats, UserStatsClassName);

    public static JavaClass EnginePlayer => Kept(ref _enginePlayer, EnginePlayerClassName);

    /// <summary>The engine's current activity (a new reference the caller releases), or null when there is none.</summary>
    public static JavaObject? CurrentActivity => EnginePlayer.GetStatic<JavaObject?>(CurrentActivityFieldName);

    public static JavaObject? CurrentContext => CurrentActivity;

    /// <summary>
    /// One asynchronous request: the activity first when <paramref name="activityFirst"/>, then a new proxy around
    /// <paramref name="callback"/>, then the values. The Java side keeps the proxy until it answers, so our own
    /// references to it and to the activity are given back when the call returns.
    /// </summary>
    public static int CallWithCallback(JavaClass type, string methodName, StatusCallback callback, bool activityFirst, params object?[] values)
    {
        using var activity = activityFirst ? CurrentActivity : null;
        using var proxy = type.Bridge.CreateProxy(AndroidPluginCallback.InterfaceName, new AndroidPluginCallback(callback));
        object?[] arguments = activityFirst ? [activity, proxy, .. values] : [proxy, .. values];
        return type.CallStatic<int>(methodName, arguments);
    }

    /// <summary>A call whose only argument before the values is the current activity.</summary>
    public static T CallWithActivity<T>(JavaClass type, string methodName, params object?[] values)
    {
        using var activity = CurrentActivity;
        return type.CallStatic<T>(methodName, [activity, .. values]);
    }

    /// <summary>Forgets the kept classes (tests switch Java bridges between cases).</summary>
    internal static void Reset()
    {
        lock (CacheLock)
        {
            _api = _user = _userStats = _enginePlayer = null;
        }
    }

    private static JavaClass Kept(ref JavaClass? field, string className)
    {
        lock (CacheLock)
        {
            // A class of an earlier bridge would answer for a library that is no longer there.
            if (field == null || field.IsReleased || !ReferenceEquals(field.Bridge, JavaRuntime.Bridge))
                field = JavaRuntime.FindClass(className);
            return field;
        }
    }
}
