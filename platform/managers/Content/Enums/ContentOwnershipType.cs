namespace Orvo.Halyard.Apis;

/// <summary>A user's ownership of a content item.</summary>
public enum ContentOwnershipType
{
    NotOwned = 0,
    Owned = 1,
    Subscribed = 2,
    SubscriptionExpired = 3,
    Revoked = 4,
    External = 5,
    Preloaded = 6,
}
