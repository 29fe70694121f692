/*
 * Forwards to static methods of the store's Java API class; Init alone passes the current activity
 * ahead of the callback proxy, with the app id last.
 */
namespace Brellis.Internal;

/// <summary>Start, stop and version of the store library.</summary>
internal static class Api
{
    public static int Init(StatusCallback callback, string appId) =>
        Android.CallWithCallback(Android.GetJavaAPI(), "init", callback, activityFirst: true, appId);

    public static int Shutdown(StatusCallback callback) =>
        Android.CallWithCallback(Android.GetJavaAPI(), "shutdown", callback, activityFirst: false);

    public static string? Version() => Android.GetJavaAPI().CallStatic<string?>("version");
}
