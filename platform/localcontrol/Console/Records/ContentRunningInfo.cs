namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Running state of a content item and how long it has run.</summary>
    public sealed class ContentRunningInfo
    {
        public int RunningDurationInSec { get; set; }
        public ContentRunningStatus RunningStatus { get; set; }
    }
}
