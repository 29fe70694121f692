namespace Orvo.Halyard.Apis;

/// <summary>What a user holds of one content item; times in milliseconds as the platform gives them.</summary>
public class ContentOwnershipInfo
{
    public string? Branch { get; set; }

    public string? Id { get; set; }

    public long OwnershipCreateTimeInMilli { get; set; }

    public long OwnershipEndTimeInMilli { get; set; }

    public long OwnershipExpiryTimeInMilli { get; set; }

    public ContentOwnershipType OwnershipType { get; set; }
}
