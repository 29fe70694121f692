namespace Orvo.Halyard.Apis;

/// <summary>The app's identity toward the platform: the id and secret it is registered with. The secret is never logged.</summary>
public class ClientIdentityInfo
{
    public string? ClientId { get; set; }

    public string? ClientSecret { get; set; }
}
