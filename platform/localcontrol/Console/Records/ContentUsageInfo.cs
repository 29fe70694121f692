namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>A user's last touch of a content item.</summary>
    public sealed class ContentUsageInfo
    {
        public string? Branch { get; set; }
        public string? Id { get; set; }
        public long LastTouchTimeInMilli { get; set; }
    }
}
