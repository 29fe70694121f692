namespace Orvo.Halyard.Apis;

/// <summary>One content item the platform knows, an element of the content list.</summary>
public class ContentInfo
{
    public string? Branch { get; set; }

    public string? Id { get; set; }

    public ContentInstallStatus InstallStatus { get; set; }

    public long LastUpdateTimeInMilli { get; set; }

    public ContentSourceType SourceType { get; set; }

    public bool UpdateAvailable { get; set; }
}
