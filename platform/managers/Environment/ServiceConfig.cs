namespace Orvo.Halyard.Apis;

/// <summary>Base addresses of the maker's account, store and user-event services.</summary>
public class ServiceConfig
{
    public Uri? AccountDefaultBaseUri { get; set; }

    public Uri? StoreDefaultBaseUri { get; set; }

    public Uri? UserEventDefaultBaseUri { get; set; }
}
