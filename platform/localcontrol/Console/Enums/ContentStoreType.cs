using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>A store type of a content item.</summary>
    public enum ContentStoreType
    {
        [Description("unknown")] Unknown = 0,
        [Description("playperpetua")] Perpetua = 1
    }
}
