using System.ComponentModel;

namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Value type of one property of a user event.</summary>
    public enum UserEventPropertyType
    {
        [Description("string")] String = 0,
        [Description("bool")] Bool = 1,
        [Description("double")] Double = 2,
        [Description("float")] Float = 3,
        [Description("int")] Integer = 4,
        [Description("long")] Long = 5
    }
}
