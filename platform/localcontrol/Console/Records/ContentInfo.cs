/*
 * Mutable list entry that checks nothing; ClientGetContentV1ListResult gathers these in
 * ContentList, and an untouched one has null texts and a zero time.
 */
namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>One item of the installed-content list.</summary>
    public sealed class ContentInfo
    {
        public string? Branch { get; set; }
        public string? Id { get; set; }
        public ContentInstallStatus InstallStatus { get; set; }
        public long LastUpdateTimeInMilli { get; set; }
        public ContentSourceType SourceType { get; set; }
        public bool UpdateAvailable { get; set; }
    }
}
