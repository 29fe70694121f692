namespace Orvo.Halyard.Apis;

/// <summary>A platform manager: it acts for the client identity it was given.</summary>
public interface IIdentifiable
{
    /// <summary>Sets the identity the manager acts for (a null identity changes nothing) and returns the manager.</summary>
    IIdentifiable SetClientIdentity(ClientIdentityInfo? clientIdentity);
}
