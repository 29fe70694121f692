namespace CommonComponent;

/// <summary>Base of the request bodies that carry the client version; the request queue fills it in before sending.</summary>
internal class ClientVersionData
{
    public string version = "";
}
