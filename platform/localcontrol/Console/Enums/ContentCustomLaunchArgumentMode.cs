using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>How custom launch arguments combine with the item's own arguments.</summary>
    public enum ContentCustomLaunchArgumentMode
    {
        [Description("disabled")] Disabled = 0,
        [Description("append")] Append = 1,
        [Description("override")] Override = 2
    }
}
