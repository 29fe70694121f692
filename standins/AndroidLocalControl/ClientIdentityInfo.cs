/*
 * Carries a client id and secret to LocalControlClient.SetIdentity, where FakePlatformService
 * compares both with the pair it accepts; each setter returns the same instance, so calls can be
 * chained.
 */
namespace Standins.AndroidLocalControl;

/// <summary>Stands in for the library's LocalControl$ClientIdentityInfo builder.</summary>
public sealed class ClientIdentityInfo
{
    public const string JavaName = "com.orvo.halyard.android.console.LocalControl$ClientIdentityInfo";

    public string? ClientId { get; private set; }

    public string? ClientSecret { get; private set; }

    public ClientIdentityInfo SetClientId(string? clientId)
    {
        ClientId = clientId;
        return this;
    }

    public ClientIdentityInfo SetClientSecret(string? clientSecret)
    {
        ClientSecret = clientSecret;
        return this;
    }
}
