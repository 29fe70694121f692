/*
 * Holds one ownership entry whose times are long because a millisecond count would overflow an int
 * after about 24.8 days; an unset time reads 0.
 */
namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>A user's ownership record of a content item.</summary>
    public sealed class ContentOwnershipInfo
    {
        public string? Branch { get; set; }
        public string? Id { get; set; }
        public long OwnershipCreateTimeInMilli { get; set; }
        public long OwnershipEndTimeInMilli { get; set; }
        public long OwnershipExpiryTimeInMilli { get; set; }
        public ContentOwnershipType OwnershipType { get; set; }
    }
}
