/*
 * Carries one user's account details to the caller as plain settable values; the strings and the
 * image stay null and Verified stays false until they are filled in.
 */
namespace Orvo.Halyard.Apis;

/// <summary>A user's account details as the platform holds them.</summary>
public class UserInternalDetailsInfo
{
    public string? ContactEmail { get; set; }

    public string? Email { get; set; }

    public string? FirstName { get; set; }

    public string? Id { get; set; }

    public string? LastName { get; set; }

    public string? Name { get; set; }

    public UserImageInfo? ProfileImage { get; set; }

    public UserProviderType Provider { get; set; }

    public string? PublicName { get; set; }

    public string? RegionId { get; set; }

    public bool Verified { get; set; }
}
