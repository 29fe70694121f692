namespace Orvo.Halyard.Apis;

/// <summary>The platform's overall content update policy.</summary>
public enum ContentUpdatePolicyType
{
    Automatic = 0,
    Manual = 1,
    Mixed = 2,
}
