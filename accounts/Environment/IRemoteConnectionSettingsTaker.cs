namespace Conclave.Data;

/// <summary>An object that takes the shared server environment record; it keeps the reference.</summary>
public interface IRemoteConnectionSettingsTaker
{
    void SetSettings(RemoteConnectionSettings settings);
}
