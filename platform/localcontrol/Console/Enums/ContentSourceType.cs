using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>The catalogue a content item comes from.</summary>
    public enum ContentSourceType
    {
        [Description("unknown")] Unknown = 0,
        [Description("brellis")] Brellis = 1,
        [Description("steam")] Steam = 2
    }
}
