namespace Orvo.Halyard.Apis;

/// <summary>Which runtime page a show-page URI opens, with the page's data and the tracking-event index.</summary>
public class UriShowPageOption
{
    public PageType Page { get; set; }

    public string? Data { get; set; }

    public string? InternalData { get; set; }
}
