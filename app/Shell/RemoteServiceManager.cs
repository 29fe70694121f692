using Conclave.Data;
using Engine;

/// <summary>
/// Holds the run's server environment: read once from the stored choice when the manager is created, and handed by
/// reference to every object of <see cref="managerList"/> that takes connection settings. A new choice is only stored;
/// it applies at the next start. One per run; it outlives scene changes. Main thread only.
/// </summary>
internal sealed class RemoteServiceManager : Behaviour
{
    public const string PLAYER_PREF_KEY_REMOTE_SERVER = "RemoteServiceManager_RemoteServer";

    private static RemoteServiceManager? instance;

    internal static void Reset() => instance = null;

    /// <summary>The objects that get the settings, in order; each is activated first, so its own start-up sees them.</summary>
    public List<SceneObject> managerList = new();

    /// <summary>The one settings record of the run.</summary>
    public RemoteConnectionSettings? remoteConnectionSettings;

    /// <summary>The live manager, or null.</summary>
    public static RemoteServiceManager? Instance => instance is { IsDestroyed: false } live ? live : null;

    protected override void OnCreate()
    {
        if (Instance is { } other && other != this)
        {
            SceneObject.Destroy(this);
            return;
        }
        instance = this;
        SceneObject.PersistAcrossLoads(SceneObject);
        remoteConnectionSettings = new RemoteConnectionSettings();
        LoadServerSettings();
        foreach (var target in managerList)
        {
            if (target == null || target.IsDestroyed)
                continue;
            target.SetActive(true);
            target.GetComponent<IRemoteConnectionSettingsTaker>()?.SetSettings(remoteConnectionSettings);
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Reads the stored environment into the record; a name that is no environment (in any case) gives Production.</summary>
    public void LoadServerSettings()
    {
        remoteConnectionSettings ??= new RemoteConnectionSettings();
        var stored = SettingsStore.GetString(PLAYER_PREF_KEY_REMOTE_SERVER, nameof(RemoteConnectionSettings.Server.Production));
        remoteConnectionSettings.server = ParseServer(stored);
    }

    /// <summary>Stores environment <paramref name="index"/> (0 Production, 1 Stage, 2 Dev) for the next start, where the settings enable a choice.</summary>
    public void SelectServer(int index)
    {
        // A release build has no server choice at all: only a build whose settings enable it may store one.
        if (!Settings.Load().EnableServerSelect)
        {
            EngineLog.Warning("RemoteServiceManager: the server choice is not enabled in this build; the environment stays as it is.");
            return;
        }
        if (!Enum.IsDefined((RemoteConnectionSettings.Server)index))
        {
            EngineLog.Error($"RemoteServiceManager: there is no server environment {index}; the choice is left as it was.");
            return;
        }
        SettingsStore.SetString(PLAYER_PREF_KEY_REMOTE_SERVER, ((RemoteConnectionSettings.Server)index).ToString());
        SettingsStore.Save();
    }

    /// <summary>Quits, so the stored environment applies at the next start.</summary>
    public void SelectServerDone() => Tandry.AvatarCreator.Utils.QuitApp();

    internal static RemoteConnectionSettings.Server ParseServer(string? stored) =>
        Enum.GetNames<RemoteConnectionSettings.Server>().FirstOrDefault(n => string.Equals(n, stored?.Trim(), StringComparison.OrdinalIgnoreCase)) is { } name
            ? Enum.Parse<RemoteConnectionSettings.Server>(name)
            : RemoteConnectionSettings.Server.Production;
}
