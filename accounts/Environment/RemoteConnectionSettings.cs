namespace Conclave.Data;

/// <summary>
/// Which of the three service environments the app talks to. One record, created at start and shared by reference
/// with every <see cref="IRemoteConnectionSettingsTaker"/>; nobody copies it.
/// </summary>
public class RemoteConnectionSettings
{
    public enum Server
    {
        Production = 0,
        Stage = 1,
        Dev = 2,
    }

    public Server server = Server.Production;
}
