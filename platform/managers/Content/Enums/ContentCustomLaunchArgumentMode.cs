namespace Orvo.Halyard.Apis;

/// <summary>How custom launch arguments combine with the item's own arguments.</summary>
public enum ContentCustomLaunchArgumentMode
{
    Disabled = 0,
    Append = 1,
    Override = 2,
}
