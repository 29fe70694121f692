namespace Orvo.Halyard.Apis;

/// <summary>Analytics identifiers an app hands to the desktop runtime so the runtime can attribute a visit.</summary>
public class TrackingEventInfo
{
    public string DistinctId { get; set; } = "";

    public string EntryPoint { get; set; } = "";

    public string RootClient { get; set; } = "";

    public string SessionId { get; set; } = "";

    public string TriggerClient { get; set; } = "";

    /// <summary>Further pairs, kept in their order.</summary>
    public IDictionary<string, string> Optional { get; set; } = new Dictionary<string, string>();
}
