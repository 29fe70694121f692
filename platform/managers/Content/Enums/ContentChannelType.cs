namespace Orvo.Halyard.Apis;

/// <summary>A channel of a content item.</summary>
public enum ContentChannelType
{
    Unknown = 0,
    BrellisStore = 1,
    BrellisArcade = 2,
    BrellisSubscription = 3,
    Amazon = 4,
}
