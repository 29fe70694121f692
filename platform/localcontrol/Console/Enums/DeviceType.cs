using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Kind of a device known to the platform.</summary>
    public enum DeviceType
    {
        [Description("unknown")] Unknown = 0,
        [Description("head_mounted_display")] HeadMountedDisplay = 1,
        [Description("motion_controller")] MotionController = 2
    }
}
