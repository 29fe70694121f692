namespace Brellis;

/// <summary>The store user signed in on the device.</summary>
public static class User
{
    public static string? GetUserId() => Internal.User.GetUserId();

    public static string? GetUserName() => Internal.User.GetUserName();

    public static string? GetUserAvatarUrl() => Internal.User.GetUserAvatarUrl();
}
