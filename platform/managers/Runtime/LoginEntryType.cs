namespace Orvo.Halyard.Apis;

/// <summary>Which sign-in screen a runtime launched by URI opens with.</summary>
public enum LoginEntryType
{
    Default = 0,
    SignIn = 1,
    SignUp = 2,
    Redeem = 3,
}
