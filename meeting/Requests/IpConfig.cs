namespace CommonComponent;

/// <summary>The JSON form of the server override file.</summary>
internal sealed class IpConfig
{
    public string[]? WebServers;
    public string? AvatarDataServer;
    public string? CloudStorageStatusServer;
}
