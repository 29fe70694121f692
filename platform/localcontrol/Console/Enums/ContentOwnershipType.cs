/*
 * Grades a user's claim to a content item, keeping lapsed and revoked claims apart from never
 * having owned it.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>A user's ownership of a content item.</summary>
    public enum ContentOwnershipType
    {
        /// <summary>
        /// As the zero value, this makes an unset result read as no ownership.
        /// </summary>
        [Description("not_owned")] NotOwned = 0,
        [Description("owned")] Owned = 1,
        [Description("subscribed")] Subscribed = 2,
        [Description("subscription_expired")] SubscriptionExpired = 3,
        [Description("revoked")] Revoked = 4,
        [Description("external")] External = 5,
        [Description("preloaded")] Preloaded = 6
    }
}
