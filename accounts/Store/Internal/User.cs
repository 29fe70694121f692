/*
 * Reads the user's id, name and avatar address through static Java calls whose sole argument is
 * the current activity, fetched anew each time.
 */
namespace Brellis.Internal;

/// <summary>The store user signed in on the device.</summary>
internal static class User
{
    public static string? GetUserId() => Android.CallWithActivity<string?>(Android.GetJavaUser(), "getUserID");

    public static string? GetUserName() => Android.CallWithActivity<string?>(Android.GetJavaUser(), "getUserName");

    public static string? GetUserAvatarUrl() => Android.CallWithActivity<string?>(Android.GetJavaUser(), "getUserAvatar");
}
