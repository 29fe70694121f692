namespace Orvo.Halyard.Apis;

/// <summary>Where a user's account comes from.</summary>
public enum UserProviderType
{
    Unknown = 0,
    Orvo = 1,
    Facebook = 2,
    Google = 3,
    Weibo = 4,
    Qq = 5,
    Steam = 6,
}
